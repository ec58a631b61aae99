using Downtrack.Content;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Bench.Race;

/// <summary>
/// Bytes allocated per frame by a headless race (held and steering), after a short warm-up and again once the race's
/// events (every blocker burst, the pieces' first contacts, the rivals' swerves) have all happened at least once.
/// </summary>
public sealed class RaceAllocations : IMeasure
{
    public string Name => "race-allocations";

    public void Run(TextWriter output)
    {
        var script = InputScript.Parse("0.5..60 hold\n2..2.3 drag 1\n2.4..2.7 drag -1");
        var host = DowntrackGame.CreateHeadless(new EngineOptions { Input = new ScriptedInput(script) });
        host.Start(DowntrackGame.RaceIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        host.RunSeconds(3);
        const int frames = 1200;
        // The loop's stage timings, clocked in allocated bytes, tell which stage allocates.
        var timings = host.Loop.Timings;
        timings.Reset();
        timings.Clock = GC.GetAllocatedBytesForCurrentThread;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long steps = host.Context.Time.FixedStepCount;
        host.RunFrames(frames);
        long after = GC.GetAllocatedBytesForCurrentThread();
        timings.Clock = null;
        steps = host.Context.Time.FixedStepCount - steps;
        var z = host.Context.World.FindByTag(Tags.Player)?.Transform.Position.Z;
        output.WriteLine($"race: {(after - before) / (double)frames:F1} bytes per frame, {(after - before) / (double)Math.Max(1, steps):F1} per fixed step over {frames} frames (player z {z:F0}, scenes loaded {host.Context.Scenes.Loads.Count})");
        output.WriteLine($"  of which hooks {timings.HookTicks} B, physics {timings.PhysicsTicks} B, visibility {timings.VisibilityTicks} B, other {timings.OtherTicks} B");

        // Past the rivals' run to the road's end (about 45 s): knock-backs, swerves and sounds go on, nothing new. The
        // window ends before 160 s of race steps, where the player's trail (RaceTimer) doubles its room once.
        host.RunSeconds(30);
        timings.Reset();
        timings.Clock = GC.GetAllocatedBytesForCurrentThread;
        before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(frames * 3);
        after = GC.GetAllocatedBytesForCurrentThread();
        timings.Clock = null;
        output.WriteLine($"race after 53 s: {(after - before) / (double)(frames * 3):F2} bytes per frame over {frames * 3} frames (scene {host.Context.Scenes.ActiveName}, player z {host.Context.World.FindByTag(Tags.Player)?.Transform.Position.Z:F0})");
        output.WriteLine($"  of which hooks {timings.HookTicks} B, physics {timings.PhysicsTicks} B, visibility {timings.VisibilityTicks} B, other {timings.OtherTicks} B");
    }
}
