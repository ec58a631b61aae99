namespace Downtrack.Engine;

/// <summary>
/// Whole-file writes that never leave a torn file behind: the bytes go to a temp file of the write's own name
/// beside the target, are flushed to disk, and the temp file is renamed over the target (the folder's entry
/// flushed too), all while holding the folder's lock. A kill at any moment leaves the old file or the new one. Also sets damaged files aside under a free ".damaged-N" name.
/// </summary>
public static class AtomicFile
{
    /// <summary>How long a write waits for another writer (another copy of the game) to leave the folder.</summary>
    internal static readonly TimeSpan LockWait = TimeSpan.FromSeconds(3);

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; false (with the reason) when the disk refused.</summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> bytes, out string? problem)
    {
        problem = null;
        string? ownTemp = null;
        PosixFiles.FolderLock? turn = null;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Writers take turns on the folder, and each writes a temp file of its own name, created new (never
            // through a link planted there): two copies of the game writing one file never rename each other's
            // half-written temp into place nor delete it.
            turn = TakeTurn(dir, LockWait, out bool busy);
            if (busy) throw new IOException($"another copy of the game kept writing into the same folder for {LockWait.TotalSeconds:0.#} s");
            var temp = $"{path}.{Guid.NewGuid():N}{TempSuffix}";
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                ownTemp = temp;
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            ownTemp = null;
            SyncDirectory(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = Reason(e);
            if (ownTemp is not null) TryDelete(ownTemp);   // only our own: any other is another writer's
            return false;
        }
        finally
        {
            turn?.Dispose();
        }
    }

    /// <summary>
    /// Removes the temp files kills left beside <paramref name="path"/> (its own "<paramref name="path"/>.N.tmp"
    /// names and the older fixed ".tmp" one); while another writer holds the folder they may be its writes in
    /// progress, so they stay.
    /// </summary>
    public static void RemoveLeftovers(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
            // A reader never waits: a kill's leftovers can as well go next time.
            using var turn = TakeTurn(dir, TimeSpan.Zero, out bool busy);
            if (busy) return;
            TryDelete(path + TempSuffix);
            var name = Path.GetFileName(path);
            foreach (var file in Directory.EnumerateFiles(dir, name + ".*" + TempSuffix))
                if (IsOwnTempName(Path.GetFileName(file.AsSpan()), name)) TryDelete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
    }

    private const string TempSuffix = ".tmp";

    /// <summary>Whether <paramref name="file"/> is "<paramref name="name"/>." + 32 hex digits + ".tmp", a name <see cref="TryWrite"/> gives.</summary>
    private static bool IsOwnTempName(ReadOnlySpan<char> file, string name)
    {
        if (file.Length != name.Length + 1 + 32 + TempSuffix.Length || !file.StartsWith(name, StringComparison.Ordinal)
            || file[name.Length] != '.' || !file.EndsWith(TempSuffix, StringComparison.Ordinal)) return false;
        foreach (char c in file.Slice(name.Length + 1, 32))
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    /// <summary>The folder's lock (null where there is none to take, or another writer kept it: <paramref name="busy"/>).</summary>
    private static PosixFiles.FolderLock? TakeTurn(string? dir, TimeSpan wait, out bool busy)
    {
        busy = false;
        return string.IsNullOrEmpty(dir) || !PosixFiles.Available ? null : PosixFiles.TryLockFolder(dir, wait, out busy);
    }

    /// <summary>Renames a damaged file to the first free "<paramref name="path"/>.damaged-N"; false (with the reason) when it cannot.</summary>
    public static bool TrySetAside(string path, out string setAside, out string? refusal)
    {
        refusal = null;
        for (int n = 1; n < 10_000; n++)
        {
            setAside = $"{path}.damaged-{n}";
            if (File.Exists(setAside)) continue;
            try { File.Move(path, setAside); return true; }
            catch (IOException) when (File.Exists(setAside)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { refusal = Reason(e); break; }
        }
        setAside = "";
        refusal ??= "too many set-aside copies";
        return false;
    }

    /// <summary>Makes a rename durable; where folders cannot be flushed this is skipped.</summary>
    internal static void SyncDirectory(string? dir)
    {
        if (string.IsNullOrEmpty(dir) || !PosixFiles.Available) return;
        PosixFiles.TrySyncFolder(dir);
    }

    internal static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>An exception's message as a clause inside a log line.</summary>
    internal static string Reason(Exception e) => e.Message.TrimEnd('.', ' ');
}
