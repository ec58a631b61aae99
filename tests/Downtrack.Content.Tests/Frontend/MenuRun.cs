using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Tests.Frontend;

/// <summary>The game from a chosen scene in a fresh headless host, played with an input script that can click buttons.</summary>
internal sealed class MenuRun
{
    private MenuRun(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }
    public EngineContext Context => Host.Context;
    public World World => Context.World;
    public string Scene => Context.Scenes.ActiveName;

    public static MenuRun Start(string scene, string script = "", bool developer = false, Action<SettingsStore>? seed = null, string? settingsPath = null)
    {
        var scripted = new ScriptedInput(InputScript.Parse(script));
        var host = DowntrackGame.CreateHeadless(new EngineOptions { Input = scripted, DeveloperMode = developer, SettingsPath = settingsPath });
        scripted.Buttons = host.Context.Ui;
        seed?.Invoke(host.Context.Settings);
        host.Start(scene);
        return new MenuRun(host);
    }

    public MenuRun Frames(long n)
    {
        Host.RunFrames(n);
        return this;
    }

    public MenuRun RunUntil(double seconds)
    {
        long target = HeadlessHost.FramesFor(seconds);
        Host.RunFrames(Math.Max(0, target - Context.Time.FrameCount));
        return this;
    }

    /// <summary>Whether an object of this name is active in the hierarchy.</summary>
    public bool Shows(string name) => World.FindByName(name)?.ActiveInHierarchy ?? false;

    public string Text(string name) => World.FindByName(name)?.Get<UiText>()?.Text ?? throw new InvalidOperationException($"no label {name}");

    /// <summary>The label of a button made by the menus' button builder (its first child).</summary>
    public string ButtonText(string button) =>
        World.FindByName(button)?.Transform.GetChild(0).Object.Get<UiText>()?.Text ?? throw new InvalidOperationException($"no button {button}");

    public IEnumerable<string> Log => Context.Memory.Lines.Select(l => l.Text);

    public int Clicks => Context.Audio.Played.Count(p => p.Clip == "Click");
}
