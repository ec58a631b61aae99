using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Levels;

/// <summary>
/// The game's own levels: the files under src/Downtrack.Content/Levels (level-00.json is level index 0), built
/// into the game, each read the first time it is asked for and then shared (a race reads the one it plays, not all
/// thirty and more). Each becomes one of the race's level templates.
/// </summary>
public static class LevelCatalog
{
    private const string Prefix = "levels/level-";
    private static string[]? _names;
    private static LevelData?[]? _read;
    private static readonly object Gate = new();

    /// <summary>How many built-in levels there are (their files are not read for this).</summary>
    public static int Count
    {
        get
        {
            lock (Gate) return Names().Length;
        }
    }

    /// <summary>The built-in levels in index order, every file read. A bad built-in file is a build fault and throws.</summary>
    public static IReadOnlyList<LevelData> Levels
    {
        get
        {
            lock (Gate)
            {
                var levels = new LevelData[Names().Length];
                for (int i = 0; i < levels.Length; i++) levels[i] = Level(i);
                return levels;
            }
        }
    }

    /// <summary>The built-in level at an index, read on first use.</summary>
    public static LevelData Level(int index)
    {
        lock (Gate)
        {
            var names = Names();
            _read ??= new LevelData?[names.Length];
            return _read[index] ??= LevelFile.Parse(ReadResource(typeof(LevelCatalog).Assembly, names[index]), names[index]);
        }
    }

    /// <summary>The level a race plays for a saved index: past the list the last, below it the first.</summary>
    public static LevelData ForIndex(int index) => Level(Instatiator.ClampLevel(index, Count));

    private static string[] Names()
    {
        if (_names is not null) return _names;
        var names = typeof(LevelCatalog).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(Prefix, StringComparison.Ordinal) && n.EndsWith(".json", StringComparison.Ordinal))
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToArray();
        for (int i = 0; i < names.Length; i++)
        {
            string expected = $"{Prefix}{i:00}.json";
            if (names[i] != expected) throw new InvalidOperationException($"built-in levels: expected '{expected}', found '{names[i]}' (the files are numbered from 00 without gaps)");
        }
        if (names.Length == 0) throw new InvalidOperationException("built-in levels: none found");
        return _names = names;
    }

    private static string ReadResource(System.Reflection.Assembly assembly, string name)
    {
        using var stream = assembly.GetManifestResourceStream(name)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
