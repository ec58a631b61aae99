/*
 * Measures what one engine tick costs, in time and in allocated bytes, for a scene with no objects
 * and for one with 1000 objects that each run a frame hook. The BenchmarkDotNet class and the
 * plain measure both take their loops from LoopScenes.Make, which returns them started and already
 * ticked, so start-up work stays out of the figures.
 */
using BenchmarkDotNet.Attributes;
using Downtrack.Engine;

namespace Downtrack.Bench.Engine;

/// <summary>A component with a frame hook that does a little arithmetic, like most game components.</summary>
internal sealed class Spinner : Component
{
    private float _angle;
    protected internal override void OnFrame() => _angle += Time.DeltaTime * 90f;
}

internal static class LoopScenes
{
    public static EngineLoop Make(int components)
    {
        var context = new EngineContext();
        context.Scenes.Register(new SceneDefinition(0, "Bench", w =>
        {
            // Every component gets an object of its own, so the figure for 1000 components
            // includes the cost of 1000 scene objects.
            for (int i = 0; i < components; i++) w.Create($"o{i}").Add(new Spinner());
        }));
        var loop = new EngineLoop(context);
        loop.Start("0");
        for (int i = 0; i < 120; i++) loop.Tick(HeadlessHost.FrameSeconds);   // warm-up
        return loop;
    }
}

[MemoryDiagnoser]
public class EngineLoopBenchmarks
{
    private EngineLoop _empty = null!;
    private EngineLoop _thousand = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = LoopScenes.Make(0);
        _thousand = LoopScenes.Make(1000);
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _empty.Tick(HeadlessHost.FrameSeconds);

    [Benchmark]
    public void FrameWith1000Components() => _thousand.Tick(HeadlessHost.FrameSeconds);
}

/// <summary>Bytes allocated per frame after warm-up, measured over many frames (the goal is 0).</summary>
public sealed class EngineLoopAllocations : IMeasure
{
    public string Name => "engine-loop-allocations";

    public void Run(TextWriter output)
    {
        foreach (var n in new[] { 0, 1000 })
        {
            var loop = LoopScenes.Make(n);
            const int frames = 10_000;
            // The counter covers the calling thread only: allocations made on another thread would
            // not show in the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) loop.Tick(HeadlessHost.FrameSeconds);
            long after = GC.GetAllocatedBytesForCurrentThread();
            output.WriteLine($"{n,5} components: {(after - before) / (double)frames:F2} bytes per frame over {frames} frames");
        }
    }
}
