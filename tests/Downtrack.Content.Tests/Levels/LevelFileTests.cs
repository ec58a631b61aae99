/*
 * Checks level reading from two sides: what good text yields and how bad text is refused.
 * LevelZero returns the embedded JSON of the first level, and the tests that need a variant parse
 * that text into a JSON tree, change one place, and hand the result back to LevelFile.Parse. The
 * catalog test reads the already loaded level instead, and the notes test cuts its JSON out of the
 * documentation. Refusals are judged by the file, field and problem that LevelFileException
 * carries, so rewording an error or editing level 0 can break cases here.
 */
using System.Text.Json.Nodes;
using Downtrack.Content.Levels;

namespace Downtrack.Content.Tests.Levels;

/// <summary>Reading and checking level files: the built-in ones, the documented example, and the faults a designer makes.</summary>
public class LevelFileTests
{
    /// <summary>
    /// Gives the raw text rather than a parsed level, so that a test can alter the JSON before the
    /// parser sees it. The name must match the embedded resource; GetManifestResourceStream gives
    /// null for an unknown one, and the reader then throws.
    /// </summary>
    private static string LevelZero()
    {
        using var stream = typeof(LevelCatalog).Assembly.GetManifestResourceStream("levels/level-00.json")!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Pins the figures of the first level, so a deliberate change to its file has to be repeated
    /// here. The edits in Faults also lean on its layout, for example on index 8 being the last of
    /// the nine stretches.
    /// </summary>
    [Fact]
    public void Level_0_is_the_first_track()
    {
        var level = LevelCatalog.Levels[0];
        Assert.Equal(20f, level.RoadWidth);
        Assert.Equal((-20f, 6300f), (level.RoadFrom, level.RoadTo));
        Assert.Equal(new System.Numerics.Vector3(0, 1, 5), level.Start);
        Assert.Equal(6150f, level.Finish);
        Assert.Equal(9, level.Stretches.Count);
        Assert.Equal(4, level.Stretches.Count(s => s.Kind == StretchKind.Tunnel));
        // The arrays are compared element by element, so the order of the ramps counts as well as
        // their values.
        Assert.Equal(new[] { new Ramp(1600, 40, 5, 12), new Ramp(4400, 36, 4, 12) }, level.Ramps);
        Assert.Equal("islands", level.Theme);
        Assert.Equal(4, level.Rivals.Count);
        Assert.All(level.SideVolumes, v => Assert.Equal(9f, v.Width));
    }

    /// <summary>
    /// Width is optional for a side volume. Removing it from the first entry must give
    /// SideVolume.EdgeWidth and not an error, unlike the missing road among the faults.
    /// </summary>
    [Fact]
    public void A_side_volume_without_a_width_lines_the_edge()
    {
        var level = JsonNode.Parse(LevelZero())!.AsObject();
        level["sideVolumes"]![0]!.AsObject().Remove("width");
        Assert.Equal(SideVolume.EdgeWidth, LevelFile.Parse(level.ToJsonString(), "edge.json").SideVolumes[0].Width);
    }

    /// <summary>
    /// Keeps the documented example loadable: the text parsed here is the one in levels.md, so a
    /// format change that leaves the notes behind fails this test.
    /// </summary>
    [Fact]
    public void The_example_in_the_level_notes_reads_with_every_part()
    {
        var notes = File.ReadAllText(Scripts.DocsPath("levels.md"));
        // The length of the opening marker is added so that the slice begins after it. The next
        // search starts from there and so finds the closing fence, not the opening one again. Only
        // the first json block in the notes is read.
        int start = notes.IndexOf("```json", StringComparison.Ordinal) + "```json".Length;
        int end = notes.IndexOf("```", start, StringComparison.Ordinal);
        var level = LevelFile.Parse(notes[start..end], "levels.md");
        Assert.Equal(1400f, level.Finish);
        Assert.Single(level.Rivals);
        // -20/3 has no exact float value, so the two are compared after rounding to three
        // decimals, about -6.667.
        Assert.Equal(-20f / 3f, level.Rivals[0].X, 3);
        Assert.Equal(140f, level.Rivals[0].Speed);
        Assert.Equal(new[] { ("side", "right"), ("center", "center") }, level.Blockers.Select(b => (b.Kind, b.Lane)));
        // Assert.Single returns the one element it found, so this checks both the count and the
        // value.
        Assert.Equal(8f, Assert.Single(level.Boosts).Length);
        Assert.Single(level.CoinLines);
        Assert.Equal(7, Assert.Single(level.CoinArcs).Count);
        Assert.Equal(-3f, Assert.Single(level.Hurdles).X);
    }

    /// <summary>Each case edits a copy of level 0 and names the field and the words the error must carry.</summary>
    public static TheoryData<string, Action<JsonObject>, string, string> Faults => new()
    {
        { "unknown field", l => l["colour"] = "red", "colour", "is not a field of a level" },
        { "missing road", l => l.Remove("road"), "road", "is missing" },
        { "newer format", l => l["format"] = 2, "format", "reads format 1" },
        { "text for a number", l => l["road"]!["width"] = "wide", "road.width", "must be a number, not \"wide\"" },
        { "road backwards", l => l["road"]!["to"] = -100, "road.to", "greater than road.from" },
        { "gap between stretches", l => l["stretches"]![1]!["from"] = 650, "stretches[1].from", "must be 600" },
        { "stretches short of the end", l => l["stretches"]![8]!["to"] = 6000, "stretches[8].to", "must be road.to" },
        { "unknown stretch kind", l => l["stretches"]![0]!["kind"] = "bridge", "stretches[0].kind", "\"open\", \"tunnel\"" },
        { "start off the road", l => l["start"]!["x"] = 12, "start.x", "off the road" },
        { "finish behind the start", l => l["finish"] = 0, "finish", "ahead of the start" },
        { "ramp past the end", l => l["ramps"]![1]!["at"] = 6290, "ramps[1].length", "past the road's end" },
        { "unknown theme", l => l["theme"] = "moon", "theme", "\"islands\"" },
        { "rival without speed", l => l["rivals"] = new JsonArray(new JsonObject { ["lane"] = "left", ["z"] = 5 }), "rivals[0].speed", "is missing" },
        { "blocker in a numeric lane", l => l["blockers"] = new JsonArray(new JsonObject { ["kind"] = "side", ["lane"] = 3, ["z"] = 100 }), "blockers[0].lane", "one of" },
        { "coin arc of one", l => l["coins"] = new JsonObject { ["arcs"] = new JsonArray(new JsonObject { ["lane"] = 0, ["at"] = 10, ["length"] = 20, ["height"] = 5, ["count"] = 1 }) }, "coins.arcs[0].count", "out of range" },
        { "name left empty", l => l["name"] = " ", "name", "must not be empty" },
        { "not a list", l => l["ramps"] = 3, "ramps", "must be a list" },
        { "side volume wider than the road", l => l["sideVolumes"]![0]!["width"] = 30, "sideVolumes[0].width", "out of range" },
    };

    /// <summary>
    /// Runs one edit per case and expects exactly one blamed field, written as a path such as
    /// stretches[1].from, with list indexes counted from 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_level_names_the_file_the_field_and_the_problem(string fault, Action<JsonObject> edit, string field, string words)
    {
        // Parsed anew for each case, because the edit changes the tree in place and must not reach
        // the next case.
        var level = JsonNode.Parse(LevelZero())!.AsObject();
        edit(level);
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse(level.ToJsonString(), "my-level.json"));
        Assert.Equal("my-level.json", e.File);
        Assert.Equal(field, e.Field);
        // Only a part of the problem text is required, and the failure message names the case,
        // since the edit itself is a delegate that says little in a test report.
        Assert.True(e.Problem.Contains(words, StringComparison.Ordinal), $"{fault}: \"{e.Problem}\" lacks \"{words}\"");
        // The full message joins file, field and problem, as in "level file 'my-level.json':
        // road.to: " followed by the problem.
        Assert.StartsWith($"level file 'my-level.json': {field}: ", e.Message);
    }

    [Theory]
    [InlineData("", "not valid JSON")]
    [InlineData("{\"format\": 1,\n", "line 2")]
    [InlineData("null", "must be an object")]
    public void Text_that_is_no_level_at_all_is_refused_as_a_whole(string text, string words)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse(text, "x.json"));
        // No single field is to blame here, so the field is empty and only the message tells what
        // went wrong.
        Assert.Equal("", e.Field);
        Assert.Contains(words, e.Message);
    }
}
