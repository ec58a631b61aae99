using Downtrack.Desktop.Cli;
using Downtrack.Engine;

namespace Downtrack.Desktop.Window;

/// <summary>Runs the game in a native window. (The window host is being built; until then it says so.)</summary>
public static class WindowRunner
{
    public static int Run(LaunchOptions options, IInputSource input, ScriptedInput? scripted, TextWriter stdout, TextWriter stderr)
    {
        stderr.WriteLine("downtrack: the window is not available in this build yet; use --headless.");
        return 1;
    }
}
