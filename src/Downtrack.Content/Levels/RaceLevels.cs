using Downtrack.Content.Tracks;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Levels;

/// <summary>
/// The levels one run races: the built-in ones, or a designer's level file played in place of the saved level
/// (<c>--level-file</c>). One per engine context, handed to the race scene when the game is configured.
/// </summary>
public sealed class RaceLevels
{
    public RaceLevels(LevelData? levelFile = null, string? levelFilePath = null)
    {
        LevelFile = levelFile;
        LevelFilePath = levelFile is null ? null : levelFilePath;
    }

    /// <summary>Where the level file came from (a race's recording names it), or null.</summary>
    public string? LevelFilePath { get; }

    /// <summary>A level read from disk that replaces whichever level the save names; null for the built-in ones.</summary>
    public LevelData? LevelFile { get; }

    public int Count => LevelCatalog.Count;

    /// <summary>The level a race with this saved index plays (the same one its <see cref="Instatiator"/> builds).</summary>
    public LevelData For(int savedIndex) => LevelFile ?? LevelCatalog.ForIndex(savedIndex);

    /// <summary>
    /// The name a level's best time, ghost and last race are kept under: "level-N" for the built-in level a saved
    /// index plays, "file-NAME" for a level file (the words of its name joined by '_').
    /// </summary>
    public string RaceKey(int savedIndex)
    {
        if (LevelFile is { } file)
        {
            // The runs of letters, digits and '-' joined by '_'. A plain loop: the query and split it replaces were
            // about 1 ms of first calls in the first race load.
            var words = new System.Text.StringBuilder(file.Name.Length);
            bool gap = false;
            foreach (char c in file.Name)
            {
                if (!char.IsAsciiLetterOrDigit(c) && c != '-') { gap = true; continue; }
                if (gap && words.Length > 0) words.Append('_');
                gap = false;
                words.Append(c);
            }
            var name = words.ToString();
            return "file-" + (name.Length == 0 ? "level" : name.Length > 64 ? name[..64] : name);
        }
        return "level-" + Instatiator.ClampLevel(savedIndex, Count).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The race's level templates in index order; a level file takes the saved level's place.</summary>
    public Template?[] Templates(int savedIndex)
    {
        int played = Instatiator.ClampLevel(savedIndex, Count);
        var templates = new Template?[Count];
        for (int i = 0; i < templates.Length; i++)
        {
            int index = i;
            templates[i] = LevelFile is not null && i == played
                ? TrackTemplate.Create(LevelFile)
                : TrackTemplate.Create(() => LevelCatalog.Level(index));   // read when the level is built
        }
        return templates;
    }
}
