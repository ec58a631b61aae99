/*
 * Runs the game's command line inside the test process and checks exit codes, error text, JSON
 * reports and exported PNG files. RunWithout passes the arguments through CommandLine.Invoke to
 * Launcher.Run and captures both output streams; Race builds on it for runs that start in the race
 * scene and must succeed, and returns the parsed report. Samples then flattens a report's samples
 * for the bend test. Expected values come from LevelCatalog, so most checks follow the shipped
 * levels as they change. The class is in the "Game statics" collection, whose tests do not run in
 * parallel with one another.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Downtrack.Content.Levels;
using Downtrack.Desktop.Cli;

namespace Downtrack.Desktop.Tests.Levels;

/// <summary>
/// The levels from the command line: <c>--level N</c> and what the report's "level" says of it, the world bend in
/// the samples, <c>--autopilot</c>, and <c>--export-level-maps DIR</c>.
/// </summary>
[Collection("Game statics")]
public sealed class LevelCommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each case has its own folder and no
    /// saved level carries over into another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-levels-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Levels count from zero, so this is the highest index and Last + 1 is the number of levels.
    /// </summary>
    private static readonly int Last = LevelCatalog.Levels.Count - 1;

    /// <summary>
    /// Returns the exit code without asserting it, so that tests of failing commands can use it
    /// too. Errors from reading the arguments and from the run itself end up in the same text.
    /// </summary>
    private static (int Code, string Out, string Err) RunWithout(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = CommandLine.Invoke(args, o => Launcher.Run(o, stdout, stderr), stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// The report goes to standard output, which is parsed whole: any other text there would break
    /// the parse. Runs within one test share settings.json, so a later one starts from what an
    /// earlier one saved. The caller disposes the document.
    /// </summary>
    private JsonDocument Race(params string[] args)
    {
        var (code, stdout, stderr) = RunWithout(args.Concat(new[] { "--headless", "--scene", "1", "--report", "-", "--settings", Path.Combine(_dir, "settings.json") }).ToArray());
        Assert.True(code == 0, stderr);
        return JsonDocument.Parse(stdout);
    }

    /// <summary>
    /// Numbers past the end play the last level and negative ones play the first, so both Last + 1
    /// and 1000 expect Last.
    /// </summary>
    public static TheoryData<string, int> Indexes() => new()
    {
        // --level, the level that plays
        { "0", 0 }, { "1", 1 }, { "17", 17 }, { $"{Last}", Last }, { $"{Last + 1}", Last }, { "1000", Last },
        { "-2", 0 },   // refused by --level; only an edited save holds one (--set)
    };

    [Theory]
    [MemberData(nameof(Indexes))]
    public void The_report_names_the_level_that_plays_and_the_hud_shows_its_number(string saved, int played)
    {
        using var doc = saved.StartsWith('-') ? Race("--set", $"level={saved}", "--seconds", "0.5") : Race("--level", saved, "--seconds", "0.5");
        var level = doc.RootElement.GetProperty("level");
        Assert.Equal(played, level.GetProperty("index").GetInt32());
        // The report keeps the saved number as it was: with 1000 saved, "saved" is 1000 while
        // "index" is Last.
        Assert.Equal(int.Parse(saved, System.Globalization.CultureInfo.InvariantCulture), level.GetProperty("saved").GetInt32());
        Assert.Equal(LevelCatalog.Levels.Count, level.GetProperty("count").GetInt32());
        Assert.Equal($"level-{played:00}.json", level.GetProperty("file").GetString());
        Assert.Equal(LevelCatalog.Levels[played].Name, level.GetProperty("name").GetString());
        Assert.Equal(LevelCatalog.Levels[played].Theme, level.GetProperty("theme").GetString());
        Assert.Equal(LevelCatalog.Levels[played].Finish!.Value, level.GetProperty("finish").GetSingle());
        // Single also fails when the label is missing or appears twice.
        var label = doc.RootElement.GetProperty("ui").EnumerateArray().Single(e => e.GetProperty("name").GetString() == "leveltext");
        // The player sees levels counted from one, so index 0 shows "1".
        Assert.Equal($"{played + 1}", label.GetProperty("text").GetString());
    }

    [Fact]
    public void A_level_file_reports_its_own_name_in_the_saved_levels_place()
    {
        string path = BareLevel.Write(_dir);
        using var doc = Race("--level", "4", "--level-file", path, "--seconds", "0.5");
        var level = doc.RootElement.GetProperty("level");
        Assert.Equal("bare-level-0.json", level.GetProperty("file").GetString());
        // The file changes what is raced but not the saved number, which stays 4.
        Assert.Equal(4, level.GetProperty("index").GetInt32());
    }

    /// <summary>
    /// The order of the four bend values matters to the caller: even positions are bends, with a
    /// range of 20, and odd ones are biases, with a range of 100. Its limits per second are
    /// therefore 20 / 20 = 1 and 100 / 20 = 5, plus a small rounding margin. The sequence is lazy
    /// and reads from the document, so it must be listed before that is disposed.
    /// </summary>
    private static IEnumerable<(double T, float[] Bend, float X, float Z)> Samples(JsonDocument doc) =>
        doc.RootElement.GetProperty("samples").EnumerateArray().Select(s => (
            s.GetProperty("t").GetDouble(),
            new[] { "bendX", "biasX", "bendY", "biasY" }.Select(k => s.GetProperty("bend").GetProperty(k).GetSingle()).ToArray(),
            s.GetProperty("player")[0].GetSingle(), s.GetProperty("player")[2].GetSingle()));

    /// <summary>New bends are drawn every 10 s whatever the input, but only holding eases the world towards them.</summary>
    [Fact]
    public void A_race_that_never_holds_never_bends_and_the_autopilot_holds_steers_and_bends_it()
    {
        using var idle = Race("--level", "5", "--seconds", "25", "--sample-every", "1");
        var still = Samples(idle).ToList();
        // One sample a second for 25 seconds, plus the one at time zero.
        Assert.Equal(26, still.Count);
        Assert.All(still, s => Assert.Equal(new float[4], s.Bend));
        Assert.All(still, s => Assert.Equal(still[0].Z, s.Z, 1f));

        using var bot = Race("--level", "5", "--seconds", "25", "--sample-every", "1", "--autopilot");
        var racing = Samples(bot).ToList();
        Assert.True(racing[^1].Z > 2500, $"the autopilot's racer got to z {racing[^1].Z}");
        Assert.True(racing.Select(s => s.X).Max() - racing.Select(s => s.X).Min() > 5, "it changes lanes");
        Assert.Contains(racing, s => s.Bend.Any(v => v != 0));
        // While held the bend only eases: no value jumps by more than a 20th of its range in one second.
        for (int i = 1; i < racing.Count; i++)
            for (int k = 0; k < 4; k++)
                Assert.True(MathF.Abs(racing[i].Bend[k] - racing[i - 1].Bend[k]) <= (k % 2 == 0 ? 20f : 100f) / 20f + 1e-3f, $"value {k} at {racing[i].T} s");
        Assert.All(racing, s => Assert.True(s.Bend[1] >= 0 && s.Bend[3] >= 0, "the biases ease between 0 and 100"));
    }

    [Fact]
    public void The_autopilot_starts_in_the_race_unless_a_scene_is_named()
    {
        // Each run names its own settings file, so the second does not start from the progress of
        // the first.
        var (code, stdout, stderr) = RunWithout("--headless", "--autopilot", "--seconds", "3", "--report", "-", "--settings", Path.Combine(_dir, "a.json"));
        Assert.True(code == 0, stderr);
        using (var race = JsonDocument.Parse(stdout))
        {
            Assert.Equal("Race", race.RootElement.GetProperty("scene").GetProperty("name").GetString());
            Assert.True(race.RootElement.GetProperty("player").GetProperty("position")[2].GetSingle() > 100, "racing");
        }

        (code, stdout, stderr) = RunWithout("--headless", "--autopilot", "--scene", "0", "--seconds", "3", "--report", "-", "--settings", Path.Combine(_dir, "b.json"));
        Assert.True(code == 0, stderr);
        using var menu = JsonDocument.Parse(stdout);
        // Looks at the first scene loaded rather than the current one, which may have moved on
        // within three seconds.
        Assert.Equal("Splash", menu.RootElement.GetProperty("scenesLoaded")[0].GetProperty("name").GetString());
    }

    [Fact]
    public void Export_level_maps_writes_one_distinct_png_per_level_and_reports_each()
    {
        // Neither "maps" nor "new" exists yet, so the export has to create both levels of folder.
        string maps = Path.Combine(_dir, "maps", "new");
        var (code, stdout, stderr) = RunWithout("--export-level-maps", maps);
        Assert.True(code == 0, stderr);
        var files = Directory.GetFiles(maps).Select(Path.GetFileName).Order().ToList();
        // Two-digit numbers make the order by name the same as the order by level.
        Assert.Equal(Enumerable.Range(0, Last + 1).Select(i => $"level-{i:00}.png"), files);
        var hashes = new HashSet<string>();
        var widths = new List<(float Length, int Width)>();
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(Path.Combine(maps, file!));
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
            // A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and
            // 4-byte type, which puts the big-endian width at byte 16 and the height at byte 20.
            int width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16));
            int height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20));
            // "level-" is six characters long, so "level-17.png" gives 17.
            int index = int.Parse(file!.AsSpan(6, 2), provider: System.Globalization.CultureInfo.InvariantCulture);
            widths.Add((LevelCatalog.Levels[index].Length, width));
            Assert.InRange(height, 400, 1200);
            Assert.True(hashes.Add(Convert.ToHexString(SHA256.HashData(bytes))), $"{file} is the same picture as another level's");
        }
        // The road is laid out in columns of equal length, so a longer level is a wider picture.
        var byLength = widths.OrderBy(w => w.Length).ToList();
        // Levels close in length may share a width, so equality is allowed here; the next check
        // rules out one width for all.
        for (int i = 1; i < byLength.Count; i++) Assert.True(byLength[i].Width >= byLength[i - 1].Width);
        Assert.True(byLength[^1].Width > byLength[0].Width);
        Assert.Equal(Last + 1, stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Contains(LevelCatalog.Levels[Last].Name, stdout);
    }

    [Fact]
    public void Export_level_maps_says_what_went_wrong_with_a_bad_level_file_or_folder()
    {
        string bad = Path.Combine(_dir, "bad.json");
        // Valid JSON, but not a complete level, so the refusal comes from reading it as one.
        File.WriteAllText(bad, "{ \"format\": 1 }");
        var (code, _, stderr) = RunWithout("--export-level-maps", Path.Combine(_dir, "out"), "--level-file", bad);
        Assert.Equal(2, code);
        Assert.Contains("bad.json", stderr);
        // A refused level file must leave no output folder behind.
        Assert.False(Directory.Exists(Path.Combine(_dir, "out")));

        // A file already stands where the folder should go. This failure to write exits with 1,
        // unlike the 2 for bad input above.
        string blocked = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocked, "not a folder");
        (code, _, stderr) = RunWithout("--export-level-maps", blocked);
        Assert.Equal(1, code);
        Assert.Contains("cannot write the level maps", stderr);

        string one = Path.Combine(_dir, "one");
        (code, _, stderr) = RunWithout("--export-level-maps", one, "--level-file", BareLevel.Write(_dir));
        Assert.True(code == 0, stderr);
        // With a level file given, only that level is drawn, and the picture takes the file's
        // name.
        Assert.Equal(new[] { "bare-level-0.png" }, Directory.GetFiles(one).Select(Path.GetFileName));
    }
}
