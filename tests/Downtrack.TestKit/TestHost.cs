using System.Text.Json;
using Downtrack.Content;
using Downtrack.Content.Fixtures;
using Downtrack.Content.Levels;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.TestKit;

/// <summary>
/// The one way tests start a headless host: the game's statics reset as at a program start, one scene (a fixture,
/// a build step, or the real game), a script or any input source, and the report a run would write.
/// </summary>
public static class TestHost
{
    public const string FixtureScene = "Fixture";

    /// <summary>
    /// A host running one scene built by <paramref name="build"/>, started (its first frame not yet run);
    /// <paramref name="before"/> sets up the context first (saved keys, the internet), as a start-up would find them.
    /// </summary>
    public static TestRun Start(Action<World> build, IInputSource? input = null, EngineOptions? options = null, string sceneName = FixtureScene,
        Action<EngineContext>? before = null)
    {
        GameStatics.Reset();
        var context = new EngineContext(With(options, input));
        context.Scenes.Register(new SceneDefinition(1, sceneName, build));
        var racers = new Content.Reporting.RacersReport();
        context.Reports.Add(new Content.Reporting.PlayerReport());
        context.Reports.Add(racers);
        context.Reports.AddSample(new Content.Reporting.PlayerPositionSample());
        context.Reports.AddSample(racers);
        before?.Invoke(context);
        return Begin(context, sceneName);
    }

    /// <summary>A host with a script (the input-script text) running one scene.</summary>
    public static TestRun Start(Action<World> build, string script, EngineOptions? options = null) =>
        Start(build, Script(script), options);

    /// <summary>A composed fixture scene.</summary>
    public static TestRun Start(FixtureScene scene, IInputSource? input = null, EngineOptions? options = null) =>
        Start(scene.Build, input, options, scene.Name);

    /// <summary>A composed fixture scene played by an input script: <c>TestHost.Start(new FixtureScene().WithRival(...), "1 press")</c>.</summary>
    public static TestRun Start(FixtureScene scene, string script, EngineOptions? options = null) =>
        Start(scene.Build, Script(script), options, scene.Name);

    /// <summary>
    /// The real game, configured as the executable configures it, from the race (build index 1) or any scene it
    /// registers, with a script (or any <paramref name="input"/> source), a chosen racer and, optionally, a saved
    /// level or a level file.
    /// </summary>
    public static TestRun Game(string script = "", int racer = 0, LevelData? levelFile = null, int? level = null, EngineOptions? options = null,
        string? scene = null, IInputSource? input = null, Action<EngineContext>? before = null)
    {
        var context = new EngineContext(With(options, input ?? Script(script)));
        DowntrackGame.Configure(context, new RaceLevels(levelFile));
        Playerselection.PlayerIndex = racer;
        if (level is { } l) context.Settings.SetInt(ProgressKeys.level, l);
        ControlSettings.Apply(context);
        before?.Invoke(context);
        return Begin(context, scene ?? DowntrackGame.RaceIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static ScriptedInput Script(string script) => new(InputScript.Parse(script));

    private static EngineOptions With(EngineOptions? options, IInputSource? input)
    {
        var o = options ?? new EngineOptions();
        return input is null ? o : o with { Input = input };
    }

    private static TestRun Begin(EngineContext context, string scene)
    {
        if (context.InputSource is ScriptedInput s) s.Attach(context);
        var host = new HeadlessHost(context);
        host.Start(scene);
        return new TestRun(host);
    }
}

/// <summary>A started headless host and what tests ask of it: run for a while, find things, read the report.</summary>
public sealed class TestRun
{
    internal TestRun(HeadlessHost host) => Host = host;

    private RunSampler? _sampler;

    public HeadlessHost Host { get; }
    public EngineContext Context => Host.Context;
    public World World => Context.World;

    public TestRun Frames(long n) { Host.RunFrames(n); return this; }

    /// <summary>Samples the run every so many seconds from now on, as --sample-every does; the samples go into <see cref="Report"/>.</summary>
    public TestRun SampleEvery(double seconds)
    {
        _sampler = new RunSampler(seconds);
        Host.AfterFrame = _sampler.Sample;
        return this;
    }

    /// <summary>Adds scene probes to the report and its samples, as --probe does.</summary>
    public TestRun WithProbes(params string[] probes)
    {
        SceneProbes.Register(Context, probes);
        return this;
    }

    /// <summary>Runs until a host time (seconds since the start).</summary>
    public TestRun RunUntil(double seconds)
    {
        Host.RunFrames(Math.Max(0, HeadlessHost.FramesFor(seconds) - Context.Time.FrameCount));
        return this;
    }

    /// <summary>Runs frame by frame until a host time, calling back after each frame.</summary>
    public TestRun Watch(double seconds, Action<TestRun> afterFrame)
    {
        long target = HeadlessHost.FramesFor(seconds);
        while (Context.Time.FrameCount < target)
        {
            Host.RunFrames(1);
            afterFrame(this);
        }
        return this;
    }

    /// <summary>Runs frames until at least one more fixed step has run.</summary>
    public TestRun Step()
    {
        long steps = Context.Time.FixedStepCount;
        while (Context.Time.FixedStepCount == steps) Host.RunFrames(1);
        return this;
    }

    public T Find<T>() where T : class => World.FindByType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    public SceneObject Named(string name) => World.FindByName(name) ?? throw new InvalidOperationException($"no object named '{name}'");

    /// <summary>The probe on a racer's body (the player's when no name is given).</summary>
    public StepProbe Probe(string? body = null) =>
        (body is null ? World.FindByTag(Tags.Player) : World.FindByName(body))?.Get<StepProbe>()
        ?? throw new InvalidOperationException($"no probe on '{body ?? Tags.Player}'");

    /// <summary>The report this run would write now, as the executable writes it.</summary>
    public JsonElement Report()
    {
        using var doc = JsonDocument.Parse(RunReport.Build(Context, 0, _sampler));
        return doc.RootElement.Clone();
    }

    public bool Logged(string text) => Context.Memory.Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));
}
