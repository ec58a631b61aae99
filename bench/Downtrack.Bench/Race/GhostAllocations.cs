using System.Diagnostics;
using Downtrack.Content;
using Downtrack.Content.Levels;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Bench.Race;

/// <summary>
/// What racing beside a ghost costs per frame: level 0 without its road blockers in one host with a data folder of
/// its own and input recording on, as the executable runs. Race 1 is held down the centre to the finish, so its
/// run becomes the level's ghost. Races 2 to 4 let go for a while (slower, so the ghost is ahead) and are measured
/// from 3 s to the finish: races 2 and 4 with the ghost racing, race 3 with the "Ghosts" setting off (race 2 is the
/// first reload, which still warms some of the engine's tables up). Silent audio, so
/// the headless sound history (which grows by doubling) is not counted. Goal: 0 B a frame with the ghost, and no
/// time a frame that stands out from the race without it.
/// </summary>
public sealed class GhostAllocations : IMeasure
{
    public string Name => "ghost-allocations";

    public void Run(TextWriter output)
    {
        var folder = Directory.CreateTempSubdirectory("downtrack-ghost-bench-").FullName;
        try
        {
            // Each race is started by its own press a second after its load; race 1 holds, the others let go.
            var script = new ScriptedPerRace();
            var level = LevelCatalog.Levels[0] with { Blockers = Array.Empty<BlockerSpot>() };
            var options = new EngineOptions { Input = script, AudioBackend = new SilentAudioBackend(), SettingsPath = Path.Combine(folder, "settings.json") };
            var host = DowntrackGame.CreateHeadless(options, new RaceLevels(level));
            host.Context.Recorder = new InputRecorder();
            host.Start(DowntrackGame.RaceIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));

            RunToFinish(host);
            output.WriteLine($"race 1 (held): {host.Context.World.FindByType<RaceTimer>()!.FinishTime:F2} s, the level's ghost now");
            int race = 2;
            // The first reload still grows a few of the engine's tables (a warm-up of its own): the ghost is measured
            // again after the race without it.
            foreach (bool ghosts in new[] { true, false, true })
            {
                host.Context.Settings.SetInt(PlayerSettings.Ghosts, ghosts ? 1 : 0);
                script.NextRace(host.Loop.HostTime, slow: true);
                host.Context.Scenes.Load(DowntrackGame.RaceIndex);
                host.RunFrames(1);
                host.RunSeconds(3);
                var ghost = host.Context.World.FindByType<GhostRacer>(includeInactive: true)!;
                Measure(output, host, $"race {race++}, " + (ghosts ? "ghost racing" : "ghosts off  "), ghost.Racing);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void RunToFinish(HeadlessHost host)
    {
        var player = host.Context.World.FindByType<Player>()!;
        while (player.FinishPlace == 0 && host.Context.Time.FrameCount < 60 * 120) host.RunFrames(1);
    }

    private static void Measure(TextWriter output, HeadlessHost host, string label, bool racing)
    {
        var world = host.Context.World;
        var player = world.FindByType<Player>()!;
        long bytes = 0, frames = 0, allocating = 0;
        double ahead = 0;
        var ghost = world.FindByType<GhostRacer>(includeInactive: true)!;
        var timings = host.Loop.Timings;
        timings.Reset();
        timings.Clock = GC.GetAllocatedBytesForCurrentThread;
        var clock = Stopwatch.StartNew();
        while (player.FinishPlace == 0 && frames < 60 * 120)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(1);
            long b = GC.GetAllocatedBytesForCurrentThread() - start;
            if (player.FinishPlace > 0) break;   // the finish frame starts the finish's effects and panel
            bytes += b;
            frames++;
            if (b > 0) allocating++;
            if (racing) ahead = Math.Max(ahead, ghost.Transform.Position.Z - player.Transform.Position.Z);
            if (b > 0 && Environment.GetEnvironmentVariable("GHOST_BENCH_FRAMES") is not null) output.WriteLine($"    frame {frames}: {b} B");
        }
        clock.Stop();
        timings.Clock = null;
        output.WriteLine($"  {label}: {bytes / (double)Math.Max(1, frames),6:F2} B/frame over {frames} frames to the finish ({allocating} frames allocate); " +
                         $"{clock.Elapsed.TotalMilliseconds * 1000 / Math.Max(1, frames),7:F1} µs/frame" + (racing ? $"; the ghost up to {ahead:F0} ahead" : ""));
        output.WriteLine($"    by phase, the finish frame included: hooks {timings.HookTicks} B, physics and reports {timings.PhysicsTicks} B, visibility {timings.VisibilityTicks} B, other {timings.OtherTicks} B");
    }

    /// <summary>A press a second into each race: held to the finish, or let go from 2 s to 6 s.</summary>
    private sealed class ScriptedPerRace : IInputSource
    {
        private ScriptedInput _current = new(InputScript.Parse("1 press\n"));
        private double _offset;

        public void NextRace(double hostTime, bool slow)
        {
            _offset = hostTime;
            _current = new ScriptedInput(InputScript.Parse(slow ? "1 press\n2 release\n6 press\n" : "1 press\n"));
        }

        public void Poll(InputSnapshot snapshot, double hostTime) => _current.Poll(snapshot, hostTime - _offset);
        public void SceneLoaded() => _current.SceneLoaded();
    }
}
