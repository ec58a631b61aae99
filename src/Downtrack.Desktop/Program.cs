using Downtrack.Desktop.Cli;

namespace Downtrack.Desktop;

public static class Program
{
    public static int Main(string[] args) => CommandLine.Invoke(args, Launcher.Run);
}
