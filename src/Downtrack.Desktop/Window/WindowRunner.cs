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

    public static int Run(GameStart start, TextWriter stdout, TextWriter stderr)
    {
        var options = start.Options;
        var scripted = start.Scripted;
        // A script replaces the devices; without one the window's own input drives the game.
        var context = start.CreateContext(new RaylibInputSource(), new WindowApplicationHost());
        if (!start.TryBegin(context, stderr, out var scene)) return ExitCodes.Usage;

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
            // Ctrl+C, a logout or a kill request end the loop like the close button, so progress is saved.
            bool stopSignalled = false;
            using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stopSignalled = true; });
            using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stopSignalled = true; });
            using var onHangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => { c.Cancel = true; stopSignalled = true; });
            var sampler = new RunSampler(options.SampleEvery);
            while (true)
            {
                if (Raylib.WindowShouldClose()) { closedByUser = true; break; }
                if (stopSignalled) { context.Log.Info("Stop requested by the system."); break; }
                if (context.App.QuitRequested) break;
                if (limit is { } l && frames >= l) break;

                double now = clock.Elapsed.TotalSeconds;
                // A scripted run plays on the headless clock (1/60 s a frame) so its pictures reproduce whatever
                // the display's rate; a player's run follows the real clock.
                float elapsed = frames == 0 || scripted is not null ? HeadlessHost.FrameSeconds : (float)(now - last);
                last = now;
                window.HandleWindowKeys(context.Log);
                window.Sync(context.App);
                context.Input.ScreenWidth = Raylib.GetScreenWidth();
                context.Input.ScreenHeight = Raylib.GetScreenHeight();
                // The desktop's nominal 96 dpi times the monitor's scale.
                context.Input.ScreenDpi = 96f * Raylib.GetWindowScaleDPI().X;
                loop.Tick(elapsed);
                sampler.Sample(context);
                frames++;

                bool lastFrame = limit is { } n && frames >= n;
                string? shot = lastFrame ? options.ScreenshotFile : null;
                window.DrawFrame(context, shot, stderr);
            }
            if (closedByUser) context.Log.Info("Window closed.");
            audio.Dispose();
            loop.Shutdown();
            bool reported = Report.WriteIfAsked(options.ReportFile, context, clock.Elapsed.TotalSeconds, sampler, stdout, stderr);
            return ExitCodes.ForRun(context, scripted, reported);
        }
    }
}
