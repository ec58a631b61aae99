using System.Diagnostics;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Settings;

/// <summary>
/// Two copies of the game saving the same settings file at once take turns on the folder's lock: each save is
/// whole and says the truth. Without the lock one copy deleted the other's temp file mid-write and renamed its own
/// half-written one into place, and about a quarter of the saves failed.
/// </summary>
public sealed class ConcurrentSaveTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-together-").FullName;
    private readonly MemoryLogSink _sink = new();
    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private Log NewLog() { var l = new Log(() => 0); l.AddSink(_sink); return l; }

    [SkippableFact]
    public void Two_processes_saving_the_same_file_at_once_never_fail_and_leave_the_last_save()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the folder lock is POSIX");
        const int Saves = 1500;
        var first = SettingsStore.Open(FilePath, NewLog());
        first.SetInt("n", 0);
        Assert.True(first.Save());

        var exe = Path.Combine(AppContext.BaseDirectory, "Downtrack.SaveLoop.dll");
        var loops = Enumerable.Range(0, 2).Select(_ => Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { exe, FilePath, Saves.ToString(System.Globalization.CultureInfo.InvariantCulture) },
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!).ToList();
        var said = loops.Select(p => Task.Run(() => p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))).ToList();
        foreach (var p in loops)
        {
            Assert.True(p.WaitForExit(60_000), "a save loop did not end");
            Assert.Equal(0, p.ExitCode);
            p.Dispose();
        }

        var lastSaved = new List<int>();
        foreach (var lines in said.Select(t => t.Result))
        {
            Assert.StartsWith("start ", lines[0]);
            Assert.DoesNotContain(lines, l => l.StartsWith("failed", StringComparison.Ordinal));
            Assert.Equal(Saves, lines.Count(l => l.StartsWith("saved ", StringComparison.Ordinal)));
            lastSaved.Add(int.Parse(lines[^1]["saved ".Length..], System.Globalization.CultureInfo.InvariantCulture));
        }
        var reopened = SettingsStore.Open(FilePath, NewLog());
        Assert.DoesNotContain(_sink.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(reopened.GetInt("n"), lastSaved);   // the file holds whichever loop saved last, whole
        Assert.Equal(reopened.GetInt("n") * 7919, reopened.GetInt("check"));
    }

    [SkippableFact]
    public void A_save_waits_for_the_folder_and_gives_up_on_one_held_too_long_leaving_everything_in_place()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the folder lock is POSIX");
        var store = SettingsStore.Open(FilePath, NewLog());
        store.SetInt("n", 1);
        Assert.True(store.Save());
        var saved = File.ReadAllBytes(FilePath);
        File.WriteAllText(FilePath + ".tmp", "another copy's save in progress");

        using (var other = PosixFiles.TryLockFolder(_dir, TimeSpan.Zero, out var busy))
        {
            Assert.NotNull(other);
            Assert.False(busy);
            // A run starting meanwhile leaves the temp file to the copy that is saving.
            var starting = SettingsStore.Open(FilePath, NewLog());
            Assert.Equal(1, starting.GetInt("n"));
            Assert.True(File.Exists(FilePath + ".tmp"));

            store.LockWait = TimeSpan.FromMilliseconds(50);
            store.SetInt("n", 2);
            Assert.False(store.Save());
            Assert.True(store.LastSaveFailed);
            Assert.Equal(saved, File.ReadAllBytes(FilePath));
            Assert.Equal("another copy's save in progress", File.ReadAllText(FilePath + ".tmp"));
            Assert.Contains(_sink.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("another copy of the game kept saving into the same folder"));
        }

        Assert.True(store.Save());   // the folder is free again: the values kept in memory land
        Assert.Equal(2, SettingsStore.Open(FilePath, NewLog()).GetInt("n"));
    }

    [SkippableFact]
    public void A_process_started_while_the_folder_is_locked_does_not_keep_the_lock()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the folder lock is POSIX");
        Process child;
        using (PosixFiles.TryLockFolder(_dir, TimeSpan.Zero, out _))
            child = Process.Start(new ProcessStartInfo("sleep", "30") { UseShellExecute = false })!;
        using (child)
        {
            try
            {
                // Released above; a descriptor the child inherited would still hold it.
                using var again = PosixFiles.TryLockFolder(_dir, TimeSpan.Zero, out var busy);
                Assert.False(busy, "the child process kept the folder locked");
                Assert.NotNull(again);
            }
            finally { child.Kill(); }
        }
    }
}
