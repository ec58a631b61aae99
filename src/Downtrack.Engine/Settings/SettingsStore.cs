using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Downtrack.Engine;

/// <summary>
/// The persistent store: string keys to 32-bit signed integers, kept in memory and written to one JSON file
/// on <see cref="Save"/>. A save is atomic (temp file flushed to disk, then renamed over the old file, whose
/// last good copy is kept as a backup) and carries a checksum, so a torn or edited file is recognised on load.
/// A damaged file is set aside, logged, and the store starts from the backup when that is good, else empty.
/// </summary>
public sealed class SettingsStore
{
    public const string PathVariable = "DOWNTRACK_SETTINGS";
    private const int FormatVersion = 1;

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Log _log;

    private SettingsStore(string? path, Log log)
    {
        FilePath = path;
        _log = log;
    }

    /// <summary>The file, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }
    public string? BackupPath => FilePath is null ? null : FilePath + ".bak";
    public bool IsDirty { get; private set; }
    public int Count => _values.Count;
    public IReadOnlyDictionary<string, int> Values => _values;

    /// <summary>The damaged file set aside at load, if there was one.</summary>
    public string? SetAsidePath { get; private set; }

    public static SettingsStore InMemory(Log log) => new(null, log);

    /// <summary>Opens the store at a path (created on first save); never throws for a bad file.</summary>
    public static SettingsStore Open(string path, Log log)
    {
        var store = new SettingsStore(Path.GetFullPath(path), log);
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

    /// <summary>Writes the store to disk atomically. Returns false (and logs) if the disk refused.</summary>
    public bool Save()
    {
        if (FilePath is null) { IsDirty = false; return true; }
        var temp = FilePath + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var bytes = Serialize(_values);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(FilePath) && IsGood(FilePath))
                File.Replace(temp, FilePath, BackupPath, ignoreMetadataErrors: true);
            else
                File.Move(temp, FilePath, overwrite: true);
            SyncDirectory(dir);
            IsDirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Settings could not be saved to '{FilePath}': {e.Message}; they are kept in memory.");
            TryDelete(temp);
            return false;
        }
    }

    private void LoadFromDisk()
    {
        var path = FilePath!;
        if (!File.Exists(path))
        {
            // A save interrupted between its two renames leaves only the backup: that is the last good save.
            if (BackupPath is { } bak && File.Exists(bak) && TryRead(bak, out var fromBackup))
            {
                Fill(fromBackup);
                _log.Info($"Settings restored from the backup '{bak}'.");
            }
            return;
        }
        if (TryRead(path, out var values)) { Fill(values); return; }

        SetAsidePath = SetAside(path);
        _log.Error($"Settings file '{path}' is damaged; it was set aside as '{SetAsidePath}'.");
        if (BackupPath is { } backup && File.Exists(backup) && TryRead(backup, out var restored))
        {
            Fill(restored);
            _log.Error($"Settings restored from the backup '{backup}'.");
        }
        else
        {
            _log.Error("No good backup of the settings: starting with empty settings.");
        }
        IsDirty = true;
    }

    private void Fill(Dictionary<string, int> values)
    {
        foreach (var (k, v) in values) _values[k] = v;
    }

    private static string SetAside(string path)
    {
        for (int n = 1; ; n++)
        {
            var candidate = $"{path}.damaged-{n}";
            if (File.Exists(candidate)) continue;
            try { File.Move(path, candidate); return candidate; }
            catch (IOException) when (File.Exists(candidate)) { }
        }
    }

    private static bool IsGood(string path) => TryRead(path, out _);

    // ---- File format: {"format":1,"values":{...},"checksum":"sha256 of the canonical values"} ----

    internal static byte[] Serialize(IReadOnlyDictionary<string, int> values)
    {
        var sorted = new SortedDictionary<string, int>(values.ToDictionary(p => p.Key, p => p.Value), StringComparer.Ordinal);
        var canonical = Canonical(sorted);
        var doc = new SettingsFile { Format = FormatVersion, Values = sorted, Checksum = Checksum(canonical) };
        return JsonSerializer.SerializeToUtf8Bytes(doc, SettingsJson.Default.SettingsFile);
    }

    internal static bool TryRead(string path, out Dictionary<string, int> values)
    {
        values = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length == 0) return false;
            var doc = JsonSerializer.Deserialize(bytes, SettingsJson.Default.SettingsFile);
            if (doc is null || doc.Format != FormatVersion || doc.Values is null || doc.Checksum is null) return false;
            var sorted = new SortedDictionary<string, int>(doc.Values, StringComparer.Ordinal);
            if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Checksum(Canonical(sorted))), Encoding.ASCII.GetBytes(doc.Checksum))) return false;
            foreach (var (k, v) in sorted) values[k] = v;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException or NotSupportedException)
        {
            return false;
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

    private static void SyncDirectory(string? dir)
    {
        // Makes the rename itself durable; where directories cannot be opened this is skipped.
        if (string.IsNullOrEmpty(dir) || OperatingSystem.IsWindows()) return;
        try
        {
            using var handle = File.OpenHandle(dir, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, FileOptions.None);
            RandomAccess.FlushToDisk(handle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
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
