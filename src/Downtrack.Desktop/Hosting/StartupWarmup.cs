using Downtrack.Engine;

namespace Downtrack.Desktop.Hosting;

/// <summary>
/// First-call work the race would otherwise do on the main thread, done on two spare threads while the program
/// reads its options and builds the scene. One compiles the physics step's always-optimised methods (the first step
/// and the first contacts stopped for about 20 ms of compiling); the other, in the order the race needs them, the
/// Euler-angle sine and cosine (the load) and the settings format (about 17 ms in the race's first frame, where
/// the best times are read). Nothing here touches game state, so a race plays the same whether they are done, half
/// done or not started when the main thread gets there: it then waits for a method being compiled, or does the rest.
/// </summary>
public static class StartupWarmup
{
    public static void Begin()
    {
        Start(PrepareStep, "Start-up warm-up: physics step");
        Start(PrepareFirstFrames, "Start-up warm-up: first frames");
    }

    private static void Start(ThreadStart work, string name) => new Thread(work) { IsBackground = true, Name = name }.Start();

    // Whatever fails here is met again, and reported, where the game really uses it.
    private static void PrepareStep()
    {
        try { StepCode.Prepare(); }
        catch (Exception) { }
    }

    private static void PrepareFirstFrames()
    {
        // The runtime's vectorised sine and cosine behind Euler angles have no usable precompiled code on a processor
        // with AVX: compiled at first call (about 3.5 ms). A pure function: nothing is kept.
        try { _ = Euler.ToQuaternion(new System.Numerics.Vector3(10f, 20f, 30f)); }
        catch (Exception) { }
        try { SettingsStore.PrepareFormat(); }
        catch (Exception) { }
    }
}
