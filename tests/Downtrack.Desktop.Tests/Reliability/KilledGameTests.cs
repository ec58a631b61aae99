using System.Diagnostics;
using Downtrack.Engine;
using Xunit.Abstractions;

namespace Downtrack.Desktop.Tests.Reliability;

/// <summary>
/// Kills the real executable with SIGKILL around the moment it saves a large settings file at its exit; every
/// reload must be a complete save, the new one or the one before it, with every key intact.
/// </summary>
public sealed class KilledGameTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-killgame-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private const int Fillers = 120_000;   // about 3 MB on disk: a save takes long enough to be hit

    [Fact]
    public void The_game_killed_while_saving_a_large_file_always_reloads_a_complete_save()
    {
        // DOWNTRACK_KILL_ROUNDS raises the count for a long soak.
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("DOWNTRACK_KILL_ROUNDS"), out var r) ? r : 12;
        var path = Path.Combine(_dir, "settings.json");
        var values = new Dictionary<string, int>();
        for (int i = 0; i < Fillers; i++) values[$"filler{i:D6}"] = i;
        values["round"] = 0;
        File.WriteAllBytes(path, SettingsStore.Serialize(values));

        // How long a run takes without its save and with it: the kills fall around the end, where the save is.
        double without = Timed(["--headless", "--frames", "0", "--settings", path]);
        double with = Timed(["--headless", "--frames", "0", "--settings", path, "--set", "round=1"]);
        Assert.Equal(1, Reload(path));
        int last = 1, completed = 0, previous = 0;
        var random = new Random(4321);

        for (int round = 2; round < rounds + 2; round++)
        {
            using var p = GameProcess.Start(["--headless", "--frames", "0", "--settings", path, "--set", $"round={round}"]);
            // Spread wide: on a busy machine the two timings are noisy, and the save's window moves with them.
            double at = without * 0.5 + random.NextDouble() * (with * 1.1 - without * 0.5);
            Thread.Sleep(TimeSpan.FromSeconds(at));
            p.Kill();
            p.WaitForExit();

            int n = Reload(path);
            Assert.True(n == round || n == last, $"round {round}: reloaded round {n}, expected {round} or {last}");
            if (n == round) completed++; else previous++;
            last = n;
        }
        output.WriteLine($"runs {without:F2} s without the save, {with:F2} s with it; {rounds} kills: {completed} reloaded the new save, {previous} the one before");
    }

    private static double Timed(string[] args)
    {
        var clock = Stopwatch.StartNew();
        var run = GameProcess.Run(args);
        Assert.True(run.Code == 0, run.Err);
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>Opens the store as the next start would; it must load cleanly with every filler key.</summary>
    private static int Reload(string path)
    {
        var log = new Log(() => 0);
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var store = SettingsStore.Open(path, log);
        Assert.DoesNotContain(sink.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(Fillers + 1, store.Count);
        Assert.Equal(Fillers - 1, store.GetInt($"filler{Fillers - 1:D6}"));
        Assert.False(File.Exists(path + ".tmp"));
        return store.GetInt("round");
    }
}
