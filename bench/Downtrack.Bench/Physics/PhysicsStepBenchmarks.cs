using BenchmarkDotNet.Attributes;

namespace Downtrack.Bench.Physics;

/// <summary>One physics step of the benchmark world: bare Jitter2 (baseline) against the engine's adapter.</summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private BareJitterBench _bare = null!;
    private EnginePhysicsBench _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bare = new BareJitterBench();
        _engine = new EnginePhysicsBench();
        for (int i = 0; i < 200; i++) { _bare.Step(); _engine.Step(); }
    }

    [Benchmark(Baseline = true)]
    public void BareJitterStep() => _bare.Step();

    [Benchmark]
    public void EngineStepWithReports() => _engine.Step();
}
