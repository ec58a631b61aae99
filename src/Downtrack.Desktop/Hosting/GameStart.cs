using Downtrack.Content;
using Downtrack.Content.Levels;
using Downtrack.Desktop.Cli;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Desktop.Hosting;

/// <summary>
/// What the headless run and the window run share: the files a run reads before it starts (the input script, a
/// level file), the configured engine context, the start scene, and the log and script wiring. Both hosts start
/// the program through here and nowhere else.
/// </summary>
public sealed class GameStart
{
    private readonly TextWriter _console;

    private GameStart(LaunchOptions options, ScriptedInput? scripted, RaceLevels levels, TextWriter console)
    {
        _console = console;
        Options = options;
        Scripted = scripted;
        Levels = levels;
        if (options.Autopilot) Autopilot = new Content.Bots.Autopilot();
    }

    public LaunchOptions Options { get; }
    /// <summary>The scripted input, when --input gave one; it replaces the devices.</summary>
    public ScriptedInput? Scripted { get; }
    public RaceLevels Levels { get; }
    /// <summary>The bot, when --autopilot asked for it; it replaces the devices and any script.</summary>
    public Content.Bots.Autopilot? Autopilot { get; }

    /// <summary>Reads the run's files; a file that cannot be used is one line on <paramref name="stderr"/> and null.</summary>
    public static GameStart? TryPrepare(LaunchOptions options, TextWriter stderr)
    {
        ScriptedInput? scripted = null;
        if (options.InputFile is { } file)
        {
            InputScript script;
            try { script = InputScript.Load(file); }
            catch (InputScriptException e) { stderr.WriteLine($"downtrack: --input {file}: {e.Message}"); return null; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                stderr.WriteLine($"downtrack: --input: cannot read '{file}': {e.Message.TrimEnd('.', ' ')} (an input script is a text file of at most {BoundedFile.Describe(InputScript.MaxFileBytes)})");
                return null;
            }
            // A recording names the level, racer and seed it was played with; the command line still has the last word.
            if (ReplayHeader.Apply(options, script.Header, out var problem, Path.GetDirectoryName(Path.GetFullPath(file))) is not { } replayed)
            {
                stderr.WriteLine($"downtrack: --input {file}: {problem}");
                return null;
            }
            options = replayed;
            scripted = new ScriptedInput(script);
        }
        LevelData? levelFile = null;
        if (options.LevelFile is { } levelPath)
        {
            try { levelFile = LevelFile.Load(levelPath); }
            catch (LevelFileException e) { stderr.WriteLine($"downtrack: {e.Message}"); return null; }
            var level = levelFile;
            StartupWarmup.BeginScenery(() => level);
        }
        return new GameStart(options, scripted, new RaceLevels(levelFile, options.LevelFile is { } p ? Path.GetFullPath(p) : null), stderr);
    }

    /// <summary>
    /// The settings file of the run. The autopilot plays like a player, so its races would move the player's own
    /// progress on (coins, "level", the saved races): unless a file is named (--settings or DOWNTRACK_SETTINGS), it
    /// plays on a copy of the player's file in the temporary folder, made afresh each run.
    /// </summary>
    public static string SettingsPathFor(LaunchOptions options)
    {
        string own = SettingsStore.DefaultPath(options.SettingsPath);
        if (!options.Autopilot || !string.IsNullOrWhiteSpace(options.SettingsPath) ||
            !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(SettingsStore.PathVariable))) return own;
        string copy = Path.Combine(Path.GetTempPath(), "downtrack-autopilot", "settings.json");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            if (File.Exists(own)) File.Copy(own, copy, overwrite: true);
            else File.Delete(copy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The copy is a courtesy: without it the autopilot starts from a fresh save in the same place.
            try { File.Delete(copy); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        }
        return copy;
    }

