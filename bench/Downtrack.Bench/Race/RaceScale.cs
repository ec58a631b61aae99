using System.Diagnostics;
using Downtrack.Content;
using Downtrack.Content.Levels;
using Downtrack.Content.Scenes;
using Downtrack.Engine;

namespace Downtrack.Bench.Race;

/// <summary>
/// What a race frame costs as the scene grows: the race scene with N synthetic rivals and M obstacles and coins
/// (<see cref="RaceExtras"/>), held down the track headless. Prints, per row, µs per frame split into physics,
/// visibility (the every-frame hook pass), hooks and the rest (min / median over several runs), then the full visible
/// list as the window reads it after each frame (timed apart, outside the frame), the scene build time (first build in
/// the run and a warm reload), and bytes allocated per frame. DOWNTRACK_SCALE_DRAWN=0 leaves the full list unread, as a
/// headless run leaves it. The first row's first build is the first in this process only when
/// the measure runs alone: `measure race-scale`.
/// Rows run on the bare track (level 0's road, tunnels, ramps and side volumes, without its rivals, blockers, boosts
/// and coins: the track the engine figures were first taken on) and again on the whole of level 0, where the held-straight
/// player meets the first centre barrier and stays pinned against it (that contact is part of the figure).
/// </summary>
public sealed class RaceScale : IMeasure
{
    public string Name => "race-scale";

    private static readonly RaceExtras[] Rows =
    {
        new(0, 0, 0), new(4, 300, 300), new(4, 1000, 1000), new(4, 3000, 3000),
    };

    public void Run(TextWriter output)
    {
        int runs = int.TryParse(Environment.GetEnvironmentVariable("DOWNTRACK_SCALE_RUNS"), out var r) && r > 0 ? r : 5;
        output.WriteLine($"{runs} runs per row; frames 3 s .. 23 s of a held race; the machine is shared, so figures are noisy");
        // Warm the code first: the JIT's tiers keep settling for many seconds of play, so one unmeasured pass over
        // every row goes before the measured ones.
        var firstBuild = Stopwatch.StartNew();
        var first = DowntrackGame.CreateHeadless(new EngineOptions(), Bare, new RaceExtras(4, 1000, 1000));
        first.Start(DowntrackGame.RaceName);
        output.WriteLine($"first build in this process (4/1000/1000): {firstBuild.Elapsed.TotalMilliseconds:F1} ms");
        var rows = Environment.GetEnvironmentVariable("DOWNTRACK_SCALE_ROWS") is { Length: > 0 } pick
            ? pick.Split(';').Select(RaceExtras.Parse).OfType<RaceExtras>().ToArray()
            : Rows;
        foreach (var row in rows) RunRow(TextWriter.Null, row, 2, Bare);
        output.WriteLine("rivals/obst/coins  objects   frame µs min/med   physics   visibility   hooks   other   drawn list   build ms (new host / reload)   B/frame   renderers / watched / moving / seen / watched seen (last frame)");
        // DOWNTRACK_SCALE_ROWS picks rows, for example "4,1000,1000;0,0,0".
        // DOWNTRACK_SCALE_TRACK=bare or level keeps to one of the two tracks.
        var track = Environment.GetEnvironmentVariable("DOWNTRACK_SCALE_TRACK");
        if (track != "level")
        {
            output.WriteLine("-- bare track");
            foreach (var row in rows) RunRow(output, row, runs, Bare);
        }
        if (track != "bare")
        {
            output.WriteLine("-- level 0 as it stands (rivals, blockers, boosts, coins)");
            foreach (var row in rows) RunRow(output, row, runs, null);
        }
    }

    /// <summary>Level 0's track without its rivals, blockers, boosts and coins (race-reload restarts it too).</summary>
    internal static readonly RaceLevels Bare = new(LevelCatalog.ForIndex(0) with
    {
        Rivals = [], Blockers = [], Boosts = [], CoinLines = [], CoinArcs = [], Hurdles = [],
    });

