/*
 * Drives the program in process through CommandLine.Invoke and Launcher.Run, and checks exit
 * codes, error lines, JSON reports and the files left on disk. The codes expected are 0 for a
 * completed run, 1 for a run that failed on the way, and 2 for arguments or input files that are
 * refused. CommandLineTests covers the options, settings and reports, and LevelFileCliTests covers
 * races read from a level file. Both work in a temporary folder of their own, and both belong to
 * the collection defined between them, which keeps their tests from running in parallel.
 */
using System.Text.Json;
using Downtrack.Desktop.Cli;

namespace Downtrack.Desktop.Tests.Cli;

[Collection("Game statics")]
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share this folder. Runs
    /// within one test do share it, and with it the settings.json that Run names.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-cli-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Adds the test's own settings file after the given arguments. A test that passes --settings
    /// itself must call RunWithout, because the option may be given only once.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args) =>
        RunWithout(args.Concat(new[] { "--settings", Path.Combine(_dir, "settings.json") }).ToArray());

    /// <summary>Runs with exactly these arguments (no settings file of the test's own).</summary>
    private static (int Code, string Out, string Err) RunWithout(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Invoke gives the parsed options to the lambda, which starts the game with the captured
        // writers. Invoke gets stderr as well, so complaints about the arguments end up in the
        // same text as the run's own errors.
        int code = CommandLine.Invoke(args, o => Launcher.Run(o, stdout, stderr), stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Ten_headless_seconds_report_600_frames_and_500_fixed_steps()
    {
        // A frame is 1/60 s and a fixed step 0.02 s, so 10 s make 10 × 60 = 600 frames and 10 /
        // 0.02 = 500 steps.
        var (code, stdout, _) = Run("--headless", "--scene", "1", "--seconds", "10", "--report", "-", "--level", "2", "--sample-every", "1");
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(stdout);
        var r = doc.RootElement;
        Assert.Equal(600, r.GetProperty("frames").GetInt32());
        Assert.Equal(500, r.GetProperty("fixedSteps").GetInt32());
        Assert.Equal(10.0, r.GetProperty("simSeconds").GetDouble(), 3);
        Assert.Equal(1, r.GetProperty("scene").GetProperty("buildIndex").GetInt32());
        Assert.Equal(2, r.GetProperty("settings").GetProperty("level").GetInt32());
        var samples = r.GetProperty("samples");
        Assert.Equal(11, samples.GetArrayLength());     // from the first frame, then every second up to the end
        Assert.Equal(10.0, samples[10].GetProperty("t").GetDouble(), 2);
        foreach (var key in new[] { "wallSeconds", "scenesLoaded", "player", "log", "sounds", "urlsOpened", "quit" })
            Assert.True(r.TryGetProperty(key, out _), key);
        // The race's build is timed on the wall clock: some time, and less than the whole run took.
        Assert.Equal(r.GetProperty("scenesLoaded").GetArrayLength(), r.GetProperty("sceneBuildMs").GetArrayLength());
        double buildMs = r.GetProperty("sceneBuildMs")[0].GetDouble();
        // The upper bound turns the wall time into milliseconds and adds 1 ms of slack. The lower
        // bound only asks that some time was measured.
        Assert.InRange(buildMs, 0.001, r.GetProperty("wallSeconds").GetDouble() * 1000 + 1);
    }

    [Fact]
    public void The_report_counts_the_coins_picked_and_shows_the_hud_labels_own_text()
    {
        var input = Path.Combine(_dir, "hold.txt");
        File.WriteAllText(input, "0.5..5 hold\n");
        var (code, stdout, _) = Run("--headless", "--scene", "1", "--seconds", "5", "--input", input, "--report", "-");
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(stdout);
        var r = doc.RootElement;
        var coins = r.GetProperty("coins");
        int picked = coins.GetProperty("picked").GetInt32();
        // Without this floor the equalities below could hold trivially, with no coin picked and no
        // sound played.
        Assert.True(picked > 5, $"{picked} coins");
        Assert.Equal(coins.GetProperty("total").GetInt32().ToString(), coins.GetProperty("hud").GetString());
        // Each coin picked must have played its clip once, so the two counts are equal.
        Assert.Equal(picked, r.GetProperty("sounds").EnumerateArray().Count(s => s.GetProperty("clip").GetString() == "Coincollect"));
    }

    [Fact]
    public void Probes_show_the_splash_logo_fading_in_and_a_probe_of_nothing_is_an_empty_list()
    {
        // 45 frames are 0.75 s, which ends the run while the splash is still showing. Logo is
        // probed twice on purpose, to see that the repeat adds no second entry.
        var (code, stdout, stderr) = Run("--headless", "--scene", "0", "--frames", "45", "--report", "-", "--sample-every", "0.25",
            "--probe", "Logo", "--probe", "Nobody", "--probe", "Logo");
        Assert.Equal(0, code);
        Assert.DoesNotContain("error", stderr);
        using var doc = JsonDocument.Parse(stdout);
        var r = doc.RootElement;
        var probes = r.GetProperty("probes");
        Assert.Equal(new[] { "Logo", "Nobody" }, probes.EnumerateObject().Select(p => p.Name));   // a repeated probe once
        Assert.Equal(0, probes.GetProperty("Nobody").GetArrayLength());
        // Takes the first object found under the probe's name; index 3 of its colour is the alpha.
        double Alpha(JsonElement p) => p.GetProperty("Logo")[0].GetProperty("renderer").GetProperty("color")[3].GetDouble();
        var alphas = r.GetProperty("samples").EnumerateArray().Select(s => Alpha(s.GetProperty("probes"))).ToList();
        Assert.Equal(4, alphas.Count);                 // 0, 0.25, 0.5 and 0.75 s: the menu comes at 1 s
        // Pairs each sample with the next one, so the alpha must rise strictly at every step; two
        // equal neighbours would fail.
        Assert.True(alphas.Zip(alphas.Skip(1)).All(p => p.First < p.Second), $"the logo's alpha went {string.Join(", ", alphas)}");
        Assert.Equal(Alpha(probes), alphas[^1], 3);   // the last sample is the last frame's (0.75 s)
        // The splash keeps the screen awake.
        Assert.Equal(Engine.ApplicationServices.SleepNever, r.GetProperty("app").GetProperty("screenSleep").GetInt32());
    }

    [Fact]
    public void A_key_the_game_writes_without_saving_is_on_disk_after_a_normal_exit()
    {
        var (code, _, _) = Run("--headless", "--frames", "30", "--level", "5");
        Assert.Equal(0, code);
        // Opens the file afresh after the run, so the value can only come from disk. The fallback
        // of -1 differs from 5, so a missing key cannot pass for a saved one.
        var store = Downtrack.Engine.SettingsStore.Open(Path.Combine(_dir, "settings.json"), new Downtrack.Engine.Log(() => 0));
        Assert.Equal(5, store.GetInt(Downtrack.Game.ProgressKeys.level, -1));
    }

    /// <summary>
    /// The first value of each row is a fragment the error line must contain, and the rest become
    /// the arguments. 2147483648 is one more than a 32-bit integer can hold, so it is refused like
    /// text that is no number.
    /// </summary>
    [Theory]
    // what the line must say, then the arguments
    [InlineData("--frames needs a whole number of frames from 0", "--frames", "-3")]
    [InlineData("'soon'", "--seconds", "soon")]
    [InlineData("exclude each other", "--online", "--offline")]
    [InlineData("'--no-such-option'", "--no-such-option")]
    [InlineData("'big'", "--size", "big")]
    [InlineData("no scene 'Atlantis'", "--scene", "Atlantis", "--headless")]
    [InlineData("not both", "--seconds", "1", "--frames", "60")]
    [InlineData("whole number", "--set", "TotalCoins=abc")]
    [InlineData("key is empty", "--set", "=5")]
    [InlineData("KEY=VALUE", "--set", "TotalCoins")]
    [InlineData("whole number", "--set", "TotalCoins=2147483648")]
    [InlineData("'TotalCoins': the key is already given", "--set", "TotalCoins=1", "--unset", "TotalCoins")]
    [InlineData("'level' is already given", "--level", "3", "--set", "level=4")]
    [InlineData("--unset needs a KEY, got an empty value", "--unset", "")]
    [InlineData("--probe needs an object NAME or TAG, got an empty value", "--probe", "")]
    public void Bad_arguments_print_one_line_naming_the_problem_and_exit_2(string says, params string[] args)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // Assert.Single also returns the one line it found, so a second line of error output fails
        // the test before the words are compared.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(says, line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("TotalCoins=abc")]
    [InlineData("=5")]
    public void A_malformed_set_names_the_pair_and_writes_nothing(string pair)
    {
        // The valid level=1 comes before the malformed pair. If pairs were stored while they were
        // being read, the first would already have created the settings file that must not exist
        // below.
        var (code, _, stderr) = Run("--headless", "--frames", "2", "--set", "level=1", "--set", pair);
        Assert.Equal(2, code);
        Assert.Contains($"'{pair}'", stderr);
        Assert.False(File.Exists(Path.Combine(_dir, "settings.json")));
    }

    [Fact]
    public void Set_keys_are_reported_saved_with_a_valid_checksum_and_unset_removes_them()
    {
        // The keys cover a large value, a flag, and a negative value under a key with a slash in
        // it.
        var (code, stdout, _) = Run("--set", "TotalCoins=15000", "--set", "isPlayer6Purchased=1", "--set", "MissionRoll/SlideCount=-2",
            "--headless", "--frames", "2", "--report", "-");
        Assert.Equal(0, code);
        Assert.Equal(15000, Settings(stdout).GetProperty("TotalCoins").GetInt32());
        Assert.Equal(1, Settings(stdout).GetProperty("isPlayer6Purchased").GetInt32());
        Assert.Equal(-2, Settings(stdout).GetProperty("MissionRoll/SlideCount").GetInt32());

        // A second run on the same file alone still has them: they were saved, and the file is not "damaged".
        (code, stdout, var stderr) = Run("--headless", "--frames", "2", "--report", "-");
        Assert.Equal(0, code);
        Assert.DoesNotContain("damaged", stderr);
        Assert.Equal(15000, Settings(stdout).GetProperty("TotalCoins").GetInt32());

        (code, stdout, _) = Run("--unset", "TotalCoins", "--unset", "level", "--headless", "--frames", "2", "--report", "-");
        // Removing level must succeed too, although this test never set it.
        Assert.Equal(0, code);
        Assert.False(Settings(stdout).TryGetProperty("TotalCoins", out _));
        Assert.Equal(1, Settings(stdout).GetProperty("isPlayer6Purchased").GetInt32());
        var store = Engine.SettingsStore.Open(Path.Combine(_dir, "settings.json"), new Engine.Log(() => 0));
        Assert.False(store.HasKey("TotalCoins"));
        // Getting back the fallback 7 shows that level is absent from the saved file, not merely
        // zero.
        Assert.Equal(7, store.GetInt("level", 7));
    }

    /// <summary>
    /// The clone does not depend on the parsed document, so it can be returned without keeping the
    /// document.
    /// </summary>
    private static JsonElement Settings(string report) => JsonDocument.Parse(report).RootElement.GetProperty("settings").Clone();

    /// <summary>
    /// Each row is a command line and the whole message expected for it. The limits agree with each
    /// other: 86400 s at 60 frames a second are 5184000 frames. The arguments are split at spaces,
    /// so a row cannot hold an empty value; the next test passes one directly.
    /// </summary>
    [Theory]
    [InlineData("--seconds abc", "--seconds needs a number of seconds from 0 to 86400, got 'abc'")]
    [InlineData("--seconds 1e15", "--seconds needs a number of seconds from 0 to 86400, got '1e15'")]
    [InlineData("--frames 99999999999", "--frames needs a whole number of frames from 0 to 5184000, got '99999999999'")]
    [InlineData("--seed many", "--seed needs a whole number from -2147483648 to 2147483647, got 'many'")]
    [InlineData("--sample-every 0", "--sample-every needs a number of seconds above 0, got '0'")]
    [InlineData("--size 10x10", "--size needs WxH from 320x200 to 16384x16384, like 1280x720, got '10x10'")]
    [InlineData("--settings --headless", "--settings needs a file PATH, got the option '--headless'")]
    [InlineData("--settings", "--settings needs a value: PATH")]
    [InlineData("--level -2", "--level needs a level index, a whole number ≥ 0, got '-2'")]
    [InlineData("--frames 1 --frames 2", "--frames takes one value and is given more than once: give it once")]
    [InlineData("--seed 1 extra", "no option or value 'extra' is known here; the options are in --help")]
    [InlineData("--probe --headless", "--probe needs an object NAME or TAG, got the option '--headless'")]
    [InlineData("--input /", "--input: cannot read '/': it is a folder, not a file (an input script is a text file of at most 16 MB)")]
    public void A_bad_value_names_the_option_and_what_it_accepts(string args, string line)
    {
        // RunWithout is needed for the row that ends in a bare --settings: Run would append
        // another --settings after it, and the option would no longer be the last argument.
        var (code, _, stderr) = RunWithout(["--headless", .. args.Split(' ')]);
        Assert.Equal(2, code);
        // Cuts the text at the " (see --help)" hint, then drops the line end and a final full
        // stop, so the rows hold just the message. The row whose message mentions --help without
        // the brackets is not cut.
        Assert.Equal($"downtrack: {line}", stderr.Split(" (see --help)")[0].TrimEnd().TrimEnd('.'));
        // A "System." in the text would mean that a .NET type name, such as an exception's, had
        // reached the user.
        Assert.DoesNotContain("System.", stderr);
    }

    [Fact]
    public void An_empty_settings_path_is_a_bad_argument_not_the_users_own_file()
    {
        // Run would add a second --settings and the refusal could then be about the repetition, so
        // the empty path is passed alone.
        var (code, _, stderr) = RunWithout("--settings", "", "--headless", "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("--settings needs a file PATH, got an empty value", stderr);
    }

    [Fact]
    public void A_run_whose_last_save_fails_or_whose_script_clicks_nothing_exits_1()
    {
        // The settings path leads through a plain file as if it were a folder, so the save cannot
        // succeed. The arguments themselves are well formed, which is why the code is 1 and not 2.
        var blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "x");
        var (code, _, stderr) = RunWithout("--headless", "--frames", "2", "--set", "TotalCoins=5", "--settings", Path.Combine(blocker, "settings.json"));
        Assert.Equal(1, code);
        Assert.Contains("could not be saved", stderr);
        // The message joins its parts with semicolons; ".;" would show that a part kept its own
        // full stop.
        Assert.DoesNotContain(".;", stderr);

        var script = Path.Combine(_dir, "click.txt");
        File.WriteAllText(script, "0.5 click NoSuchButton\n");
        (code, _, stderr) = Run("--headless", "--frames", "60", "--input", script);
        // The 60 frames last 1 s, so the click at 0.5 s falls due. The script parses, and the
        // missing button is found only during the run, hence 1 again.
        Assert.Equal(1, code);
        Assert.Contains("input line 1: no button named 'NoSuchButton'", stderr);
    }

    [Theory]
    [InlineData(new string[0], "Splash", 0)]
    [InlineData(new[] { "--scene", "1" }, "Race", 1)]
    [InlineData(new[] { "--scene", "MainMenu" }, "MainMenu", 2)]
    public void A_run_opens_on_the_splash_unless_a_scene_is_named(string[] scene, string name, int buildIndex)
    {
        // One frame is enough to see the opening scene, and too short for the splash to give way
        // to the menu.
        var (code, stdout, _) = Run(new[] { "--headless", "--frames", "1", "--report", "-" }.Concat(scene).ToArray());
        Assert.Equal(0, code);
        var reported = JsonDocument.Parse(stdout).RootElement.GetProperty("scene");
        Assert.Equal(name, reported.GetProperty("name").GetString());
        Assert.Equal(buildIndex, reported.GetProperty("buildIndex").GetInt32());
    }

    [Fact]
    public void A_damaged_settings_file_is_reported_on_standard_error_at_start()
    {
        // Text that is not valid JSON. The run must still finish with 0, so damage to this file is
        // a warning and not a refusal.
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{ torn");
        var (code, _, stderr) = Run("--headless", "--frames", "1");
        Assert.Equal(0, code);
        Assert.Contains("is damaged", stderr);
    }

    [Fact]
    public void A_headless_run_asked_for_a_screenshot_runs_and_says_there_is_none()
    {
        var shot = Path.Combine(_dir, "shot.png");
        var (code, _, stderr) = Run("--headless", "--frames", "120", "--screenshot", shot);
        Assert.Equal(0, code);
        Assert.Contains("No screenshot without a window", stderr);
        Assert.False(File.Exists(shot));
    }

    [Theory]
    [InlineData("1 press\n2 jump\n", "line 2")]
    [InlineData(null, "cannot read")]
    public void A_bad_input_file_exits_2_and_writes_no_report(string? script, string words)
    {
        var input = Path.Combine(_dir, "input.txt");
        if (script is not null) File.WriteAllText(input, script);
        var report = Path.Combine(_dir, "report.json");
        var (code, _, stderr) = Run("--headless", "--input", input, "--report", report);
        Assert.Equal(2, code);
        Assert.Contains(words, stderr);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(File.Exists(report));
    }
}

/// <summary>
/// The name must match the string in the Collection attribute of every class that should join.
/// xUnit runs the tests of one collection one after another, and DisableParallelization also keeps
/// the collection from running beside others. The class itself is only a place for the attribute.
/// </summary>
[CollectionDefinition("Game statics", DisableParallelization = true)]
public sealed class GameStaticsCollection { }

/// <summary>
/// Races read from a file given by --level-file: a copy of a built-in level must play identically,
/// and a file that cannot be used must be refused before the race, with code 2.
/// </summary>
[Collection("Game statics")]
public sealed class LevelFileCliTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-level-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Every run gets a new settings file, so nothing saved by the first of two compared runs
        // can change the second.
        var all = args.Concat(new[] { "--settings", Path.Combine(_dir, $"settings-{Guid.NewGuid():N}.json") }).ToArray();
        int code = CommandLine.Invoke(all, o => Launcher.Run(o, stdout, stderr), stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    private static string LevelZeroText()
    {
        // The level is a resource embedded in the assembly that holds LevelCatalog, so this is a
        // resource name and not a path on disk. The lookup gives null for an unknown name, and the
        // reader's constructor would then throw.
        var stream = typeof(Content.Levels.LevelCatalog).Assembly.GetManifestResourceStream("levels/level-00.json")!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [Fact]
    public void A_copy_of_level_0_plays_the_same_race_as_level_0()
    {
        var copy = Path.Combine(_dir, "copy.json");
        File.WriteAllText(copy, LevelZeroText());
        var script = Path.Combine(_dir, "weave.txt");
        File.WriteAllText(script, "1..7 hold\n2..2.5 drag 1\n2.5..3 drag -1\n");
        string[] common = { "--headless", "--scene", "1", "--input", script, "--seconds", "7", "--sample-every", "0.5", "--report", "-" };
        // The two runs differ only in where the level comes from; script, length and sampling are
        // shared through common.
        var saved = Run(common.Concat(new[] { "--level", "0" }).ToArray());
        var fromFile = Run(common.Concat(new[] { "--level-file", copy }).ToArray());
        Assert.Equal(0, saved.Code);
        Assert.Equal(0, fromFile.Code);
        // Every sample but its "level", which names the file each race was read from.
        string Samples(string json)
        {
            // Edits a parsed copy of the report and turns it back into text, so the comparison
            // covers every remaining property and digit of the samples.
            var samples = System.Text.Json.Nodes.JsonNode.Parse(json)!["samples"]!.AsArray();
            foreach (var sample in samples) sample!.AsObject().Remove("level");
            return samples.ToJsonString();
        }
        Assert.Equal(Samples(saved.Out), Samples(fromFile.Out));
        // A race that went somewhere, steering both ways: equal samples are not two racers standing still.
        var samples = JsonDocument.Parse(fromFile.Out).RootElement.GetProperty("samples").EnumerateArray().ToList();
        var player = samples.Select(s => s.GetProperty("player")).ToList();
        // The first centre barrier (z 370) holds a racer that does not steer round it.
        Assert.True(player.Max(p => p[2].GetDouble()) > 300, "went down the track");
        Assert.True(player.Max(p => Math.Abs(p[0].GetDouble())) > 0.5, "and steered");
        var last = samples[^1].GetProperty("racers").EnumerateArray().ToList();
        // The check below relies on the report's order: it takes the first four of the five
        // entries as the rivals.
        Assert.Equal(5, last.Count);
        Assert.All(last.Take(4), r => Assert.True(r.GetProperty("position")[2].GetDouble() > 700, "the rivals raced too"));
    }

    /// <summary>
    /// Each row gives the file's text, the field the message must name (empty when the fault is in
    /// the file as a whole) and words from the reason. A null text leaves the file unwritten.
    /// </summary>
    [Theory]
    [InlineData("{\"format\": 1,", "", "not valid JSON")]
    [InlineData("{\"format\": 2}", "format", "this game reads format 1")]
    [InlineData("[1, 2]", "", "must be an object")]
    [InlineData(null, "", "no such file")]
    public void A_corrupt_level_file_exits_2_with_one_line_naming_it(string? text, string field, string words)
    {
        var path = Path.Combine(_dir, "bad.json");
        if (text is not null) File.WriteAllText(path, text);
        var report = Path.Combine(_dir, "report.json");
        var (code, stdout, stderr) = Run("--headless", "--level-file", path, "--report", report);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // With a field the line goes on as "level file 'PATH': format: ", and without one the
        // reason follows the path directly.
        Assert.StartsWith($"downtrack: level file '{path}': {(field.Length > 0 ? field + ": " : "")}", line);
        Assert.Contains(words, line);
        Assert.False(File.Exists(report));
    }

    [SkippableTheory]
    [InlineData("device", "it is a device, not a regular file")]
    [InlineData("pipe", "it is a pipe, not a regular file")]
    public void A_level_file_that_is_not_a_regular_file_exits_2_at_once(string kind, string words)
    {
        // Ends the case as skipped, not passed, on other systems, which may lack /dev/zero or
        // mkfifo.
        Skip.IfNot(OperatingSystem.IsLinux());
        // /dev/zero never reaches an end, and opening a pipe for reading normally waits for a
        // writer. A program that simply read the path would hang here, so the kind of file has to
        // be checked first.
        string path = "/dev/zero";
        if (kind == "pipe")
        {
            path = Path.Combine(_dir, "level.json");
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
            // The pipe must exist before the game looks at the path, or the message would be about
            // a missing file.
            mkfifo.WaitForExit();
        }
        var (code, _, stderr) = Run("--headless", "--frames", "1", "--level-file", path);
        Assert.Equal(2, code);
        Assert.Contains(words, stderr);
    }
}
