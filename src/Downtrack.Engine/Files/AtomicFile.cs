namespace Downtrack.Engine;

/// <summary>
/// Whole-file writes that never leave a torn file behind: the bytes go to a temp file beside the target, are
/// flushed to disk, and the temp file is renamed over the target (the folder's entry flushed too). A kill at
/// any moment leaves the old file or the new one. Also sets damaged files aside under a free ".damaged-N" name.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; false (with the reason) when the disk refused.</summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> bytes, out string? problem)
    {
        problem = null;
        var temp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // A temp file left by a kill, or a link planted in its place, goes first; create-new then refuses
            // anything that reappears in between.
            TryDelete(temp);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            SyncDirectory(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = Reason(e);
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>Removes a temp file a kill left beside <paramref name="path"/>.</summary>
    public static void RemoveLeftovers(string path) => TryDelete(path + ".tmp");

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
