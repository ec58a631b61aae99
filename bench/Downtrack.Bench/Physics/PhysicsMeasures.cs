using System.Diagnostics;
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Bench.Physics;

/// <summary>
/// The adapter's cost against bare Jitter2 in the same run (interleaved blocks, medians) and the bytes it allocates
/// per step after warm-up (the goal is 0); the world as it is, then with the race's coins added.
/// </summary>
public sealed class PhysicsStepMeasure : IMeasure
{
    public string Name => "physics-step";

    public void Run(TextWriter output)
    {
        Run(output, coins: false);
        output.WriteLine($"with {PhysicsBenchLayout.Coins} coins (still sphere triggers, the racers running through a lane of them):");
        Run(output, coins: true);
    }

    private static void Run(TextWriter output, bool coins)
    {
        var bare = new BareJitterBench(coins);
        var engine = new EnginePhysicsBench(coins);
        for (int i = 0; i < 500; i++) { bare.Step(); engine.Step(); }

        // Blocks alternate, and each engine block is compared with the bare block next to it, so a busy machine
        // slows both sides of a pair alike.
        const int blocks = 60, perBlock = 200;
        var bareTimes = new List<double>();
        var engineTimes = new List<double>();
        var ratios = new List<double>();
        for (int b = 0; b < blocks; b++)
        {
            double tb = Time(bare.Step, perBlock);
            double te = Time(engine.Step, perBlock);
            bareTimes.Add(tb);
            engineTimes.Add(te);
            ratios.Add(te / tb);
        }
        output.WriteLine($"bare Jitter2 step      {Median(bareTimes):F1} µs (median of {blocks} blocks of {perBlock} steps)");
        output.WriteLine($"engine step + reports  {Median(engineTimes):F1} µs");
        output.WriteLine($"ratio                  {Median(ratios):F3} (median of paired blocks; goal ≤ 1.2)");

        const int steps = 5000;
        for (int i = 0; i < steps; i++) engine.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++) engine.Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"allocated              {bytes} bytes over {steps} steps = {(double)bytes / steps:F2} bytes/step (goal 0)");
        for (int i = 0; i < steps; i++) bare.Step();
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++) bare.Step();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"bare allocated         {bytes} bytes over {steps} steps");
        output.WriteLine($"reports delivered      {engine.Reports} so far; live pairs {engine.Physics.PairCount}");
    }

    private static double Time(Action step, int count)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) step();
        return sw.Elapsed.TotalMilliseconds * 1000 / count;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
