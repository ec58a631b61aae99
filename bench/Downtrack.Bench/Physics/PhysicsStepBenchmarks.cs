using BenchmarkDotNet.Attributes;

namespace Downtrack.Bench.Physics;

/// <summary>One physics step of the benchmark world: bare Jitter2 (baseline) against the engine's adapter.</summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private BareJitterBench _bare = null!;
    private EnginePhysicsBench _engine = null!;

    /// <summary>The race's coins in the world too (still sphere triggers along the ring's lanes).</summary>
    [Params(false, true)]
    public bool Coins { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _bare = new BareJitterBench(Coins);
        _engine = new EnginePhysicsBench(Coins);
        for (int i = 0; i < 200; i++) { _bare.Step(); _engine.Step(); }
    }

    [Benchmark(Baseline = true)]
    public void BareJitterStep() => _bare.Step();

    [Benchmark]
    public void EngineStepWithReports() => _engine.Step();
}
