using System.Diagnostics;
using Downtrack.Content;
using Downtrack.Content.Scenes;
using Downtrack.Engine;

namespace Downtrack.Bench.Race;

/// <summary>
/// The race restarted again and again in one process, as "retry" does: a held race of a second, then a reload of
/// the same scene, timed from the load's request up to and including the new scene's first physics step (where its
/// bodies are built). Prints min / median / max over the timed reloads, the unload-and-build part the scene manager
/// times itself, the rest (the frames up to the first step: body building and that step), and how many reloads met
/// a garbage collection, with their pauses and the bytes a reload allocates. One host for the whole run, so what it
/// shows is a player's restart, not a new host's first collections.
/// DOWNTRACK_RELOAD_ROW="R,O,C" picks the extras (4,1000,1000 by default), DOWNTRACK_RELOAD_COUNT the timed reloads
/// (30), DOWNTRACK_RELOAD_TRACK=level the whole of level 0 instead of the bare track.
/// </summary>
public sealed class RaceReload : IMeasure
{
    public string Name => "race-reload";

    private const int Warm = 5;

    public void Run(TextWriter output)
    {
        var extras = RaceExtras.Parse(Environment.GetEnvironmentVariable("DOWNTRACK_RELOAD_ROW") ?? "") ?? new RaceExtras(4, 1000, 1000);
        int count = int.TryParse(Environment.GetEnvironmentVariable("DOWNTRACK_RELOAD_COUNT"), out var n) && n > 0 ? n : 30;
        bool level = Environment.GetEnvironmentVariable("DOWNTRACK_RELOAD_TRACK") == "level";
        var levels = level ? null : RaceScale.Bare;
        var script = InputScript.Parse("0.5..100000 hold");
        var host = DowntrackGame.CreateHeadless(new EngineOptions { Input = new ScriptedInput(script) }, levels, extras);
        host.Context.Scenes.WallMilliseconds = static () => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
        host.Start(DowntrackGame.RaceName);
        var world = host.Context.PhysicsWorld;
        var scenes = host.Context.Scenes;
        var total = new List<double>();
        var loads = new List<double>();
        var rest = new List<double>();
        var pauses = new List<double>();
        long bytes = 0;
        int collected = 0;
        for (int i = 0; i < Warm + count; i++)
        {
            host.RunSeconds(1);
            int gcs = GC.CollectionCount(0);
            var pause = GC.GetTotalPauseDuration();
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            scenes.Load(DowntrackGame.RaceIndex);
            host.RunFrames(1);
            long steps = world.StepCount;
            for (int f = 0; f < 10 && world.StepCount == steps; f++) host.RunFrames(1);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (i < Warm) continue;
            double load = scenes.Loads[^1].BuildMilliseconds;
            total.Add(ms);
            loads.Add(load);
            rest.Add(ms - load);
            bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
            if (GC.CollectionCount(0) != gcs)
            {
                collected++;
                pauses.Add((GC.GetTotalPauseDuration() - pause).TotalMilliseconds);
            }
        }
        output.WriteLine($"race reloaded {count} times in one host, {(level ? "level 0" : "bare track")} with {extras.Rivals}/{extras.Obstacles}/{extras.Coins} extras, {host.Context.World.Objects.Count} objects");
        output.WriteLine($"reload up to the first step, ms min / median / max: {Stats(total)}");
        output.WriteLine($"  unload and build (the load's own time):        {Stats(loads)}");
        output.WriteLine($"  the rest (bodies built, the first step):      {Stats(rest)}");
        output.WriteLine($"reloads that met a collection: {collected} of {count}" + (pauses.Count > 0 ? $", pauses ms {Stats(pauses)}" : "") + $"; {bytes / (double)count / 1e6:F2} MB allocated a reload");
    }

    private static string Stats(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return $"{sorted[0],6:F2} / {sorted[sorted.Count / 2],6:F2} / {sorted[^1],6:F2}";
    }
}
