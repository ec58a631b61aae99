using Downtrack.Content;
using Downtrack.Content.Levels;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Bench.Race;

/// <summary>
/// What the race's coins allocate, frame by frame: level 0 without its road blockers (so a racer held down the
/// centre takes every centre line and both arcs, with the rivals running through coins too), raced twice in one
/// host. The first race is measured from 3 s to the finish; the second, after the scene was loaded again, likewise.
/// Pick-up frames (a coin taken), removal frames (a coin gone) and the rest are summed apart. Run once with the
/// headless sound history and once with silent audio, which keeps none: the history (every sound start, kept for
/// the report) grows by doubling and is the only part that depends on it. The frame the racer finishes in is told
/// apart (the finish's own effects and panel start there). Goal: 0 B a frame in the second race.
/// </summary>
public sealed class CoinAllocations : IMeasure
{
    public string Name => "coin-allocations";

    private const double ReloadAt = 50;

    public void Run(TextWriter output)
    {
        foreach (bool silent in new[] { false, true })
        {
            var script = InputScript.Parse($"0.5..{ReloadAt - 1} hold\n{ReloadAt + 0.5}..{2 * ReloadAt} hold");
            var level = LevelCatalog.Levels[0] with { Blockers = Array.Empty<BlockerSpot>() };
            var options = new EngineOptions { Input = new ScriptedInput(script), AudioBackend = silent ? new SilentAudioBackend() : null };
            var host = DowntrackGame.CreateHeadless(options, new RaceLevels(level));
            host.Start(DowntrackGame.RaceIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
            output.WriteLine(silent ? "silent audio (no sound history):" : "headless sound history (the report's):");
            host.RunSeconds(3);
            Measure(output, host, "race 1 from 3 s ", HeadlessHost.FramesFor(ReloadAt - 3));
            host.Context.Scenes.Load(DowntrackGame.RaceIndex);
            host.RunSeconds(ReloadAt + 3 - host.Loop.HostTime);
            Measure(output, host, "race 2 (reloaded)", HeadlessHost.FramesFor(ReloadAt - 1));
        }
    }

    private static void Measure(TextWriter output, HeadlessHost host, string label, long frames)
    {
        var world = host.Context.World;
        var coins = world.FindAllByType<COINS>();
        int standing = coins.Count;
        long pickBytes = 0, removalBytes = 0, otherBytes = 0;
        int pickFrames = 0, removalFrames = 0, allocatingFrames = 0, picked = 0;
        var player = world.FindByType<Player>()!;
        // The loop's phase sums, read as bytes: which phase the rest allocates in.
        var timings = host.Loop.Timings;
        timings.Reset();
        Func<long> bytesSoFar = GC.GetAllocatedBytesForCurrentThread;
        timings.Clock = bytesSoFar;
        long f = 0;
        long finishBytes = 0;
        for (; f < frames && player.FinishPlace == 0; f++)
        {
            int before = COINS.CoinCounting;
            long start = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            int now = 0;
            for (int i = 0; i < coins.Count; i++) if (!coins[i].Object.IsDestroyed) now++;
            bool pick = COINS.CoinCounting > before, removal = now < standing;
            picked += Math.Max(0, COINS.CoinCounting - before);
            standing = now;
            // The frame the racer crosses the line starts the finish (its effects and the completion panel).
            if (player.FinishPlace > 0) { finishBytes = bytes; continue; }
            if (pick) { pickFrames++; pickBytes += bytes; }
            else if (removal) { removalFrames++; removalBytes += bytes; }
            else otherBytes += bytes;
            if (bytes > 0) allocatingFrames++;
        }
        frames = f;
        timings.Clock = null;
        frames -= 1;   // the finish frame, told apart
        long total = pickBytes + removalBytes + otherBytes;
        output.WriteLine($"  {label}: {total / (double)frames,7:F2} B/frame over {frames} frames to the finish ({allocatingFrames} frames allocate); " +
                         $"{picked} picked: {pickBytes} B in {pickFrames} pick-up frames, {removalBytes} B in {removalFrames} removal frames, {otherBytes} B in the rest; {coins.Count - standing} of {coins.Count} coins gone; the finish frame {finishBytes} B apart");
        output.WriteLine($"    by phase, the finish frame included: hooks {timings.HookTicks} B, physics and reports {timings.PhysicsTicks} B, visibility {timings.VisibilityTicks} B, other {timings.OtherTicks} B");
    }
}
