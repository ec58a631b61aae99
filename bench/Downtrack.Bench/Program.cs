using BenchmarkDotNet.Running;

namespace Downtrack.Bench;

/// <summary>
/// Every benchmark class in this assembly is found by the switcher:
///   dotnet run -c Release --project bench/Downtrack.Bench -- --filter '*EngineLoop*'
/// Plain measuring programs (allocation checks and whole-run figures) run by name:
///   dotnet run -c Release --project bench/Downtrack.Bench -- measure NAME
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == "measure") return Measures.Run(args.Skip(1).ToArray());
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