    /// <summary>
    /// The engine context with the game configured and the options applied. <paramref name="devices"/> drives the
    /// game unless a script was given.
    /// </summary>
    public EngineContext CreateContext(IInputSource devices, IApplicationHost host)
    {
        var context = new EngineContext(new EngineOptions
        {
            // Attached before the settings store opens, so its start-up lines (a damaged file set aside) reach the console.
            LogSinks = [new ConsoleLogSink(_console)],
            Seed = Options.Seed,
            Input = (IInputSource?)Autopilot ?? Scripted ?? devices,
            Host = host,
            SettingsPath = SettingsPathFor(Options),
            ScreenWidth = Options.Width,
            ScreenHeight = Options.Height,
            Ads = AdSimulationFor(Options),
            DeveloperMode = Options.Developer,
        });
        if (Options.CrashAfterSaveStep is { } crashAt) HardStop.AfterSaveStep(context.Settings, crashAt, _console);
        // Every run keeps its input: --record writes it at the end, and the race saves each level's last race.
        context.Recorder = new InputRecorder { KeepAll = Options.RecordFile is not null };
        // The report's load times (sceneBuildMs).
        context.Scenes.WallMilliseconds = static () => System.Diagnostics.Stopwatch.GetTimestamp() * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        DowntrackGame.Configure(context, Levels, Options.Extras);
        SceneProbes.Register(context, Options.Probes);
        if (Options.Online is { } online) context.App.InternetOverride = online;
        Options.SeedKeys.ApplyTo(context.Settings);
        if (Options.Racer is { } racer) Playerselection.PlayerIndex = racer;
        PlayerSettings.Apply(context);
        Autopilot?.Attach(context);
        _startLevel = context.Settings.GetInt(ProgressKeys.level);
        // A level file's scenery started as soon as the file was read; a built-in level is known from the save.
        if (Levels.LevelFile is null)
        {
            int startLevel = _startLevel;
            StartupWarmup.BeginScenery(() => LevelCatalog.ForIndex(startLevel));
        }
        _startRacer = Playerselection.PlayerIndex;
        _startOnline = context.App.InternetReachable;
        return context;
    }

    /// <summary>
    /// The simulated ad networks as the options ask. Headless, a simulated viewer ends each ad (default: watched
    /// to the end); in the window the player closes them, unless --ad-result names an ending.
    /// </summary>
    public static AdSimulation AdSimulationFor(LaunchOptions options)
    {
        var sim = new AdSimulation
        {
            Fill = options.AdFill,
            FirstNetworkFill = options.AdFill1,
            SecondNetworkFill = options.AdFill2,
            Viewer = options.AdResult ?? (options.Headless && !options.AdPlayerDecides ? AdOutcome.Finished : null),
        };
        if (options.AdLoadSeconds is { } load) sim.LoadSeconds = (float)load;
        return sim;
    }

    /// <summary>
    /// Writes the run's input to the --record file, if asked, with the header that replays it. False (and a line
    /// on <paramref name="stderr"/>) when it could not be written: the run then ends as a failure.
    /// </summary>
    public bool WriteRecordingIfAsked(EngineContext context, string scene, long frames, TextWriter stderr)
    {
        if (Options.RecordFile is not { } file || context.Recorder is not { } recorder) return true;
        var text = recorder.Write(0, ReplayHeader.For(Options, scene, frames, _startLevel, _startRacer, _startOnline), ReplayHeader.Title)
            + ReplayHeader.InternetLines(context.App.InternetSwitches);
        if (AtomicFile.TryWrite(file, System.Text.Encoding.UTF8.GetBytes(text), out var problem))
        {
            context.Log.Info($"Recording saved: {Path.GetFullPath(file)}");
            return true;
        }
        stderr.WriteLine($"downtrack: --record: cannot write '{file}': {problem}");
        return false;
    }

    private int _startLevel, _startRacer;
    private bool _startOnline;

    /// <summary>
    /// The start scene (--scene if given; it must exist), with the script wired up. The game opens on the splash;
    /// a level file from disk is raced at once, since racing it is all that option is for, and so is the autopilot's
    /// race (in the window an attract mode: race after race, pressing "NEXT" or "RETRY" at each finish).
    /// </summary>
    public bool TryBegin(EngineContext context, TextWriter stderr, out string scene)
    {
        scene = Options.Scene
            ?? (Options.LevelFile is not null || Options.Autopilot
                ? DowntrackGame.RaceIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)
                : DowntrackGame.StartScene);
        if (!context.Scenes.TryFind(scene, out _))
        {
            var known = string.Join(", ", context.Scenes.Registered.Select(s => $"{s.BuildIndex} {s.Name}"));
            stderr.WriteLine($"downtrack: no scene '{scene}' (scenes: {known})");
            return false;
        }
        Scripted?.Attach(context);
        return true;
    }
}
