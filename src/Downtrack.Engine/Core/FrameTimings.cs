namespace Downtrack.Engine;

/// <summary>
/// Where the loop's time goes, summed over frames while a <see cref="Clock"/> is set (benchmarks and profiling hand
/// in a wall clock; the engine itself runs on engine time only). Without a clock it costs one test a phase.
/// Hooks are the components' first-frame, fixed-step, frame and late-frame calls. Ticks are the clock's.
/// </summary>
public sealed class FrameTimings
{
    /// <summary>A tick counter (for example a stopwatch's timestamp); null switches the sums off.</summary>
    public Func<long>? Clock { get; set; }
    public long Frames { get; internal set; }
    public long HookTicks { get; internal set; }
    public long PhysicsTicks { get; internal set; }
    public long VisibilityTicks { get; internal set; }
    /// <summary>Scheduled calls, routines, timed rotations, the other frame systems, destroys and scene loads.</summary>
    public long OtherTicks { get; internal set; }

    public void Reset()
    {
        Frames = 0;
        HookTicks = PhysicsTicks = VisibilityTicks = OtherTicks = 0;
    }
}
