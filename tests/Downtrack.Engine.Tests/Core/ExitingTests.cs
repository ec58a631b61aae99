/*
 * Shuts a game's loop down with three Exiting listeners, of which the middle one throws, and
 * checks who was told, what was logged and whether the settings were saved.
 */
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Core;

public class ExitingTests
{
    [Fact]
    public void A_normal_exit_tells_every_listener_once_before_the_last_save_even_when_one_fails()
    {
        var game = new TestGame(_ => { });
        var heard = new List<string>();
        game.Context.Exiting += () => heard.Add("first");
        game.Context.Exiting += () => throw new InvalidOperationException("broken listener");
        game.Context.Exiting += () => { heard.Add("third"); game.Context.Settings.SetInt("written at exit", 1); };
        game.Loop.Shutdown();
        // Must tell nobody again; otherwise heard would hold four entries.
        game.Loop.Shutdown();
        Assert.Equal(new[] { "first", "third" }, heard);
        Assert.Contains(game.Context.Memory.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("broken listener"));
        Assert.False(game.Context.Settings.IsDirty);   // what a listener wrote went into the exit's save
    }
}
