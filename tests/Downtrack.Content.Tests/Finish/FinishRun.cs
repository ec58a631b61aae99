using System.Globalization;
using Downtrack.Content.Levels;
using Downtrack.Engine;
using Downtrack.Game;
using Downtrack.TestKit;

namespace Downtrack.Content.Tests.Finish;

/// <summary>
/// The real race scene on a short straight level with a finish at z 400, four rivals at one speed and a line of
/// ten coins, played from a script; settings in a file of its own so saves can be checked on disk.
/// </summary>
internal sealed class FinishRun : IDisposable
{
    public const float FinishZ = 400;
    private readonly string _dir;

    private FinishRun(HeadlessHost host, string dir)
    {
        Host = host;
        _dir = dir;
    }

    public HeadlessHost Host { get; }
    public EngineContext Context => Host.Context;
    public World World => Context.World;
    public string SettingsFile => Path.Combine(_dir, "settings.json");

    public static string Level(float rivalSpeed) => $$"""
        {
          "format": 1, "name": "Finish test", "theme": "islands",
          "road": { "width": 20, "from": -20, "to": 700 },
          "start": { "x": 0, "z": 5 },
          "finish": {{FinishZ.ToString(CultureInfo.InvariantCulture)}},
          "stretches": [ { "kind": "open", "from": -20, "to": 700 } ],
          "rivals": [
            { "lane": -7.2, "z": 2, "speed": {{S(rivalSpeed)}}, "racer": 2, "controller": "AiController" },
            { "lane": -4.5, "z": 8, "speed": {{S(rivalSpeed)}}, "racer": 5, "controller": "Ai_2Controller" },
            { "lane": 4.5, "z": 8, "speed": {{S(rivalSpeed)}}, "racer": 3, "controller": "AiController" },
            { "lane": 7.2, "z": 2, "speed": {{S(rivalSpeed)}}, "racer": 6, "controller": "Ai_2Controller" }
          ],
          "coins": { "lines": [ { "lane": "center", "from": 100, "to": 190, "every": 10 } ] }
        }
        """;

    private static string S(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Starts the race; slow rivals (100) let a held run win, fast ones (190) beat it.</summary>
    public static FinishRun Start(string script, float rivalSpeed = 100, int wallet = 500, int level = 3)
    {
        var dir = Path.Combine(Path.GetTempPath(), "downtrack-finish-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var host = TestHost.Game(script, levelFile: LevelFile.Parse(Level(rivalSpeed), "finish-test.json"), level: level,
            options: new EngineOptions { SettingsPath = Path.Combine(dir, "settings.json") },
            before: c => c.Settings.SetInt(ProgressKeys.TotalCoins, wallet)).Host;
        // The director the menu would have left alive, so the HUD's post-race call reaches one.
        Scenes.GameAds.AddDirector(host.Context.World);
        return new FinishRun(host, dir);
    }

    public UIMANAGAER Hud => World.FindByType<UIMANAGAER>()!;

    /// <summary>Runs frame by frame until the HUD's completion sequence starts; returns that frame.</summary>
    public long RunToFinish(double maxSeconds = 20)
    {
        long limit = HeadlessHost.FramesFor(maxSeconds);
        while (Context.Time.FrameCount < limit)
        {
            Host.RunFrames(1);
            if (World.FindByType<UIMANAGAER>() is { Completed: true }) return Context.Time.FrameCount;
        }
        throw new InvalidOperationException("the player never finished");
    }

    public FinishRun Seconds(double s)
    {
        Host.RunSeconds(s);
        return this;
    }

    public bool Shows(string name) => World.FindByName(name)?.ActiveInHierarchy ?? false;

    public string Text(string name) => World.FindByName(name)?.Get<UiText>()?.Text ?? throw new InvalidOperationException($"no label {name}");

    public IEnumerable<string> Sounds => Context.Audio.Played.Select(p => p.Clip);

    /// <summary>"TotalCoins" as the file on disk has it now (a fresh store reads it).</summary>
    public int SavedCoins()
    {
        var store = SettingsStore.Open(SettingsFile, new Log(() => 0));
        return store.GetInt(ProgressKeys.TotalCoins, -1);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