    private static void RunRow(TextWriter output, RaceExtras extras, int runs, RaceLevels? levels)
    {
        var frame = new List<double>();
        var physics = new List<double>();
        var visibility = new List<double>();
        var hooks = new List<double>();
        var other = new List<double>();
        var drawn = new List<double>();
        bool readDrawn = Environment.GetEnvironmentVariable("DOWNTRACK_SCALE_DRAWN") != "0";
        var warmBuild = new List<double>();
        var newBuild = new List<double>();
        long objects = 0;
        double bytesPerFrame = 0;
        int renderers = 0, watched = 0, moving = 0, visible = 0, watchedSeen = 0;
        for (int run = 0; run < runs; run++)
        {
            var script = InputScript.Parse("0.5..100 hold");
            var host = DowntrackGame.CreateHeadless(new EngineOptions { Input = new ScriptedInput(script) }, levels, extras);
            var sw = Stopwatch.StartNew();
            host.Start(DowntrackGame.RaceName);
            double build = sw.Elapsed.TotalMilliseconds;
            newBuild.Add(build);
            objects = host.Context.World.Objects.Count;
            // Read from the first frame, as the window reads it (a first read at 3 s would settle at once everything
            // that moved unread before).
            if (readDrawn) host.AfterFrame = static c => _ = c.Visibility.Visible.Count;
            host.RunSeconds(3);
            host.AfterFrame = null;

            var timings = host.Loop.Timings;
            timings.Reset();
            timings.Clock = Stopwatch.GetTimestamp;
            const int frames = 1200;
            var vis = host.Context.Visibility;
            long drawnTicks = 0;
            var probe = Environment.GetEnvironmentVariable("DOWNTRACK_SCALE_PHYSICS") == "1" && run == 0 ? new PhysicsProbe(host.Context.PhysicsWorld) : null;
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int f = 0; f < frames; f++)
            {
                host.RunFrames(1);
                if (!readDrawn) continue;
                // The window reads the full list once after each frame; its cost is kept out of the frame's.
                long mark = Stopwatch.GetTimestamp();
                _ = vis.Visible.Count;
                drawnTicks += Stopwatch.GetTimestamp() - mark;
            }
            double total = (sw.Elapsed.Ticks * 1e6 / TimeSpan.TicksPerSecond - drawnTicks * 1e6 / Stopwatch.Frequency) / frames;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            probe?.Stop(output);
            timings.Clock = null;
            renderers = vis.RendererCount;
            watched = vis.WatchedCount;
            moving = vis.MovingCount;
            watchedSeen = vis.WatchedSeenCount;
            visible = vis.Visible.Count;
            if (Environment.GetEnvironmentVariable("DOWNTRACK_SCALE_DEBUG") == "1" && run == 0)
                foreach (var g in host.Context.World.FindAllByType<MeshRenderer>().Where(m => m.Moving).GroupBy(m => Path(m.Transform)).OrderByDescending(g => g.Count()))
                    output.WriteLine($"   moving {g.Count(),4} x {g.Key}");
            bytesPerFrame = Math.Max(bytesPerFrame, bytes / (double)frames);
            frame.Add(total);
            physics.Add(PerFrame(timings.PhysicsTicks, frames));
            visibility.Add(PerFrame(timings.VisibilityTicks, frames));
            hooks.Add(PerFrame(timings.HookTicks, frames));
            other.Add(PerFrame(timings.OtherTicks, frames));
            drawn.Add(PerFrame(drawnTicks, frames));

            // A warm reload: the same scene built again in this process, up to and including its first physics step,
            // where its bodies are built (a frame or two after the load's own frame, whose step is the old scene's).
            var world = host.Context.PhysicsWorld;
            sw.Restart();
            host.Context.Scenes.Load(DowntrackGame.RaceIndex);
            host.RunFrames(1);
            long steps = world.StepCount;
            for (int f = 0; f < 10 && world.StepCount == steps; f++) host.RunFrames(1);
            warmBuild.Add(sw.Elapsed.TotalMilliseconds);
        }
        output.WriteLine($"{extras.Rivals,6}/{extras.Obstacles,5}/{extras.Coins,5}  {objects,7}   {MinMed(frame),15}   {MinMed(physics),9}   {MinMed(visibility),10}   {MinMed(hooks),7}   {MinMed(other),7}   {(readDrawn ? MinMed(drawn) : "-"),10}   {MinMed(newBuild),11} / {MinMed(warmBuild),-11}   {bytesPerFrame,7:F1}   {renderers,6} / {watched,5} / {moving,5} / {visible,5} / {watchedSeen,5}");
    }

    /// <summary>Jitter2's own stage timings summed over the held frames (DOWNTRACK_SCALE_PHYSICS=1).</summary>
    internal sealed class PhysicsProbe
    {
        private readonly PhysicsWorld _world;
        private readonly double[] _world_ = new double[(int)Jitter2.World.Timings.Last];
        private readonly double[] _tree = new double[(int)Jitter2.Collision.DynamicTree.Timings.Last];
        private long _steps, _pairs, _slots, _moved, _contacts, _triggers, _asleep, _wakes;
        private readonly Dictionary<RigidBody, bool> _awake = new();
        private readonly Jitter2.World.WorldStep _handler;

        public PhysicsProbe(PhysicsWorld world)
        {
            _world = world;
            _handler = _ => Sample();
            world.Jitter.PostStep += _handler;
        }

        private void Sample()
        {
            var j = _world.Jitter;
            for (int i = 0; i < _world_.Length; i++) _world_[i] += j.DebugTimings[i];
            for (int i = 0; i < _tree.Length; i++) _tree[i] += j.DynamicTree.DebugTimings[i];
            _steps++;
            var (size, count) = j.DynamicTree.HashSetInfo;
            _pairs += count; _slots += size;
            _moved += j.DynamicTree.UpdatedProxyCount;
            _contacts += j.RawData.ActiveContacts.Length;
            _triggers += _world.TriggerPairCount;
            int asleep = 0;
            var bodies = _world.Bodies;
            for (int i = 0; i < bodies.Count; i++)
                if (bodies[i] is { Body: { } b } rb)
                {
                    if (!b.IsActive) asleep++;
                    bool was = _awake.TryGetValue(rb, out var w) && !w;
                    if (was && b.IsActive) _wakes++;
                    _awake[rb] = b.IsActive;
                }
            _asleep += asleep;
        }

        public void Stop(TextWriter output)
        {
            _world.Jitter.PostStep -= _handler;
            double n = Math.Max(1, _steps);
            output.WriteLine($"   jitter2 µs/step over {_steps} steps: " + string.Join("  ", Enumerable.Range(0, _world_.Length).Select(i => $"{(Jitter2.World.Timings)i} {_world_[i] * 1000 / n:F1}")));
            output.WriteLine("   tree µs/step: " + string.Join("  ", Enumerable.Range(0, _tree.Length).Select(i => $"{(Jitter2.Collision.DynamicTree.Timings)i} {_tree[i] * 1000 / n:F1}")));
            output.WriteLine($"   pairs {_pairs / n:F0} in {_slots / n:F0} slots, moved proxies {_moved / n:F1}, contacts {_contacts / n:F1}, trigger pairs {_triggers / n:F1}, static triggers {_world.StaticTriggerCount}, bodies asleep {_asleep / n:F1} of {_world.Bodies.Count}, woken {_wakes}");
        }
    }

    private static string Path(Transform t) => t.Parent is null ? t.Object.Name : Path(t.Parent) + "/" + t.Object.Name;

    private static double PerFrame(long ticks, int frames) => ticks * 1e6 / Stopwatch.Frequency / frames;

    private static string MinMed(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return $"{sorted[0]:F1}/{sorted[sorted.Count / 2]:F1}";
    }
}
