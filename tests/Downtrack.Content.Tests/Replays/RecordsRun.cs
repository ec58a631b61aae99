using System.Globalization;
using Downtrack.Content.Levels;
using Downtrack.Content.Tests.Finish;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Tests.Replays;

/// <summary>
/// The real game on the short finish-test level, with a data folder of its own (settings, best times, ghosts, last
/// races) that later runs can share, input recording on as the executable has it, and a script.
/// </summary>
internal sealed class RecordsRun
{
    private RecordsRun(HeadlessHost host, string folder)
    {
        Host = host;
        Folder = folder;
        Records = host.Context.World.FindByType<RaceResult>()!.records!;
    }

    public HeadlessHost Host { get; }
    public string Folder { get; }
    public EngineContext Context => Host.Context;
    public World World => Context.World;

    public static RecordsRun Start(string folder, string script, int racer = 0, int level = 3, int seed = 1, string? scene = null,
        float rivalSpeed = 100, Action<SettingsStore>? seedKeys = null)
    {
        var scripted = new ScriptedInput(InputScript.Parse(script));
        var levels = new RaceLevels(LevelFile.Parse(FinishRun.Level(rivalSpeed), "finish-test.json"));
        var host = DowntrackGame.CreateHeadless(new EngineOptions { Input = scripted, Seed = seed, SettingsPath = Path.Combine(folder, "settings.json") }, levels);
        host.Context.Recorder = new InputRecorder();
        scripted.Buttons = host.Context.Ui;
        scripted.Problem = host.Context.Log.Error;
        host.Context.Settings.SetInt(ProgressKeys.level, level);
        seedKeys?.Invoke(host.Context.Settings);
        Playerselection.PlayerIndex = racer;
        host.Start(scene ?? DowntrackGame.RaceIndex.ToString(CultureInfo.InvariantCulture));
        return new RecordsRun(host, folder);
    }

    /// <summary>Replays a saved race as --input would: its header's level, racer and seed, from the race scene.</summary>
    public static RecordsRun Replay(string folder, string saved)
    {
        var header = InputScript.Parse(saved).Header;
        int Int(string key) => int.Parse(header[key], CultureInfo.InvariantCulture);
        Assert.Equal("1", header["scene"]);
        return Start(folder, saved, Int("racer"), Int("level"), Int("seed"));
    }

    public Player Player => World.FindByType<Player>()!;
    public RaceTimer Timer => World.FindByType<RaceTimer>()!;
    public RaceResult Result => World.FindByType<RaceResult>()!;
    public GhostRacer Ghost => World.FindByType<GhostRacer>(includeInactive: true)!;
    /// <summary>The game's records, the same for every race of the run.</summary>
    public RaceRecords Records { get; }

    public RecordsRun Frames(long n)
    {
        Host.RunFrames(n);
        return this;
    }

    /// <summary>Runs to the frame of the run numbered <paramref name="frame"/>.</summary>
    public RecordsRun ToFrame(long frame)
    {
        Host.RunFrames(Math.Max(0, frame - Context.Time.FrameCount));
        return this;
    }

    /// <summary>
    /// Runs until a race has saved itself (two seconds after its finish, or as it ended); returns the script and
    /// the run's frame number of that race's first frame.
    /// </summary>
    public (string Script, long FirstFrame) RunToSave(double maxSeconds = 40)
    {
        long limit = Context.Time.FrameCount + HeadlessHost.FramesFor(maxSeconds);
        int before = Records.ReplaysSaved;
        while (Context.Time.FrameCount < limit)
        {
            Host.RunFrames(1);
            if (Records.ReplaysSaved == before) continue;
            var script = Records.LastReplay!;
            long frames = long.Parse(InputScript.Parse(script).Header["frames"], CultureInfo.InvariantCulture);
            return (script, Context.Time.FrameCount - frames + 1);
        }
        throw new InvalidOperationException("the race never finished");
    }

    public IEnumerable<string> Errors => Context.Memory.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public static string NewFolder() => Directory.CreateTempSubdirectory("downtrack-records-").FullName;
}
