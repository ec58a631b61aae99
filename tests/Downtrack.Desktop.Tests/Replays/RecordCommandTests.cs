/*
 * Plays the game inside the test process through its command line, then replays the script that
 * run left and compares the two JSON reports. Run captures the exit code and both output streams,
 * so no child process is needed. Replays are given a settings file of their own and none of the
 * first run's options, so that whatever matches must have come from the script's header. The
 * remaining tests cover options that override the header, header values that are refused and a
 * recording that cannot be written.
 */
using System.Text.Json;
using Downtrack.Desktop.Cli;

namespace Downtrack.Desktop.Tests.Replays;

/// <summary>
/// Runs happen in this process and share its static state; xunit runs the classes of one collection
/// one after another, never in parallel.
/// </summary>
[Collection("Game statics")]
public sealed class RecordCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-record-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string At(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// Errors from parsing and from the run itself go to the same writer, so a test finds either
    /// kind in Err.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = CommandLine.Invoke(args, o => Launcher.Run(o, stdout, stderr), stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Mixes a press, a drag, a release and held keys, so the recording has to carry pointer and
    /// key input alike.
    /// </summary>
    private const string Weave = "1 press\n1.5..2 drag 3\n2..2.5 keyhold Left\n3..3.4 keyhold Right\n3.5 release\n4..6 keyhold Space\n";

    [Fact]
    public void A_recording_replays_with_its_own_level_racer_seed_and_length()
    {
        File.WriteAllText(At("weave.txt"), Weave);
        var (code, played, err) = Run("--headless", "--scene", "1", "--input", At("weave.txt"), "--frames", "420", "--level", "1", "--racer", "3", "--seed", "9",
            "--settings", At("a.json"), "--record", At("rec.txt"), "--report", "-");
        Assert.True(code == 0, err);
        // Stops at the first line without '#', so a match further down among the input lines would
        // not count.
        var header = File.ReadLines(At("rec.txt")).TakeWhile(l => l.StartsWith('#')).ToList();
        Assert.Contains("# level: 1", header);
        Assert.Contains("# racer: 3", header);
        Assert.Contains("# seed: 9", header);
        Assert.Contains("# frames: 420", header);
        Assert.Contains("# scene: 1", header);

        // Level, racer, seed, scene and length are left out here, and b.json is a new file, so a
        // value saved by the first run cannot stand in for a missing header.
        var (again, replayed, err2) = Run("--headless", "--input", At("rec.txt"), "--settings", At("b.json"), "--report", "-");
        Assert.True(again == 0, err2);
        using var a = JsonDocument.Parse(played);
        using var b = JsonDocument.Parse(replayed);
        Assert.Equal(420, b.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(1, b.RootElement.GetProperty("settings").GetProperty("level").GetInt32());
        // A null player in both reports would compare as equal and prove nothing.
        Assert.NotEqual(JsonValueKind.Null, a.RootElement.GetProperty("player").ValueKind);
        // Raw JSON text is compared, so numbers must agree digit for digit, with no tolerance.
        foreach (var section in new[] { "player", "racers", "race" })
            Assert.Equal(a.RootElement.GetProperty(section).GetRawText(), b.RootElement.GetProperty(section).GetRawText());
    }

    [Fact]
    public void The_last_race_the_game_kept_replays_with_input_alone_to_the_same_finish()
    {
        // A level file, a racer and a seed of its own: the kept script names them all.
        var level = At("short.json");
        File.WriteAllText(level, """
            { "format": 1, "name": "Short straight", "theme": "islands", "road": { "width": 20, "from": -20, "to": 700 },
              "start": { "x": 0, "z": 5 }, "finish": 300, "stretches": [ { "kind": "open", "from": -20, "to": 700 } ],
              "rivals": [ { "lane": -4.5, "z": 8, "speed": 120, "racer": 5, "controller": "AiController" } ] }
            """);
        File.WriteAllText(At("play.txt"), "1 press\n1.6..1.8 keyhold Left\n2..2.2 keyhold Right\n");
        // No --record here: the script replayed below is the one the game keeps by itself.
        var (code, played, err) = Run("--headless", "--level-file", level, "--racer", "7", "--seed", "3", "--input", At("play.txt"),
            "--seconds", "8", "--settings", At("data/settings.json"), "--report", "-");
        Assert.True(code == 0, err);
        // The kept script lies in a replays folder beside the settings file, and the space in the
        // level's name "Short straight" becomes an underscore.
        var kept = At("data/replays/last-race-file-Short_straight.txt");
        Assert.True(File.Exists(kept));

        var (again, replayed, err2) = Run("--headless", "--input", kept, "--settings", At("other/settings.json"), "--report", "-");
        Assert.True(again == 0, err2);
        using var a = JsonDocument.Parse(played);
        using var b = JsonDocument.Parse(replayed);
        var first = a.RootElement.GetProperty("race");
        var second = b.RootElement.GetProperty("race");
        // Makes sure the replay reached the finish, so that the time and place below belong to a
        // completed race.
        Assert.True(second.GetProperty("finished").GetBoolean());
        Assert.Equal(first.GetProperty("time").GetRawText(), second.GetProperty("time").GetRawText());
        Assert.Equal(first.GetProperty("place").GetInt32(), second.GetProperty("place").GetInt32());
    }

    [Fact]
    public void The_command_line_overrides_the_header()
    {
        // Header and command line disagree on purpose: level 2 against 0 and 30 frames against 12,
        // so the report shows which one won.
        File.WriteAllText(At("rec.txt"), "# level: 2\n# racer: 4\n# seed: 3\n# frames: 30\n1 press\n");
        var (code, report, err) = Run("--headless", "--scene", "1", "--input", At("rec.txt"), "--level", "0", "--frames", "12", "--settings", At("s.json"), "--report", "-");
        Assert.True(code == 0, err);
        using var r = JsonDocument.Parse(report);
        Assert.Equal(12, r.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(0, r.RootElement.GetProperty("settings").GetProperty("level").GetInt32());
    }

    /// <summary>
    /// Exit code 2 marks a usage error, against 1 for a run that fails. Some values are close to
    /// valid: -1 is a whole number but no index, and 10x10 has the right shape yet is still
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("# racer: -1\n1 press\n", "header 'racer: -1' must be a racer index")]
    [InlineData("# seed: many\n", "header 'seed: many' must be a whole number")]
    [InlineData("# size: 10x10\n", "header 'size: 10x10' must be WxH")]
    [InlineData("# frames: 1e9\n", "header 'frames: 1e9'")]
    [InlineData("# scene: Atlantis\n", "no scene 'Atlantis'")]
    public void A_bad_header_value_is_a_usage_error_naming_it(string script, string words)
    {
        File.WriteAllText(At("bad.txt"), script);
        var (code, _, err) = Run("--headless", "--input", At("bad.txt"), "--settings", At("s.json"));
        Assert.Equal(2, code);
        Assert.Contains(words, err);
    }

    [Fact]
    public void A_recording_that_cannot_be_written_fails_the_run_and_leaves_no_temp_file()
    {
        // A folder at the recording's path makes the write fail whatever user runs the test, root
        // included.
        Directory.CreateDirectory(At("taken"));
        var (code, _, err) = Run("--headless", "--frames", "10", "--settings", At("s.json"), "--record", At("taken"));
        Assert.Equal(1, code);
        Assert.Contains("--record: cannot write", err);
        Assert.True(Directory.Exists(At("taken")));
        // The pattern looks beside the target for temp names built on its own, such as taken.tmp.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(At("taken"))!, "taken*.tmp"));
    }
}
