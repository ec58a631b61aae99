using Downtrack.Engine;

namespace Downtrack.Desktop.Hosting;

/// <summary>Runs the game without a window on the deterministic clock, then writes the report when asked.</summary>
public static class HeadlessRunner
{
    public static int Run(GameStart start, TextWriter stdout, TextWriter stderr)
    {
        var options = start.Options;
        var context = start.CreateContext(new NoInput(), new HeadlessApplicationHost());
        if (!start.TryBegin(context, stderr, out var scene)) return ExitCodes.Usage;
        // The same command runs with or without a window; without one there is simply no picture to save.
        if (options.ScreenshotFile is not null) context.Log.Info($"No screenshot without a window: '{options.ScreenshotFile}' is not written.");

        var host = new HeadlessHost(context);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var sampler = new RunSampler(options.SampleEvery);
        host.AfterFrame = sampler.Sample;
        host.Start(scene);
        host.RunFrames(options.FrameLimit ?? HeadlessHost.FramesFor(10));
        host.Shutdown();
        wall.Stop();

        bool recorded = start.WriteRecordingIfAsked(context, scene, context.Time.FrameCount, stderr);
        bool reported = Report.WriteIfAsked(options.ReportFile, context, wall.Elapsed.TotalSeconds, sampler, stdout, stderr);
        return recorded ? ExitCodes.ForRun(context, start.Scripted, reported) : ExitCodes.Failure;
    }
}
