using System.Diagnostics;
using Downtrack.Content;
using Downtrack.Content.Scenes;
using Downtrack.Engine;

namespace Downtrack.Bench.Race;

/// <summary>
/// A whole 60 s race held from 0.5 s, in this process: the first race (cold code, as a fresh executable meets it) and
/// then the same race again (warm), each split into 10 s windows of µs per frame by stage. Extras as for race-scale
/// with DOWNTRACK_SCALE_ROWS (one row, for example "4,1000,1000"); none by default.
/// </summary>
public sealed class RaceMinute : IMeasure
{
    public string Name => "race-minute";

    public void Run(TextWriter output)
    {
        var extras = Environment.GetEnvironmentVariable("DOWNTRACK_SCALE_ROWS") is { Length: > 0 } pick ? RaceExtras.Parse(pick) : null;
        output.WriteLine($"extras {(extras is null ? "none" : $"{extras.Rivals}/{extras.Obstacles}/{extras.Coins}")}; window   frame µs   physics   visibility   hooks   other");
        for (int race = 0; race < 3; race++)
        {
            var sw = Stopwatch.StartNew();
            var host = DowntrackGame.CreateHeadless(new EngineOptions { Input = new ScriptedInput(InputScript.Parse("0.5..60 hold")) }, null, extras);
            host.Start(DowntrackGame.RaceName);
            output.WriteLine($"race {race + 1} ({(race == 0 ? "cold" : "warm")}): context and scene {sw.Elapsed.TotalMilliseconds:F1} ms");
            var timings = host.Loop.Timings;
            timings.Clock = Stopwatch.GetTimestamp;
            for (int window = 0; window < 6; window++)
            {
                timings.Reset();
                var probe = Environment.GetEnvironmentVariable("DOWNTRACK_SCALE_PHYSICS") == "1" && race == 2 ? new RaceScale.PhysicsProbe(host.Context.PhysicsWorld) : null;
                long start = Stopwatch.GetTimestamp();
                host.RunFrames(600);
                probe?.Stop(output);
                double frame = (Stopwatch.GetTimestamp() - start) * 1e6 / Stopwatch.Frequency / 600;
                output.WriteLine($"  {window * 10,2}..{window * 10 + 10,2} s   {frame,8:F1}   {PerFrame(timings.PhysicsTicks),7:F1}   {PerFrame(timings.VisibilityTicks),10:F1}   {PerFrame(timings.HookTicks),5:F1}   {PerFrame(timings.OtherTicks),5:F1}");
            }
            timings.Clock = null;
            output.WriteLine($"  whole race {sw.Elapsed.TotalMilliseconds:F0} ms");
        }
    }

    private static double PerFrame(long ticks) => ticks * 1e6 / Stopwatch.Frequency / 600;
}
