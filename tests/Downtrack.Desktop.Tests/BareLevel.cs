using System.Text.Json.Nodes;

namespace Downtrack.Desktop.Tests;

/// <summary>Level 0's file without its rivals, blockers, boost pads and side volumes: the bare road.</summary>
internal static class BareLevel
{
    public static string Level0Text()
    {
        var stream = typeof(Content.Levels.LevelCatalog).Assembly.GetManifestResourceStream("levels/level-00.json")!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public static string Text()
    {
        var level = JsonNode.Parse(Level0Text(), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        foreach (var field in new[] { "rivals", "blockers", "boosts", "sideVolumes" }) level.Remove(field);
        return level.ToJsonString();
    }

    /// <summary>The bare road as the race's levels, for a host made in the test.</summary>
    public static Content.Levels.RaceLevels Levels() => new(Content.Levels.LevelFile.Parse(Text(), "bare-level-0.json"));

    /// <summary>Writes the bare road as a level file in <paramref name="dir"/> and returns its path.</summary>
    public static string Write(string dir)
    {
        var path = Path.Combine(dir, "bare-level-0.json");
        File.WriteAllText(path, Text());
        return path;
    }
}
