using System.Diagnostics;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Settings;

/// <summary>
/// The save stopped at each of its crash points, deterministically, next to the random kill soak: what is on
/// the disk at that moment must reload as the last complete save, and the next save must be clean. The save
/// loop is killed by strace on entry to one file operation on the settings files (DOWNTRACK_REQUIRE_STRACE=1,
/// as CI sets it, makes a machine without a working strace a failure instead of a skip).
/// </summary>
public sealed class SaveCrashPointTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-crash-").FullName;
    private readonly MemoryLogSink _sink = new();
    private string FilePath => Path.Combine(_dir, "settings.json");
    private string Backup => FilePath + ".bak";

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private Log NewLog() { var l = new Log(() => 0); l.AddSink(_sink); return l; }

    /// <summary>Saves n = 1 and n = 2; returns the store and the bytes of each save.</summary>
    private (SettingsStore Store, byte[] First, byte[] Second) TwoSaves()
    {
        var store = SettingsStore.Open(FilePath, NewLog());
        store.SetInt("n", 1);
        Assert.True(store.Save());
        var first = File.ReadAllBytes(FilePath);
        store.SetInt("n", 2);
        Assert.True(store.Save());
        return (store, first, File.ReadAllBytes(FilePath));
    }

    [Fact]
    public void Stopped_between_the_write_and_the_rename_the_file_in_place_is_the_previous_save_untouched()
    {
        var (store, _, second) = TwoSaves();
        File.Delete(Backup);
        Directory.CreateDirectory(Path.Combine(Backup, "in-the-way"));   // the backup step cannot happen: the save stops there

        store.SetInt("n", 3);
        Assert.False(store.Save());
        Assert.Equal(second, File.ReadAllBytes(FilePath));
        Assert.Equal(3, store.GetInt("n"));   // kept in memory for the next try
        Assert.Contains(_sink.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("could not be saved"));
    }

    [Fact]
    public void The_save_reports_its_steps_in_order_each_with_one_complete_save_on_disk()
    {
        var store = SettingsStore.Open(FilePath, NewLog());
        var seen = new List<string>();
        string Round(string path) => SettingsStore.TryRead(path, out var v) ? v["n"].ToString(System.Globalization.CultureInfo.InvariantCulture) : "-";
        // At each step: the step, then the round in the file, the backup and the temp file ("-": none that reads).
        store.StepReached = step => seen.Add($"{step} {Round(FilePath)} {Round(Backup)} {Round(FilePath + ".tmp")}");

        for (int n = 1; n <= 3; n++)
        {
            store.SetInt("n", n);
            Assert.True(store.Save());
        }
        Assert.Equal([
            "TempWritten - - 1", "Renamed 1 - -",                       // the first save has nothing to keep
            "TempWritten 1 - 2", "BackedUp 1 1 2", "Renamed 2 1 -",
            "TempWritten 2 1 3", "BackedUp 2 2 3", "Renamed 3 2 -",
        ], seen);
        Assert.DoesNotContain(_sink.Lines, l => l.Level == LogLevel.Error);
    }

    private const string RequireVariable = "DOWNTRACK_REQUIRE_STRACE";

    [SkippableTheory]
    // killed on entering the n-th call of this operation on this file → saves confirmed, n reloaded
    [InlineData("unlink", ".tmp", 2, 0, 2)]   // a stale temp file is cleared before the write (the load cleared one first)
    [InlineData("fsync", ".tmp", 1, 0, 2)]    // the new save is written to the temp file, not yet flushed
    [InlineData("unlink", ".bak", 1, 0, 2)]   // the old backup is about to go
    [InlineData("link", ".bak", 1, 0, 2)]     // the file in place is about to become the backup
    [InlineData("rename", ".tmp", 1, 0, 2)]   // the temp file is about to take the file's place
    [InlineData("fsync", ".tmp", 2, 1, 3)]    // the save after it has begun: the first one is complete
    public void A_save_killed_at_each_step_reloads_the_last_complete_save(string operation, string file, int occurrence, int confirmed, int reloaded)
    {
        RequireStrace();
        var store = SettingsStore.Open(FilePath, NewLog());
        for (int n = 1; n <= 2; n++)
        {
            store.SetInt("n", n);
            store.SetInt("check", n * 7919);
            Assert.True(store.Save());   // n = 1 becomes the backup, n = 2 the file in place
        }

        var exe = Path.Combine(AppContext.BaseDirectory, "Downtrack.SaveLoop.dll");
        var start = new ProcessStartInfo("strace")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-f", "-qq", "-o", "/dev/null", "-P", FilePath + file,
                     "-e", $"trace={operation}", "-e", $"inject={operation}:signal=KILL:when={occurrence}", "dotnet", exe, FilePath })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var lines = new List<string>();
        var reader = Task.Run(() => { while (p.StandardOutput.ReadLine() is { } line) lock (lines) lines.Add(line); });
        bool ended = p.WaitForExit(30_000) && reader.Wait(5_000);
        if (!ended) p.Kill(entireProcessTree: true);
        string[] said;
        lock (lines) said = lines.ToArray();
        Assert.True(ended, $"the save loop was not stopped at {operation} #{occurrence} of {file}: it said {string.Join(", ", said.Take(5))}");
        Assert.Equal("start 2", said.FirstOrDefault());
        Assert.Equal(confirmed, said.Count(l => l.StartsWith("saved ", StringComparison.Ordinal)));

        var reopened = SettingsStore.Open(FilePath, NewLog());
        Assert.DoesNotContain(_sink.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(reloaded, reopened.GetInt("n"));
        Assert.Equal(reloaded * 7919, reopened.GetInt("check"));
        reopened.SetInt("n", 10);
        Assert.True(reopened.Save());
        Assert.Equal(10, SettingsStore.Open(FilePath, NewLog()).GetInt("n"));
        Assert.DoesNotContain(_sink.Lines, l => l.Level == LogLevel.Error);
    }

    [SkippableFact]
    public void Each_save_flushes_its_temp_file_before_the_rename_and_the_folder_after_it()
    {
        RequireStrace();
        var trace = Path.Combine(_dir, "trace.txt");
        var start = new ProcessStartInfo("strace") { RedirectStandardOutput = true, UseShellExecute = false };
        // -y names each descriptor's file, so the folder's flush shows as fsync(N</the/folder>).
        foreach (var a in new[] { "-f", "-qq", "-y", "-o", trace, "-e", "trace=fsync,link,unlink,rename",
                     "dotnet", Path.Combine(AppContext.BaseDirectory, "Downtrack.SaveLoop.dll"), FilePath, "3" })
            start.ArgumentList.Add(a);
        using (var p = Process.Start(start)!)
        {
            p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(30_000), "the three saves did not end");
            Assert.Equal(0, p.ExitCode);
        }

        // The calls that succeeded on the settings files and their folder, in order, with the names shortened.
        var calls = File.ReadLines(trace)
            .Where(l => l.Contains(_dir, StringComparison.Ordinal) && l.TrimEnd().EndsWith("= 0", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf(' ') + 1)..l.LastIndexOf(" = 0", StringComparison.Ordinal)].Trim()
                .Replace(FilePath, "F", StringComparison.Ordinal).Replace(_dir, "D", StringComparison.Ordinal))
            .Select(c => System.Text.RegularExpressions.Regex.Replace(c, @"^fsync\(\d+<(.*)>\)$", "fsync($1)"))
            .ToList();
        string[] first = ["fsync(F.tmp)", "rename(\"F.tmp\", \"F\")", "fsync(D)"];
        string[] second = ["fsync(F.tmp)", "link(\"F\", \"F.bak\")", "rename(\"F.tmp\", \"F\")", "fsync(D)"];
        string[] third = ["fsync(F.tmp)", "unlink(\"F.bak\")", "link(\"F\", \"F.bak\")", "rename(\"F.tmp\", \"F\")", "fsync(D)"];
        Assert.Equal([.. first, .. second, .. third], calls);
    }

    private static void RequireStrace()
    {
        string? problem = null;
        try
        {
            using var probe = Process.Start(new ProcessStartInfo("strace", "-qq -o /dev/null true") { UseShellExecute = false, RedirectStandardError = true })!;
            probe.WaitForExit();
            if (probe.ExitCode != 0) problem = "strace cannot trace here (no ptrace permission?)";
        }
        catch (System.ComponentModel.Win32Exception) { problem = "strace is not installed"; }
        if (problem is null) return;
        if (Environment.GetEnvironmentVariable(RequireVariable) == "1") Assert.Fail($"{RequireVariable}=1 but {problem}.");
        Skip.If(true, $"{problem}: the crash points need it to stop the save at one file operation; set {RequireVariable}=1 to make this a failure.");
    }
}
