namespace Downtrack.Engine;

/// <summary>
/// Runs the engine without a window on a deterministic clock: every frame is exactly 1/60 s of host time,
/// computed as fast as the machine allows. Tests, bots and benchmarks drive games through it.
/// </summary>
public sealed class HeadlessHost
{
    public const int FramesPerSecond = 60;
    public const float FrameSeconds = 1f / FramesPerSecond;

    public HeadlessHost(EngineContext context)
    {
        Context = context;
        Loop = new EngineLoop(context);
    }

    public EngineContext Context { get; }
    public EngineLoop Loop { get; }

    /// <summary>Called after every frame (reports sample here).</summary>
    public Action<EngineContext>? AfterFrame { get; set; }

    public void Start(string sceneNameOrIndex) => Loop.Start(sceneNameOrIndex);

    /// <summary>Runs frames until the count is reached or the game asks to quit.</summary>
    public void RunFrames(long frames)
    {
        for (long i = 0; i < frames && !Context.App.QuitRequested; i++)
        {
            Loop.Tick(FrameSeconds);
            AfterFrame?.Invoke(Context);
        }
    }

    /// <summary>Runs whole frames covering the given seconds of host time.</summary>
    public void RunSeconds(double seconds) => RunFrames(FramesFor(seconds));

    public static long FramesFor(double seconds) => (long)Math.Round(seconds * FramesPerSecond, MidpointRounding.AwayFromZero);

    public void Shutdown() => Loop.Shutdown();
}
