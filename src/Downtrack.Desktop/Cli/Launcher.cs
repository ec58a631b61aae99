/*
 * Picks the one job a run does and returns its exit code: an export goes first and skips game
 * preparation, otherwise the prepared start goes to one of the two hosts.
 */
using Downtrack.Desktop.Hosting;

namespace Downtrack.Desktop.Cli;

/// <summary>Turns launch options into a run: the sound export, the headless host or the window.</summary>
public static class Launcher
{
    public static int Run(LaunchOptions options) => Run(options, Console.Out, Console.Error);

    public static int Run(LaunchOptions options, TextWriter stdout, TextWriter stderr)
    {
        if (options.ExportSoundsDir is { } soundsDir) return Audio.SoundExport.Run(soundsDir, stdout, stderr);
        if (options.ExportLevelMapsDir is { } mapsDir) return LevelMapExport.Run(mapsDir, options.LevelFile, stdout, stderr);
        // TryPrepare has already written the reason to stderr when it returns null.
        if (GameStart.TryPrepare(options, stderr) is not { } start) return ExitCodes.Usage;
        return options.Headless ? HeadlessRunner.Run(start, stdout, stderr) : Window.WindowRunner.Run(start, stdout, stderr);
    }
}
