using Downtrack.Engine;

namespace Downtrack.Desktop.Hosting;

/// <summary>
/// First-call work the race would otherwise do on the main thread, done on a spare thread while the program
/// reads its options and builds the scene: compiling the physics step's always-optimised methods (the first step
/// and the first contacts stopped for about 20 ms of compiling), the first use of the settings format (about
/// 17 ms in the race's first frame, where the best times are read) and of the Euler-angle sine and cosine. Nothing here touches game state, so a race
/// plays the same whether the thread is done, half done or not started when the main thread gets there.
/// </summary>
public static class StartupWarmup
{
    public static void Begin()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "Start-up warm-up" };
        thread.Start();
    }

    private static void Run()
    {
        // Whatever fails here is met again, and reported, where the game really uses it.
        try { StepCode.Prepare(); }
        catch (Exception) { }
        try { SettingsStore.PrepareFormat(); }
        catch (Exception) { }
        // The runtime's vectorised sine and cosine behind Euler angles have no usable precompiled code on a processor
        // with AVX: compiled at first call (about 3.5 ms), in the race's first second. A pure function: nothing is kept.
        try { _ = Euler.ToQuaternion(new System.Numerics.Vector3(10f, 20f, 30f)); }
        catch (Exception) { }
    }
}
