using System.Globalization;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// What the game keeps about past races, in the data folder beside the settings: the best time of each level in
/// "best-times.json" (a store of its own, saved atomically with a checksum like the settings), the ghost of each
/// level's best run in "ghosts/", and each level's last race as an input script in "replays/". A damaged best-time
/// or ghost file is set aside and logged and the game goes on without it; the settings file is never touched.
/// With settings kept in memory (tests), all of it is kept in memory too.
/// </summary>
public sealed class RaceRecords
{
    public const string BestTimesFileName = "best-times.json";
    public const string GhostFolderName = "ghosts";
    public const string ReplayFolderName = "replays";

    private readonly EngineContext _context;
    private SettingsStore? _bestTimes;
    // Ghosts already read (or refused: null) in this run, and every ghost of an in-memory run.
    private readonly Dictionary<string, GhostRun?> _ghosts = new(StringComparer.Ordinal);

    public RaceRecords(EngineContext context) => _context = context;

    /// <summary>The folder of the settings file, or null when the settings live in memory.</summary>
    public string? DataFolder => _context.Settings.FilePath is { } settings ? Path.GetDirectoryName(settings) : null;

    /// <summary>Best times in milliseconds by race key, opened at first use.</summary>
    public SettingsStore BestTimes => _bestTimes ??= DataFolder is { } dir
        ? SettingsStore.Open(Path.Combine(dir, BestTimesFileName), _context.Log, "Best times")
        : SettingsStore.InMemory(_context.Log);

    /// <summary>The level's best time in milliseconds, or null when none is kept.</summary>
    public int? BestMillis(string raceKey) => BestTimes.GetInt(raceKey, 0) is > 0 and var ms ? ms : null;

    /// <summary>Keeps a new best time and saves the file at once (a crash later must not lose it).</summary>
    public bool SaveBest(string raceKey, int millis)
    {
        BestTimes.SetInt(raceKey, millis);
        return BestTimes.Save();
    }

    public string? GhostPath(string raceKey) => DataFolder is { } dir ? Path.Combine(dir, GhostFolderName, raceKey + ".ghost") : null;
    public string? ReplayPath(string raceKey) => DataFolder is { } dir ? Path.Combine(dir, ReplayFolderName, "last-race-" + raceKey + ".txt") : null;

    /// <summary>The ghost of the level's best run, or null (none yet, or its file was damaged and set aside).</summary>
    public GhostRun? Ghost(string raceKey)
    {
        if (_ghosts.TryGetValue(raceKey, out var known)) return known;
        var run = GhostPath(raceKey) is { } path ? Read(path) : null;
        _ghosts[raceKey] = run;
        return run;
    }

    /// <summary>Keeps the run as the level's ghost and writes its file atomically.</summary>
    public bool SaveGhost(string raceKey, GhostRun run)
    {
        _ghosts[raceKey] = run;
        if (GhostPath(raceKey) is not { } path) return true;
        if (AtomicFile.TryWrite(path, run.ToBytes(), out var problem)) return true;
        _context.Log.Error($"The ghost could not be saved to '{path}': {problem}.");
        return false;
    }

    /// <summary>The latest race script kept in this run (also when the settings live in memory), or null.</summary>
    public string? LastReplay { get; private set; }
    /// <summary>Race scripts kept in this run.</summary>
    public int ReplaysSaved { get; private set; }

    /// <summary>Writes the level's last race as an input script; false (logged) when the disk refused.</summary>
    public bool SaveReplay(string raceKey, string script)
    {
        LastReplay = script;
        ReplaysSaved++;
        if (ReplayPath(raceKey) is not { } path) return true;
        if (AtomicFile.TryWrite(path, System.Text.Encoding.UTF8.GetBytes(script), out var problem))
        {
            _context.Log.Info($"Last race saved: {path}");
            return true;
        }
        _context.Log.Error($"The last race could not be saved to '{path}': {problem}.");
        return false;
    }

    private GhostRun? Read(string path)
    {
        AtomicFile.RemoveLeftovers(path);
        byte[] bytes;
        string? problem;
        try { bytes = BoundedFile.ReadAllBytes(path, GhostRun.MaxFileBytes); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return null; }
        catch (FileRefusedException e) when (e.TooLarge) { return SetAside(path, e.Message.TrimEnd('.', ' ')); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _context.Log.Error($"Ghost file '{path}' cannot be read ({e.Message.TrimEnd('.', ' ')}); racing without a ghost.");
            return null;
        }
        var run = GhostRun.FromBytes(bytes, out problem);
        return run ?? SetAside(path, problem!);
    }

    private GhostRun? SetAside(string path, string problem)
    {
        if (AtomicFile.TrySetAside(path, out var setAside, out var refusal))
            _context.Log.Error($"Ghost file '{path}' is damaged ({problem}); it was set aside as '{setAside}'. Racing without a ghost.");
        else
            _context.Log.Error($"Ghost file '{path}' is damaged ({problem}) and could not be set aside ({refusal}); racing without a ghost.");
        return null;
    }

    /// <summary>A race time as the panel shows it: "1:02.35" (minutes, seconds, hundredths).</summary>
    public static string Format(int millis)
    {
        int hundredths = millis / 10;
        return string.Create(CultureInfo.InvariantCulture, $"{hundredths / 6000}:{hundredths / 100 % 60:00}.{hundredths % 100:00}");
    }
}
