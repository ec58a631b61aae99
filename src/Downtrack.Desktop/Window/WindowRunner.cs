using System.Diagnostics;
using System.Runtime.InteropServices;
using Downtrack.Desktop.Hosting;
using Downtrack.Desktop.Input;
using Downtrack.Desktop.Rendering;
using Downtrack.Desktop.UI;
using Downtrack.Engine;
using Raylib_cs;

namespace Downtrack.Desktop.Window;

/// <summary>
/// Runs the game in a native window: open → loop (engine tick with the real elapsed time, then draw) → close.
/// The close button, a quit from the game and the end of a --frames / --seconds run are all normal exits that
/// save the settings.
/// </summary>
public static class WindowRunner
{
    public const string Title = "Downtrack";

    /// <summary>Most engine frames one drawn picture may catch up (a slower machine plays slower, never in leaps).</summary>
    public const int MaxFramesPerPicture = 4;

    public static int Run(GameStart start, TextWriter stdout, TextWriter stderr)
    {
        var options = start.Options;
        var scripted = start.Scripted;
        // A script replaces the devices; without one the window's own input drives the game.
        var context = start.CreateContext(new RaylibInputSource(), new WindowApplicationHost());
        if (!start.TryBegin(context, stderr, out var scene)) return ExitCodes.Usage;

        // Ctrl+C, a logout or a kill request end the loop like the close button, so progress is saved; taken
        // before the window opens, so a request during start-up is not the default sudden death either.
        bool stopSignalled = false;
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stopSignalled = true; });
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stopSignalled = true; });
        using var onHangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => { c.Cancel = true; stopSignalled = true; });

        if (!WindowSession.TryOpen(options, context.Log, out var window))
        {
            stderr.WriteLine("downtrack: could not open a window (no display?); use --headless to run without one.");
            return ExitCodes.Failure;
        }
        using (window)
        {
            // Full screen by the command line or by the player's setting.
            context.App.FullScreen |= Raylib.IsWindowFullscreen();
            // The sound device opens with the window, before the first scene; the audio system updates it every frame.
            var audio = Audio.WindowAudio.Open(context);
            var loop = new EngineLoop(context);
            loop.Start(scene);
            var clock = Stopwatch.StartNew();
            double last = 0;
            long frames = 0;
            long? limit = options.FrameLimit;
            bool closedByUser = false;
            var sampler = new RunSampler(options.SampleEvery);
            // Every engine frame is 1/60 s of host time, in the window too, so a race played here replays bit for
            // bit headless. A player's run keeps to the real clock by running as many of them per drawn frame as
            // real time asks for (a stall past a few frames is let go: the game waits rather than leaps).
            double owed = 0;
            while (true)
            {
                if (Raylib.WindowShouldClose()) { closedByUser = true; break; }
                if (stopSignalled) { context.Log.Info("Stop requested by the system."); break; }
                if (context.App.QuitRequested) break;
                if (limit is { } l && frames >= l) break;

                double now = clock.Elapsed.TotalSeconds;
                int ticks = 1;
                // A scripted run plays one frame per picture so its pictures reproduce whatever the display's rate.
                if (frames > 0 && scripted is null)
                {
                    owed += now - last;
                    ticks = Math.Clamp((int)Math.Floor(owed / HeadlessHost.FrameSeconds + 0.5), 0, MaxFramesPerPicture);
                    owed = Math.Clamp(owed - ticks * (double)HeadlessHost.FrameSeconds, -HeadlessHost.FrameSeconds, HeadlessHost.FrameSeconds);
                }
                last = now;
                window.HandleWindowKeys(context.Log);
                window.Sync(context.App);
                for (int t = 0; t < ticks; t++)
                {
                    context.Input.ScreenWidth = Raylib.GetScreenWidth();
                    context.Input.ScreenHeight = Raylib.GetScreenHeight();
                    // The desktop's nominal 96 dpi times the monitor's scale.
                    context.Input.ScreenDpi = 96f * Raylib.GetWindowScaleDPI().X;
                    loop.Tick(HeadlessHost.FrameSeconds);
                    sampler.Sample(context);
                    frames++;
                    if (context.App.QuitRequested || limit is { } m && frames >= m) break;
                }

                bool lastFrame = limit is { } n && frames >= n;
                string? shot = lastFrame ? options.ScreenshotFile : null;
                window.DrawFrame(context, shot, stderr);
            }
            if (closedByUser) context.Log.Info("Window closed.");
            audio.Dispose();
            loop.Shutdown();
            bool recorded = start.WriteRecordingIfAsked(context, scene, frames, stderr);
            bool reported = Report.WriteIfAsked(options.ReportFile, context, clock.Elapsed.TotalSeconds, sampler, stdout, stderr);
            return recorded ? ExitCodes.ForRun(context, scripted, reported) : ExitCodes.Failure;
        }
    }
}
