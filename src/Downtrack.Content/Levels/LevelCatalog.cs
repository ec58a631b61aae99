using System.Reflection;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Levels;

/// <summary>
/// The game's own levels: the files under src/Downtrack.Content/Levels (level-00.json is level index 0), built
/// into the game, read once and shared. Each becomes one of the race's level templates.
/// </summary>
public static class LevelCatalog
{
    private const string Prefix = "levels/level-";
    private static IReadOnlyList<LevelData>? _levels;
    private static readonly object Gate = new();

    /// <summary>The built-in levels in index order. A bad built-in file is a build fault and throws.</summary>
    public static IReadOnlyList<LevelData> Levels
    {
        get
        {
            lock (Gate) return _levels ??= Read();
        }
    }

    /// <summary>The level a race plays for a saved index: past the list the last, below it the first.</summary>
    public static LevelData ForIndex(int index) => Levels[Instatiator.ClampLevel(index, Levels.Count)];

    private static List<LevelData> Read()
    {
        var assembly = typeof(LevelCatalog).Assembly;
        var names = assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(Prefix, StringComparison.Ordinal) && n.EndsWith(".json", StringComparison.Ordinal))
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToList();
        var levels = new List<LevelData>(names.Count);
        for (int i = 0; i < names.Count; i++)
        {
            string expected = $"{Prefix}{i:00}.json";
            if (names[i] != expected) throw new InvalidOperationException($"built-in levels: expected '{expected}', found '{names[i]}' (the files are numbered from 00 without gaps)");
            levels.Add(LevelFile.Parse(ReadResource(assembly, names[i]), names[i]));
        }
        if (levels.Count == 0) throw new InvalidOperationException("built-in levels: none found");
        return levels;
    }

    private static string ReadResource(Assembly assembly, string name)
    {
        using var stream = assembly.GetManifestResourceStream(name)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
