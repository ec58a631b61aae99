using System.Text;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Files;

/// <summary>
/// Whole-file writes (recordings, kept races, ghosts, best times) from two writers at once, a write that fails,
/// and the temp files a kill leaves. With one fixed temp name and no lock, one writer deleted the other's temp
/// mid-write and renamed a half-written file into place, or found its own temp gone and failed.
/// </summary>
public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-atomic-").FullName;
    private string Target => Path.Combine(_dir, "last-race.ghost");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A few kilobytes that say who wrote them and which write it was, and can be checked whole.</summary>
    private static byte[] Content(int writer, int n)
    {
        var text = new StringBuilder().Append(writer).Append(' ').Append(n).Append('\n');
        for (int k = 0; k < 200; k++) text.Append(writer * 1_000_000 + n + k).Append('\n');
        return Encoding.UTF8.GetBytes(text.Append("end\n").ToString());
    }

    private static bool IsWhole(byte[] bytes)
    {
        var lines = Encoding.UTF8.GetString(bytes).Split('\n');
        if (lines.Length != 203 || lines[201] != "end") return false;
        var head = lines[0].Split(' ');
        return head.Length == 2 && int.TryParse(head[0], out int writer) && int.TryParse(head[1], out int n)
            && bytes.AsSpan().SequenceEqual(Content(writer, n));
    }

    private string[] Temps() => Directory.GetFiles(_dir).Where(f => f.EndsWith(".tmp", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Two_writers_writing_the_same_file_in_loops_always_succeed_and_a_reader_only_ever_sees_a_whole_file()
    {
        const int Writes = 1000;
        Assert.True(AtomicFile.TryWrite(Target, Content(9, 0), out _));
        using var stop = new CancellationTokenSource();
        var problems = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var writers = Enumerable.Range(1, 2).Select(w => new Thread(() =>
        {
            for (int n = 1; n <= Writes; n++)
                if (!AtomicFile.TryWrite(Target, Content(w, n), out var problem)) problems.Enqueue($"writer {w} write {n}: {problem}");
        })).ToArray();
        int torn = 0, reads = 0;
        var reader = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                byte[] bytes;
                try { bytes = File.ReadAllBytes(Target); }
                catch (IOException) { continue; }
                reads++;
                if (!IsWhole(bytes)) torn++;
            }
        });
        foreach (var t in writers.Append(reader)) t.Start();
        foreach (var w in writers) Assert.True(w.Join(TimeSpan.FromSeconds(60)), "a writer did not end");
        stop.Cancel();
        reader.Join();

        Assert.Empty(problems);
        Assert.True(reads > 0);
        Assert.Equal(0, torn);
        var last = File.ReadAllBytes(Target);
        Assert.True(IsWhole(last));
        Assert.True(last.AsSpan().SequenceEqual(Content(1, Writes)) || last.AsSpan().SequenceEqual(Content(2, Writes)));
        Assert.Empty(Temps());
    }

    [Fact]
    public void A_write_that_fails_removes_only_its_own_temp_file()
    {
        Directory.CreateDirectory(Target);   // a folder where the file should go: the rename fails
        var others = new[] { Target + ".tmp", $"{Target}.{Guid.NewGuid():N}.tmp" };
        foreach (var other in others) File.WriteAllText(other, "another writer's write in progress");

        Assert.False(AtomicFile.TryWrite(Target, Content(1, 1), out var problem));
        Assert.False(string.IsNullOrEmpty(problem));
        Assert.Equal(others.Order(), Temps().Order());
        Assert.All(others, o => Assert.Equal("another writer's write in progress", File.ReadAllText(o)));
    }

    [SkippableFact]
    public void Leftovers_of_killed_writes_go_unless_another_writer_holds_the_folder_and_other_files_stay()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the folder lock is POSIX");
        var leftovers = new[] { Target + ".tmp", $"{Target}.{Guid.NewGuid():N}.tmp" };
        var kept = new[] { Target + ".bak.tmp", Path.Combine(_dir, "best-times.tmp"), Target };
        foreach (var f in leftovers.Concat(kept)) File.WriteAllText(f, "x");

        using (var other = PosixFiles.TryLockFolder(_dir, TimeSpan.Zero, out _))
        {
            Assert.NotNull(other);
            AtomicFile.RemoveLeftovers(Target);   // the other writer's temp may be a write in progress
            Assert.All(leftovers, f => Assert.True(File.Exists(f), f));
        }

        AtomicFile.RemoveLeftovers(Target);
        Assert.All(leftovers, f => Assert.False(File.Exists(f), f));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
    }
}
