/*
 * Plays whole races headless with the autopilot as the input source and judges them by what the
 * player's body did. Race builds the game on the fixture level, steps it frame by frame and
 * condenses the run into an Outcome, which the two tests check with steering on and off. Settings
 * go to a temporary folder that belongs to the test instance and is deleted afterwards.
 */
using System.Globalization;
using Downtrack.Content.Bots;
using Downtrack.Content.Levels;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Tests.Bots;

/// <summary>
/// The autopilot on a short fixture track: a centre barrier, then crate stacks closing both side lanes, a finish
/// between tunnel walls, one slow rival. Steering, it passes both rows untouched, wins, and presses "NEXT";
/// only holding, it runs into the barrier again and again.
/// </summary>
public sealed class AutopilotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-autopilot-").FullName;

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failure.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private const string Level = """
        {
          "format": 1, "name": "Autopilot test", "theme": "city",
          "road": { "width": 20, "from": -20, "to": 1000 },
          "start": { "x": 0, "z": 5 },
          "finish": 800,
          "stretches": [ { "kind": "open", "from": -20, "to": 600 }, { "kind": "tunnel", "from": 600, "to": 1000 } ],
          "rivals": [ { "lane": "left", "z": 2, "speed": 60 } ],
          "blockers": [
            { "kind": "center", "lane": "center", "z": 250 },
            { "kind": "side", "lane": "left", "z": 450 }, { "kind": "side", "lane": "right", "z": 450 }
          ]
        }
        """;

    private sealed record Outcome(int KnockBacks, float XAtBarrier, float XAtStacks, bool Finished, int Place, double FinishedAt, HeadlessHost Host);

    /// <summary>
    /// Runs until the time is up or a second scene load shows that "NEXT" was pressed. Values never
    /// reached stay NaN.
    /// </summary>
    private Outcome Race(bool steer, double seconds)
    {
        // Static game state outlives a host, so it is cleared before the new one is built.
        GameStatics.Reset();
        var bot = new Autopilot { Steer = steer };
        var host = DowntrackGame.CreateHeadless(new EngineOptions { Input = bot, SettingsPath = Path.Combine(_dir, "settings.json") },
            new RaceLevels(LevelFile.Parse(Level, "autopilot-test.json")));
        // The bot goes in as input before the host exists, so it can get the context only now,
        // still ahead of the start.
        bot.Attach(host.Context);
        host.Context.Settings.SetInt(ProgressKeys.level, 2);
        host.Start(DowntrackGame.RaceIndex.ToString(CultureInfo.InvariantCulture));
        int knockBacks = 0;
        bool driving = true;
        float atBarrier = float.NaN, atStacks = float.NaN;
        double finishedAt = double.NaN;
        int place = 0;
        while (host.Context.Time.UnscaledTotal < seconds && host.Context.Scenes.Loads.Count == 1)
        {
            host.RunFrames(1);
            if (host.Context.Scenes.Loads.Count > 1) break;   // the next race
            var player = host.Context.World.FindByType<Player>()!;
            // A knock-back is the frame on which StopPlayerMOvement, true while driving, falls to
            // false. Holding it false for many frames counts once, and the first second is left
            // out so that the start is not counted.
            if (driving && !player.StopPlayerMOvement && host.Context.Time.UnscaledTotal > 1) knockBacks++;
            driving = player.StopPlayerMOvement;
            var at = player.Transform.Position;
            // Samples x once, on the first frame within two units of the row at z 250, while the
            // player is still beside or in front of it.
            if (float.IsNaN(atBarrier) && at.Z >= 248) atBarrier = at.X;
            if (float.IsNaN(atStacks) && at.Z >= 448) atStacks = at.X;
            if (double.IsNaN(finishedAt) && host.Context.World.FindByType<UIMANAGAER>() is { Completed: true })
                (finishedAt, place) = (host.Context.Time.UnscaledTotal, player.FinishPlace);
        }
        return new Outcome(knockBacks, atBarrier, atStacks, !double.IsNaN(finishedAt), place, finishedAt, host);
    }

    [Fact]
    public void Steering_round_the_barrier_and_between_the_stacks_it_wins_untouched_then_presses_next()
    {
        var run = Race(steer: true, seconds: 20);
        Assert.Equal(0, run.KnockBacks);
        // The barrier reaches 3.2 to either side, so 4.5 leaves 1.3 for the body. A run that never
        // got there holds NaN, which fails this comparison too.
        Assert.True(MathF.Abs(run.XAtBarrier) > 4.5f, $"beside the 6.4-wide centre barrier: x {run.XAtBarrier}");
        Assert.True(MathF.Abs(run.XAtStacks) < 2.5f, $"between the side stacks: x {run.XAtStacks}");
        Assert.True(run.Finished);
        Assert.Equal(1, run.Place);
        // After the finish: the panel's "NEXT" is pressed and the next level's race loads.
        Assert.Equal(2, run.Host.Context.Scenes.Loads.Count);
        // The race began on level 2, so one press of "NEXT" stores 3.
        Assert.Equal(3, run.Host.Context.Settings.GetInt(ProgressKeys.level));
        Assert.True(run.Host.Context.Scenes.Loads[1].Frame > HeadlessHost.FramesFor(run.FinishedAt + 3), "not before the panel shows it");
    }

    [Fact]
    public void Only_holding_it_runs_into_the_barrier_and_never_finishes()
    {
        var run = Race(steer: false, seconds: 12);
        Assert.True(run.KnockBacks >= 5, $"{run.KnockBacks} knock-backs");
        Assert.False(run.Finished);
        Assert.Single(run.Host.Context.Scenes.Loads);
    }
}
