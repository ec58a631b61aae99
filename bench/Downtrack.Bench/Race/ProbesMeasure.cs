using System.Diagnostics;
using Downtrack.Content;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Bench.Race;

/// <summary>
/// What scene probes cost: a held 20 s race on level 0 without probes and without samples (what every run pays:
/// nothing is registered), then sampled every frame with and without eight probes (racers, grounds, blockers, coins,
/// camera), and one end-of-run report with the probes. Figures per frame and per sample, time and bytes.
/// </summary>
public sealed class ProbesMeasure : IMeasure
{
    public string Name => "probes";

    private static readonly string[] Probes =
        { Tags.Player, Tags.Ground, Tags.CenterRoadBlocker, Tags.LeftRoadBlocker, Tags.RightRoadBlocker, "Coin", Tags.MainCamera, "Rival 1" };

    public void Run(TextWriter output)
    {
        const int frames = 1200;
        Race(frames, sample: true, probes: true);   // warm-up: every path compiled once
        var plain = Race(frames, sample: false, probes: false);
        var sampled = Race(frames, sample: true, probes: false);
        var probed = Race(frames, sample: true, probes: true);
        output.WriteLine($"no samples, no probes: {plain.Frame * 1e6:F1} µs and {plain.FrameBytes:F1} bytes per frame over {frames} frames (nothing registered, the sampler returns at once)");
        output.WriteLine($"sampled every frame: {sampled.Sample * 1e6:F1} µs and {sampled.SampleBytes:F0} bytes per sample (player, racers, ui); frame {sampled.Frame * 1e6:F1} µs");
        output.WriteLine($"sampled with {Probes.Length} probes: {probed.Sample * 1e6:F1} µs and {probed.SampleBytes:F0} bytes per sample; frame {probed.Frame * 1e6:F1} µs");
        var clock = Stopwatch.StartNew();
        var report = RunReport.Build(probed.Host.Context, 0);
        output.WriteLine($"end report with probes: {clock.Elapsed.TotalMilliseconds:F2} ms, {report.Length / 1024.0:F0} KiB");
    }

    private sealed record Figures(double Frame, double FrameBytes, double Sample, double SampleBytes, HeadlessHost Host);

    /// <summary>Seconds and bytes per frame for the whole frame, and per sample for the sampling alone.</summary>
    private static Figures Race(int frames, bool sample, bool probes)
    {
        var host = DowntrackGame.CreateHeadless(new EngineOptions { Input = new ScriptedInput(InputScript.Parse("0.5..60 hold")) });
        if (probes) SceneProbes.Register(host.Context, Probes);
        var sampler = new RunSampler(sample ? HeadlessHost.FrameSeconds : null);
        long sampleTicks = 0, sampleBytes = 0;
        host.AfterFrame = c =>
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            sampler.Sample(c);
            sampleTicks += Stopwatch.GetTimestamp() - start;
            sampleBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        };
        host.Start(DowntrackGame.RaceIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        host.RunSeconds(3);
        sampleTicks = sampleBytes = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        host.RunFrames(frames);
        clock.Stop();
        long total = GC.GetAllocatedBytesForCurrentThread() - before;
        return new Figures(clock.Elapsed.TotalSeconds / frames, (total - sampleBytes) / (double)frames,
            sampleTicks / (double)Stopwatch.Frequency / frames, sampleBytes / (double)frames, host);
    }
}
