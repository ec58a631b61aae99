using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Ads;

/// <summary>
/// A small game for the ad networks: a counter of the game's own frames, steps and scheduled calls, a music
/// source that plays, and a "Play" button in the middle of the screen that an ad cover lies over.
/// </summary>
internal sealed class AdFixture
{
    public AdFixture(AdSimulation? sim = null, string? script = null, bool online = true)
    {
        var input = script is null ? (IInputSource)new NoInput() : new ScriptedInput(InputScript.Parse(script));
        Backend = new RecordingAudioBackend();
        Game = new TestGame(w =>
        {
            w.Create("Counter").Add(Counter);
            var play = w.Create("Play");
            play.Add(new UiRect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200)));
            play.Add(new UiImage());
            play.Add(new UiButton { OnClick = n => GameClicks.Add(n) });
            var music = w.Create("Music");
            Music = music.Add(new AudioSource());
        }, new EngineOptions { Input = input, Ads = sim ?? new AdSimulation { Viewer = null }, AudioBackend = Backend });
        if (input is ScriptedInput s) s.Attach(Game.Context);
        Game.Context.App.InternetOverride = online;
        Music.PlayOneShot(new AudioClip("Theme", new float[44100 * 120], 44100));
    }

    public TestGame Game { get; }
    public EngineContext Context => Game.Context;
    public AdNetworks Ads => Context.Ads;
    public FrameCounter Counter { get; } = new();
    public List<string> GameClicks { get; } = new();
    public AudioSource Music { get; private set; } = null!;
    public RecordingAudioBackend Backend { get; }

    public void Seconds(double s) => Game.Frames((int)Math.Round(s * 60));

    /// <summary>The ops recorded so far, as "network op placement result" lines.</summary>
    public List<string> Ops(int from = 0) =>
        Ads.Records.Skip(from).Select(r => $"{r.Network} {r.Op}{(r.Placement is null ? "" : " " + r.Placement)}{(r.Result is null ? "" : " " + r.Result)}").ToList();

    /// <summary>The volume the music's voice was last given.</summary>
    public float MusicVolume => Backend.Events.Last(e => e.Clip == "Theme" && e.Kind is AudioEventKind.Start or AudioEventKind.Volume).Volume;
}

/// <summary>Counts what the game itself runs: frame hooks, fixed steps and a repeating scheduled call.</summary>
internal sealed class FrameCounter : Component
{
    public int Frames, Steps, Ticks;
    protected internal override void OnCreated() => ScheduleRepeating(nameof(Tick), 0.1f, 0.1f);
    protected internal override void OnFrame() => Frames++;
    protected internal override void OnFixedStep() => Steps++;
    private void Tick() => Ticks++;
}
