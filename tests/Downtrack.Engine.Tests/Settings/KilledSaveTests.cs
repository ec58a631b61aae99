using System.Diagnostics;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Settings;

/// <summary>Kills a process that saves in a loop at random moments; every reload must be a complete save.</summary>
public sealed class KilledSaveTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-kill-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_save_loop_killed_at_random_moments_always_reloads_the_last_complete_save_or_its_predecessor()
    {
        // DOWNTRACK_KILL_ROUNDS raises the count for a long soak (a few hundred rounds).
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("DOWNTRACK_KILL_ROUNDS"), out var r) ? r : 40;
        var path = Path.Combine(_dir, "settings.json");
        var exe = Path.Combine(AppContext.BaseDirectory, "Downtrack.SaveLoop.dll");
        var random = new Random(1234);
        int lastConfirmed = 0;

        for (int round = 0; round < rounds; round++)
        {
            using var p = Process.Start(new ProcessStartInfo("dotnet") { ArgumentList = { exe, path }, RedirectStandardOutput = true, UseShellExecute = false })!;
            var first = p.StandardOutput.ReadLine();
            Assert.True(first is not null && first.StartsWith("start "), $"round {round}: the store did not reload cleanly: '{first}'");
            int start = int.Parse(first!["start ".Length..]);
            Assert.InRange(start, lastConfirmed - 1, lastConfirmed + 1);

            // Let it save for a random while, reading its confirmations, then kill it without warning.
            int confirmed = start;
            int savesToWait = random.Next(1, 60);
            for (int i = 0; i < savesToWait; i++)
            {
                var line = p.StandardOutput.ReadLine();
                if (line is null) break;
                confirmed = int.Parse(line["saved ".Length..]);
            }
            Thread.Sleep(random.Next(0, 3));
            p.Kill();
            p.WaitForExit();
            // Confirmations still in the pipe count too: they were printed after their save returned.
            while (p.StandardOutput.ReadLine() is { } rest)
                if (rest.StartsWith("saved ")) confirmed = int.Parse(rest["saved ".Length..]);
            lastConfirmed = Math.Max(confirmed, lastConfirmed);

            var log = new Log(() => 0);
            var sink = new MemoryLogSink();
            log.AddSink(sink);
            var store = SettingsStore.Open(path, log);
            Assert.DoesNotContain(sink.Lines, l => l.Level == LogLevel.Error);
            int n = store.GetInt("n");
            // The save in flight may have completed unconfirmed (+1); a kill between the renames gives the predecessor.
            Assert.InRange(n, lastConfirmed - 1, lastConfirmed + 1);
            Assert.Equal(unchecked(n * 7919), store.GetInt("check"));
            lastConfirmed = n;
        }
    }
}
