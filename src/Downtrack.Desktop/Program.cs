using Downtrack.Desktop.Cli;

namespace Downtrack.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // First, so the spare thread has the whole of the option parsing and the load to work in.
        Hosting.StartupWarmup.Begin();
        return CommandLine.Invoke(args, Launcher.Run);
    }
}
