/*
 * Draws each chosen level with LevelMap.Png, writes it into the folder and prints one line per
 * picture.
 */
using Downtrack.Content.Levels;
using Downtrack.Desktop.Hosting;

namespace Downtrack.Desktop.Cli;

/// <summary>The --export-level-maps command: one top-down map picture per level (level-NN.png), or of a --level-file.</summary>
public static class LevelMapExport
{
    public static int Run(string folder, string? levelFile, TextWriter stdout, TextWriter stderr)
    {
        IReadOnlyList<LevelData> levels;
        // Loaded outside the write block, so a bad level file ends with the usage code and a
        // failed write with 1.
        try { levels = levelFile is null ? LevelCatalog.Levels : new[] { LevelFile.Load(levelFile) }; }
        catch (LevelFileException e) { stderr.WriteLine($"downtrack: {e.Message}"); return ExitCodes.Usage; }
        try
        {
            Directory.CreateDirectory(folder);
            for (int i = 0; i < levels.Count; i++)
            {
                var level = levels[i];
                // Catalog pictures are numbered from zero, starting at level-00.png; a level file
                // keeps its own name, so "loop.json" gives "loop.png".
                string name = levelFile is null ? $"level-{i:00}.png" : Path.ChangeExtension(Path.GetFileName(levelFile), ".png");
                string path = Path.Combine(folder, name);
                File.WriteAllBytes(path, LevelMap.Png(level));
                stdout.WriteLine($"{path}  {level.Name} ({level.Theme}, {level.Length:0} long, finish {(level.Finish is { } f ? f.ToString("0", System.Globalization.CultureInfo.InvariantCulture) : "none")})");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The first failed write ends the export; pictures written before it stay in the
            // folder.
            stderr.WriteLine($"downtrack: cannot write the level maps to '{folder}': {e.Message}");
            return 1;
        }
        return ExitCodes.Ok;
    }
}
