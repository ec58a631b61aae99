namespace Downtrack.Engine;

/// <summary>Settings of a context that the host chooses at start; <c>options with { Input = ... }</c> copies all of them.</summary>
public sealed record EngineOptions
{
    public int Seed { get; init; } = 1;
    public IInputSource Input { get; init; } = new NoInput();
    public IApplicationHost Host { get; init; } = new HeadlessApplicationHost();
    /// <summary>Null keeps settings in memory only.</summary>
    public string? SettingsPath { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    /// <summary>
    /// Log sinks attached before anything can log (the settings store logs while it opens), so a start-up problem
    /// reaches the console and the log file as well as the report.
    /// </summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = Array.Empty<ILogSink>();
    /// <summary>Where sound goes; null records it (headless). The window swaps in its device backend.</summary>
    public IAudioBackend? AudioBackend { get; init; }
    /// <summary>How the simulated ad networks fill, load and end their ads; null takes the defaults.</summary>
    public AdSimulation? Ads { get; init; }
    /// <summary>Developer keys and tools are live (the command line's --developer).</summary>
    public bool DeveloperMode { get; init; }
}

/// <summary>
/// Everything a component reaches: time, input, scenes, physics, settings, audio, log, random, application
/// services. One instance per host; nothing here is global, so hosts can run side by side.
/// </summary>
public sealed class EngineContext
{
    private readonly List<IFrameSystem> _frameSystems = new();

    public EngineContext(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Time = new EngineTime();
        Log = new Log(() => Time.FrameCount);
        Memory = new MemoryLogSink();
        Log.AddSink(Memory);
        foreach (var sink in options.LogSinks) Log.AddSink(sink);
        Random = new EngineRandom(options.Seed);
        InputSource = options.Input;
        DeveloperMode = options.DeveloperMode;
        Input = new InputSnapshot { ScreenWidth = options.ScreenWidth, ScreenHeight = options.ScreenHeight };
        App = new ApplicationServices(options.Host, Log, () => Time.FrameCount);
        Settings = options.SettingsPath is null ? SettingsStore.InMemory(Log) : SettingsStore.Open(options.SettingsPath, Log);
        Scheduler = new Scheduler(this);
        Routines = new Routines(this);
        Rotations = new TimedRotations(this);
        World = new World(this);
        Scenes = new SceneManager(this);
        Particles = new ParticleSimulation(options.Seed);
        Ui = new UiSystem(this);
        Visibility = new VisibilitySystem(this);
        AddFrameSystem(Particles);
        AddFrameSystem(Ui);
        AddFrameSystem(Visibility);
        Audio = new AudioSystem(this, options.AudioBackend ?? new RecordingAudioBackend(() => Time.FrameCount));
        AddFrameSystem(Audio);
        Suspension = new Suspension();
        Ads = new AdNetworks(this, options.Ads);
        AddFrameSystem(Ads);
        PhysicsWorld = new PhysicsWorld(this);
        Physics = PhysicsWorld;
    }

    public EngineTime Time { get; }
    /// <summary>Developer keys and tools are live; off for players.</summary>
    public bool DeveloperMode { get; }
    public Log Log { get; }
    /// <summary>Every log line of this context, for reports and tests.</summary>
    public MemoryLogSink Memory { get; }
    public EngineRandom Random { get; }
    public IInputSource InputSource { get; set; }
    /// <summary>Keeps every frame's input for recordings, when the host switched recording on; null otherwise.</summary>
    public InputRecorder? Recorder { get; set; }
    public InputSnapshot Input { get; }
    public ApplicationServices App { get; }
    public SettingsStore Settings { get; }
    public Scheduler Scheduler { get; }
    public Routines Routines { get; }
    public TimedRotations Rotations { get; }
    public World World { get; }
    public SceneManager Scenes { get; }
    /// <summary>Moves the particle emitters once a frame.</summary>
    public ParticleSimulation Particles { get; }
    /// <summary>UI layout, hit testing and buttons; also finds buttons for scripted clicks.</summary>
    public UiSystem Ui { get; }
    /// <summary>Which renderers the cameras see: raises "became invisible" every frame, lists what is drawn when read.</summary>
    public VisibilitySystem Visibility { get; }

    /// <summary>The rigid-body world every context has; <see cref="Physics"/> steps it unless a host swaps the slot.</summary>
    public PhysicsWorld PhysicsWorld { get; }

    /// <summary>The physics world, when the host has one.</summary>
    public IPhysicsSystem? Physics { get; set; }

    /// <summary>The audio service: recording unless the options name a backend (see <see cref="AudioSystem.Backend"/>).</summary>
    public AudioSystem Audio { get; }

    /// <summary>The parts of the run's report that the game writes (see <see cref="IReportSection"/>).</summary>
    public ReportSections Reports { get; } = new();

    /// <summary>Whether a full-window ad covers the game (the loop then runs only what serves the cover).</summary>
    public Suspension Suspension { get; }

    /// <summary>The two simulated ad networks and the overlays they show.</summary>
    public AdNetworks Ads { get; }

    /// <summary>
    /// Raised once at a normal exit, before the settings' last save, while the scene is still in place: whatever
    /// must reach the disk before the program ends (a race's script) is written here.
    /// </summary>
    public event Action? Exiting;

    internal void RaiseExiting()
    {
        var handlers = Exiting;
        Exiting = null;
        if (handlers is null) return;
        foreach (Action handler in handlers.GetInvocationList())
        {
            try { handler(); }
            catch (Exception e) { Log.Error($"An exit handler failed: {e}"); }
        }
    }

    public IReadOnlyList<IFrameSystem> FrameSystems => _frameSystems;
    public void AddFrameSystem(IFrameSystem system) => _frameSystems.Add(system);

    /// <summary>The first registered service of a type (physics, audio or a frame system).</summary>
    public T? GetSystem<T>() where T : class
    {
        if (Physics is T p) return p;
        if (Audio is T a) return a;
        foreach (var s in _frameSystems)
            if (s is T t) return t;
        return null;
    }
}
