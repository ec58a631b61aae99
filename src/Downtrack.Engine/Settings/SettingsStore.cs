using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Downtrack.Engine;

/// <summary>
/// The persistent store: string keys to 32-bit signed integers, kept in memory and written to one JSON file
/// on <see cref="Save"/>. A save is atomic (temp file flushed to disk, then renamed over the old file, whose
/// last good copy is kept as a backup) and carries a checksum, so a torn or edited file is recognised on load.
/// A damaged file is set aside, logged, and the store starts from the backup when that is good, else empty.
/// A file that cannot be read, or a damaged one that cannot be set aside, is left as it is and not saved over.
/// </summary>
public sealed class SettingsStore
{
    public const string PathVariable = "DOWNTRACK_SETTINGS";
    private const int FormatVersion = 1;
    /// <summary>A settings file holds a few hundred bytes; anything past this is not one of ours.</summary>
    public const int MaxFileBytes = 4 * BoundedFile.Mebibyte;

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Log _log;
    /// <summary>Why the file at the path must be left alone in this run (unreadable, or damaged and not set aside).</summary>
    private string? _keptOnDisk;

    /// <summary>What the store holds, as its log lines name it ("Settings", "Best times").</summary>
    private readonly string _what;

    private SettingsStore(string? path, Log log, string what = "Settings")
    {
        FilePath = path;
        _log = log;
        _what = what;
    }

    /// <summary>The file, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }
    public string? BackupPath => FilePath is null ? null : FilePath + ".bak";
    private string? TempPath => FilePath is null ? null : FilePath + ".tmp";
    public bool IsDirty { get; private set; }
    /// <summary>True when the latest save did not reach the disk (the values are only in memory).</summary>
    public bool LastSaveFailed { get; private set; }
    public int Count => _values.Count;
    public IReadOnlyDictionary<string, int> Values => _values;

    /// <summary>The damaged file set aside at load, if there was one.</summary>
    public string? SetAsidePath { get; private set; }

    public static SettingsStore InMemory(Log log) => new(null, log);

    /// <summary>Opens the store at a path (created on first save); never throws for a bad file.</summary>
    public static SettingsStore Open(string path, Log log) => Open(path, log, "Settings");

    /// <summary>Opens a store of the same kind kept in a file of its own; <paramref name="what"/> names it in the log.</summary>
    public static SettingsStore Open(string path, Log log, string what)
    {
        var store = new SettingsStore(Path.GetFullPath(path), log, what);
        store.LoadFromDisk();
        return store;
    }

