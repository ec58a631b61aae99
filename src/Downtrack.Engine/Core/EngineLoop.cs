namespace Downtrack.Engine;

/// <summary>
/// One frame of the engine, as one call with the host's elapsed time:
/// input → fixed steps (step hooks, physics, reports) → frame hooks → scheduled calls, routines and timed
/// rotations → late-frame hooks → frame systems → destroys and scene loads. Drawing is the host's.
/// </summary>
public sealed class EngineLoop
{
    public EngineLoop(EngineContext context) => Context = context;

    public EngineContext Context { get; }

    /// <summary>Per-phase time sums, when switched on.</summary>
    public FrameTimings Timings { get; } = new();

    /// <summary>Seconds of host time at the start of the coming frame.</summary>
    public double HostTime { get; private set; }

    /// <summary>Starts the program in a scene (by name or build index), built at once.</summary>
    public void Start(string sceneNameOrIndex)
    {
        if (!Context.Scenes.TryFind(sceneNameOrIndex, out var scene))
            throw new ArgumentException($"No scene '{sceneNameOrIndex}'.", nameof(sceneNameOrIndex));
        Context.Scenes.LoadNow(scene);
    }

    public void Tick(float elapsedSeconds)
    {
        var c = Context;
        var time = c.Time;
        var input = c.Input;
        var timings = Timings;
        var clock = timings.Clock;
        bool timed = clock is not null;
        long mark = timed ? clock!() : 0;
        input.BeginFrame();
        c.InputSource.Poll(input, HostTime);
        c.Recorder?.Capture(input, HostTime, float.IsFinite(elapsedSeconds) ? Math.Clamp(elapsedSeconds, 0, c.Time.MaxFrameDelta) : 0);
        if (c.Suspension.IsSuspended)
        {
            RunCoveredFrame(elapsedSeconds);
            return;
        }
        time.BeginFrame(elapsedSeconds);
        HostTime += time.UnscaledDeltaTime;
        if (timed) timings.OtherTicks += Lap(clock!, ref mark);

        while (time.TryTakeFixedStep())
        {
            time.InFixedStep = true;
            c.World.RunFixedStep();
            if (timed) timings.HookTicks += Lap(clock!, ref mark);
            c.Physics?.Step(time.FixedStepLength);
            if (timed) timings.PhysicsTicks += Lap(clock!, ref mark);
            time.InFixedStep = false;
        }

        c.World.RunFrame();
        if (timed) timings.HookTicks += Lap(clock!, ref mark);
        time.AdvanceScaledTotal();
        c.Scheduler.RunDue();
        c.Routines.RunDue();
        c.Rotations.Advance(time.FrameDelta);
        if (timed) timings.OtherTicks += Lap(clock!, ref mark);
        c.World.RunLateFrame();
        if (timed) timings.HookTicks += Lap(clock!, ref mark);
        var systems = c.FrameSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            systems[i].Update(c);
            if (!timed) continue;
            if (systems[i] is VisibilitySystem) timings.VisibilityTicks += Lap(clock!, ref mark);
            else timings.OtherTicks += Lap(clock!, ref mark);
        }
        c.World.EndOfFrame();
        int loads = c.Scenes.Loads.Count;
        c.Scenes.ApplyPending();
        if (c.Scenes.Loads.Count != loads) c.InputSource.SceneLoaded();
        if (timed)
        {
            timings.OtherTicks += Lap(clock!, ref mark);
            timings.Frames++;
        }
    }

    private static long Lap(Func<long> clock, ref long mark)
    {
        long now = clock();
        long spent = now - mark;
        mark = now;
        return spent;
    }

    /// <summary>
    /// A frame while something covers the game: the host clock moves on and the systems that serve the cover
    /// (UI, audio, ads) update; the game's own work waits. Destroys still happen, so a closed cover goes away;
    /// a scene load asked for meanwhile waits for the game to run again.
    /// </summary>
    private void RunCoveredFrame(float elapsedSeconds)
    {
        var c = Context;
        c.Time.BeginCoveredFrame(elapsedSeconds);
        HostTime += c.Time.UnscaledDeltaTime;
        c.Suspension.CountFrame();
        c.World.MergeAdded();
        var systems = c.FrameSystems;
        for (int i = 0; i < systems.Count; i++)
            if (systems[i].RunsWhileSuspended) systems[i].Update(c);
        c.World.EndOfFrame();
    }

    /// <summary>Normal exit: settings are saved.</summary>
    public void Shutdown()
    {
        Context.RaiseExiting();
        if (Context.Settings.IsDirty) Context.Settings.Save();
    }
}
