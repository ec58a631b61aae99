using Downtrack.Content;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Desktop.Cli;

/// <summary>Turns launch options into a configured engine context and runs it headless or in the window.</summary>
public static class Launcher
{
    public const int Ok = 0;

    public static int Run(LaunchOptions options) => Run(options, Console.Out, Console.Error);

    public static int Run(LaunchOptions options, TextWriter stdout, TextWriter stderr)
    {
        if (options.ExportSoundsDir is { } soundsDir) return Audio.SoundExport.Run(soundsDir, stdout, stderr);
        IInputSource input = new NoInput();
        ScriptedInput? scripted = null;
        if (options.InputFile is { } file)
        {
            try { input = scripted = new ScriptedInput(InputScript.Load(file)); }
            catch (InputScriptException e) { stderr.WriteLine($"downtrack: {file}: {e.Message}"); return CommandLine.UsageError; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            { stderr.WriteLine($"downtrack: cannot read the input file '{file}': {e.Message}"); return CommandLine.UsageError; }
        }

        if (options.Headless) return RunHeadless(options, input, scripted, stdout, stderr);
        return Window.WindowRunner.Run(options, input, scripted, stdout, stderr);
    }

    /// <summary>Builds the context the way both hosts start the program.</summary>
    public static EngineContext CreateContext(LaunchOptions options, IInputSource input, IApplicationHost host)
    {
        var context = new EngineContext(new EngineOptions
        {
            Seed = options.Seed,
            Input = input,
            Host = host,
            SettingsPath = SettingsStore.DefaultPath(options.SettingsPath),
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        });
        DowntrackGame.Configure(context);
        if (options.Online is { } online) context.App.InternetOverride = online;
        options.SeedKeys.ApplyTo(context.Settings);
        if (options.Racer is { } racer) Playerselection.PlayerIndex = racer;
        return context;
    }

    /// <summary>The start scene: --scene if given (it must exist), else the game's own.</summary>
    public static bool TryResolveScene(EngineContext context, LaunchOptions options, TextWriter stderr, out string scene)
    {
        scene = options.Scene ?? DowntrackGame.StartScene;
        if (context.Scenes.TryFind(scene, out _)) return true;
        var known = string.Join(", ", context.Scenes.Registered.Select(s => $"{s.BuildIndex} {s.Name}"));
        stderr.WriteLine($"downtrack: no scene '{scene}' (scenes: {known})");
        return false;
    }

    private static int RunHeadless(LaunchOptions options, IInputSource input, ScriptedInput? scripted, TextWriter stdout, TextWriter stderr)
    {
        var appHost = new HeadlessApplicationHost();
        var context = CreateContext(options, input, appHost);
        if (!TryResolveScene(context, options, stderr, out var scene)) return CommandLine.UsageError;
        context.Log.AddSink(new ConsoleLogSink(stderr));
        if (scripted is not null) { scripted.Problem = context.Log.Error; scripted.Buttons = context.Ui; }
        // The same command runs with or without a window; without one there is simply no picture to save.
        if (options.ScreenshotFile is not null) context.Log.Info($"No screenshot without a window: '{options.ScreenshotFile}' is not written.");

        var host = new HeadlessHost(context);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var sampler = new Sampler(options.SampleEvery);
        host.AfterFrame = sampler.Sample;
        host.Start(scene);
        host.RunFrames(options.FrameLimit ?? HeadlessHost.FramesFor(10));
        host.Shutdown();
        wall.Stop();

        return Report.WriteIfAsked(options.ReportFile, context, wall.Elapsed.TotalSeconds, sampler, stdout, stderr) ? Ok : 1;
    }
}