    /// <summary>
    /// The default file: <paramref name="overridePath"/>, else the DOWNTRACK_SETTINGS variable, else the user's
    /// data folder ($XDG_DATA_HOME or ~/.local/share on Linux).
    /// </summary>
    public static string DefaultPath(string? overridePath = null)
    {
        if (!string.IsNullOrWhiteSpace(overridePath)) return overridePath;
        var env = Environment.GetEnvironmentVariable(PathVariable);
        if (!string.IsNullOrWhiteSpace(env)) return env;
        string root;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        else
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }
        return Path.Combine(root, "Downtrack", "settings.json");
    }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        IsDirty = true;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Removes one key, so the next read takes its default (the next save writes the store without it).</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key)) IsDirty = true;
    }

    /// <summary>Erases every key (in memory; the next save writes the empty store).</summary>
    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        IsDirty = true;
    }

    /// <summary>
    /// How long a save (or the load's clearing of a stale temp file) waits for another process that is saving
    /// into the same folder: two copies of the game running at once take turns instead of renaming each other's
    /// temp file into place.
    /// </summary>
    internal TimeSpan LockWait { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Called as a save passes each of its steps, in order; a test hook (a crash-point test stops the process
    /// here). A save with no good file in place to keep skips <see cref="SaveStep.BackedUp"/>.
    /// </summary>
    public Action<SaveStep>? StepReached { get; set; }

    /// <summary>Writes the store to disk atomically. Returns false (and logs) if the disk refused.</summary>
    public bool Save()
    {
        if (FilePath is null) { IsDirty = false; return true; }
        if (_keptOnDisk is { } why)
        {
            LastSaveFailed = true;
            _log.Error($"{_what} are not saved to '{FilePath}': {why}; they are kept in memory.");
            return false;
        }
        var temp = TempPath!;
        PosixFiles.FolderLock? turn = null;
        bool wroteTemp = false;
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            turn = TakeTurn(dir, out bool busy);
            if (busy) throw new IOException($"another copy of the game kept saving into the same folder for {LockWait.TotalSeconds:0.#} s");
            var bytes = Serialize(_values);
            // A temp file left by a kill, or a link planted in its place, goes first (deleting a link never
            // touches what it points to); create-new then refuses anything that reappears in between.
            AtomicFile.TryDelete(temp);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                wroteTemp = true;
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            StepReached?.Invoke(SaveStep.TempWritten);
            if (File.Exists(FilePath) && IsGood(FilePath))
                ReplaceKeepingBackup(temp);
            else
                File.Move(temp, FilePath, overwrite: true);
            StepReached?.Invoke(SaveStep.Renamed);
            AtomicFile.SyncDirectory(dir);
            IsDirty = false;
            LastSaveFailed = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastSaveFailed = true;
            _log.Error($"{_what} could not be saved to '{FilePath}': {AtomicFile.Reason(e)}; they are kept in memory.");
            if (wroteTemp) AtomicFile.TryDelete(temp);   // only our own: while the folder is busy the temp file is another copy's
            return false;
        }
        finally
        {
            turn?.Dispose();
        }
    }

    /// <summary>The good file in place becomes the backup, then the temp file takes its place.</summary>
    private void ReplaceKeepingBackup(string temp)
    {
        if (!PosixFiles.Available)
        {
            // Windows replaces and backs up in one call of its own.
            File.Replace(temp, FilePath!, BackupPath, ignoreMetadataErrors: true);
            StepReached?.Invoke(SaveStep.BackedUp);
            return;
        }
        // The old backup goes (a link planted there is removed, not followed), then the file in place gets the
        // backup's name as a second name: no copy, and at every moment one complete save is under one of the names.
        File.Delete(BackupPath!);
        if (!PosixFiles.TryLink(FilePath!, BackupPath!, out _))
            File.Copy(FilePath!, BackupPath!, overwrite: false);   // a file system without hard links
        StepReached?.Invoke(SaveStep.BackedUp);
        File.Move(temp, FilePath!, overwrite: true);
    }

    /// <summary>The folder's lock (null where there is none to take, or another process kept it: <paramref name="busy"/>).</summary>
    private PosixFiles.FolderLock? TakeTurn(string? dir, out bool busy)
    {
        busy = false;
        return string.IsNullOrEmpty(dir) || !PosixFiles.Available ? null : PosixFiles.TryLockFolder(dir, LockWait, out busy);
    }

    private void LoadFromDisk()
    {
        var path = FilePath!;
        using var turn = TakeTurn(Path.GetDirectoryName(path), out bool busy);
        // A kill during a save leaves its temp file; it never holds anything the file or the backup lacks. While
        // another copy of the game is saving, the temp file is its save in progress: left alone.
        if (!busy) AtomicFile.TryDelete(TempPath!);
        switch (Read(path, out var values, out var problem))
        {
            case FileState.Good:
                Fill(values);
                return;
            case FileState.Missing:
                // A save interrupted between its two renames leaves only the backup: that is the last good save.
                if (Read(BackupPath!, out var fromBackup, out _) == FileState.Good)
                {
                    Fill(fromBackup);
                    _log.Info($"{_what} restored from the backup '{BackupPath}'.");
                }
                return;
            case FileState.Unreadable:
                // It may well be good: keep it where it is, and do not save over it in this run.
                _keptOnDisk = "the file there cannot be read and is left as it is";
                _log.Error($"{_what} file '{path}' cannot be read ({problem}); it is left as it is and this run will not save over it.");
                break;
            case FileState.Damaged:
                if (AtomicFile.TrySetAside(path, out var setAside, out var refusal))
                {
                    SetAsidePath = setAside;
                    _log.Error($"{_what} file '{path}' is damaged ({problem}); it was set aside as '{setAside}'.");
                    IsDirty = true;   // the next save writes a clean file in its place
                }
                else
                {
                    _keptOnDisk = "the damaged file there could not be set aside and is left as it is";
                    _log.Error($"{_what} file '{path}' is damaged ({problem}) and could not be set aside ({refusal}); it is left as it is and this run will not save over it.");
                }
                break;
        }
        if (Read(BackupPath!, out var restored, out _) == FileState.Good)
        {
            Fill(restored);
            _log.Error($"{_what} restored from the backup '{BackupPath}'.");
        }
        else
        {
            _log.Error($"No good backup of the {_what.ToLowerInvariant()}: starting with empty {_what.ToLowerInvariant()}.");
        }
    }

    private void Fill(Dictionary<string, int> values)
    {
        foreach (var (k, v) in values) _values[k] = v;
    }

    private static bool IsGood(string path) => Read(path, out _, out _) == FileState.Good;

    // ---- File format: {"format":1,"values":{...},"checksum":"sha256 of the canonical values"} ----

    internal static byte[] Serialize(IReadOnlyDictionary<string, int> values)
    {
        var sorted = new SortedDictionary<string, int>(values.ToDictionary(p => p.Key, p => p.Value), StringComparer.Ordinal);
        var canonical = Canonical(sorted);
        var doc = new SettingsFile { Format = FormatVersion, Values = sorted, Checksum = Checksum(canonical) };
        return JsonSerializer.SerializeToUtf8Bytes(doc, SettingsJson.Default.SettingsFile);
    }

    /// <summary>
    /// Writes and reads back a store in memory, so the format's code has run once: the first use of the JSON
    /// serializer and of the checksum in a process costs about 17 ms (the system's hashing library is loaded then),
    /// which a host can pay on a spare thread at start-up rather than on the main thread in the race's first frame
    /// (the best times are read there). No file is touched. True when the store read back is the one written.
    /// </summary>
    public static bool PrepareFormat()
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        return Parse(Serialize(new Dictionary<string, int> { ["prepare"] = 1 }), values, out _) == FileState.Good
            && values.Count == 1 && values.GetValueOrDefault("prepare") == 1;
    }

    internal static bool TryRead(string path, out Dictionary<string, int> values) => Read(path, out values, out _) == FileState.Good;

    private enum FileState { Good, Missing, Damaged, Unreadable }

    private static FileState Read(string path, out Dictionary<string, int> values, out string? problem)
    {
        values = new Dictionary<string, int>(StringComparer.Ordinal);
        problem = null;
        byte[] bytes;
        try
        {
            bytes = BoundedFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return FileState.Missing;
        }
        catch (FileRefusedException e) when (e.TooLarge)
        {
            problem = $"{AtomicFile.Reason(e)}, the most a settings file may hold";
            return FileState.Damaged;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = AtomicFile.Reason(e);
            return FileState.Unreadable;
        }
        return Parse(bytes, values, out problem);
    }

    private static FileState Parse(byte[] bytes, Dictionary<string, int> values, out string? problem)
    {
        problem = null;
        try
        {
            if (bytes.Length == 0) { problem = "it is empty"; return FileState.Damaged; }
            var doc = JsonSerializer.Deserialize(BoundedFile.SkipBom(bytes), SettingsJson.Default.SettingsFile);
            if (doc is null || doc.Values is null || doc.Checksum is null) { problem = "it is not a settings file"; return FileState.Damaged; }
            if (doc.Format != FormatVersion) { problem = $"its format {doc.Format} is not {FormatVersion}"; return FileState.Damaged; }
            var sorted = new SortedDictionary<string, int>(doc.Values, StringComparer.Ordinal);
            if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Checksum(Canonical(sorted))), Encoding.ASCII.GetBytes(doc.Checksum)))
            {
                problem = "its checksum does not match";
                return FileState.Damaged;
            }
            foreach (var (k, v) in sorted) values[k] = v;
            return FileState.Good;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or NotSupportedException)
        {
            problem = "it is not valid JSON";
            return FileState.Damaged;
        }
    }

    private static string Canonical(SortedDictionary<string, int> values)
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in values)
            sb.Append(k.Length).Append(':').Append(k).Append('=').Append(v.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    private static string Checksum(string canonical) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(canonical)));
}

/// <summary>The steps of a settings save, in the order they happen.</summary>
public enum SaveStep
{
    /// <summary>The new save is in the temp file, flushed to disk; the file in place is untouched.</summary>
    TempWritten = 1,
    /// <summary>The file in place is also the backup now; the temp file has not taken its place yet.</summary>
    BackedUp = 2,
    /// <summary>The temp file has taken the file's place (the folder is not flushed yet).</summary>
    Renamed = 3,
}

internal sealed class SettingsFile
{
    [System.Text.Json.Serialization.JsonPropertyName("format")] public int Format { get; set; }
    [System.Text.Json.Serialization.JsonPropertyName("values")] public SortedDictionary<string, int>? Values { get; set; }
    [System.Text.Json.Serialization.JsonPropertyName("checksum")] public string? Checksum { get; set; }
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(SettingsFile))]
internal sealed partial class SettingsJson : System.Text.Json.Serialization.JsonSerializerContext { }
