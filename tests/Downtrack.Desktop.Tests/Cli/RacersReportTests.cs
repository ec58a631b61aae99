/*
 * Plays short headless races on a level written for the test and reads the racers, clock, probes
 * and sounds back from the JSON report. Race adds a rival and either a boost pad or blockers to
 * the bare level, runs the command line with a sample every 0.05 s and returns the report; the
 * last test builds its own level with a finish line instead. The tests search the samples for the
 * moment something changes, then check the values before and after it. Level, script and settings
 * live in a temporary folder that Dispose deletes.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Downtrack.Desktop.Cli;
using Downtrack.Game;

namespace Downtrack.Desktop.Tests.Cli;

/// <summary>The report's racers and the clock in its samples, on a short level of the test's own.</summary>
[Collection("Game statics")]
public sealed class RacersReportTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-racers-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The rival starts in lane -5 at z 5 with speed 120. With no blockers given, a boost pad is
    /// placed at z 120; with blockers given, no pad is added, so slow motion from it cannot disturb
    /// the crash tests.
    /// </summary>
    private JsonElement Race(string script, double seconds, string? blockers = null, params string[] more)
    {
        var level = JsonNode.Parse(File.ReadAllText(BareLevel.Write(_dir)))!.AsObject();
        level["rivals"] = JsonNode.Parse("""[ { "lane": -5, "z": 5, "speed": 120, "racer": 4, "controller": "Ai_2Controller" } ]""");
        if (blockers is null) level["boosts"] = JsonNode.Parse("""[ { "lane": "center", "z": 120, "length": 12 } ]""");
        else level["blockers"] = JsonNode.Parse(blockers);
        var path = Path.Combine(_dir, "pad.json");
        File.WriteAllText(path, level.ToJsonString());
        var input = Path.Combine(_dir, "input.txt");
        File.WriteAllText(input, script);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The seconds are written in the invariant culture so that a fraction would get a point,
        // whatever the machine's locale.
        string[] args = [ "--headless", "--level-file", path, "--input", input, "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--sample-every", "0.05", "--report", "-", "--settings", Path.Combine(_dir, "s.json"), .. more];
        Assert.Equal(0, CommandLine.Invoke(args, o => Launcher.Run(o, stdout, stderr), stderr));
        return JsonDocument.Parse(stdout.ToString()).RootElement.Clone();
    }

    [Fact]
    public void Every_racer_is_reported_in_scene_order_at_the_end_and_in_each_sample()
    {
        var report = Race("0.5..3 hold", 3);
        var racers = report.GetProperty("racers").EnumerateArray().ToList();
        // The rival comes before the player, and the checks below rely on it when they take racer
        // 0 as the rival.
        Assert.Equal(new[] { "Rival 1", "Player" }, racers.Select(r => r.GetProperty("name").GetString()));
        Assert.Equal(new[] { $"{Tags.Ai}1", Tags.Player }, racers.Select(r => r.GetProperty("tag").GetString()));
        Assert.Equal(-5, racers[0].GetProperty("position")[0].GetDouble(), 3);
        Assert.Equal(120, racers[0].GetProperty("velocity")[2].GetDouble(), 1);
        var samples = report.GetProperty("samples").EnumerateArray().ToList();
        Assert.All(samples, s => Assert.Equal(2, s.GetProperty("racers").GetArrayLength()));
        double RivalZ(JsonElement s) => s.GetProperty("racers")[0].GetProperty("position")[2].GetDouble();
        Assert.Equal(5, RivalZ(samples[0]), 2);
        // At 120 units a second the rival needs about 1.2 s of game time to get from z 5 to 150,
        // so the bound leaves room in a three second race.
        Assert.True(RivalZ(samples[^1]) > 150, $"rival at z {RivalZ(samples[^1])}");
    }

    [Fact]
    public void A_boost_pad_shows_as_slow_motion_in_the_samples_until_the_landing()
    {
        var samples = Race("0.5..6 hold", 6).GetProperty("samples").EnumerateArray()
            .Select(s => (T: s.GetProperty("t").GetDouble(), Scale: s.GetProperty("timeScale").GetDouble(),
                Step: s.GetProperty("fixedDeltaTime").GetDouble(), Z: s.GetProperty("player")[2].GetDouble())).ToList();
        // FindIndex gives -1 when no sample is slowed and 0 when the race starts slowed; the check
        // below refuses both.
        int first = samples.FindIndex(s => s.Scale != 1);
        Assert.True(first > 0, "the pad slowed the race");
        int last = samples.FindLastIndex(s => s.Scale != 1);
        // Takes everything from the first slowed sample to the last, so one sample at normal speed
        // in between fails the next check: the slow motion must be a single unbroken stretch.
        var slow = samples.Skip(first).Take(last - first + 1).ToList();
        // The fixed step shrinks with the time scale, 0.02 * 0.3 = 0.006, so the number of physics
        // steps per real second stays the same.
        Assert.All(slow, s => Assert.Equal((0.3, 0.006), (s.Scale, s.Step)));
        Assert.All(samples.Take(first).Concat(samples.Skip(last + 1)), s => Assert.Equal((1.0, 0.02), (s.Scale, s.Step)));
        Assert.InRange(samples[first].Z, 100, 130);    // from the pad (z 114 to 126) ...
        Assert.True(slow[^1].Z > samples[first].Z + 50, "hurled on in slow motion");
        Assert.True(samples[^1].T > slow[^1].T + 1, "... until the landing, then normal time again");
    }

    [Fact]
    public void A_burst_shows_in_the_probes_as_the_stack_switched_off_and_its_crates_let_go()
    {
        var report = Race("0.5..4 hold", 4, """[ { "kind": "side", "lane": "center", "z": 240 } ]""", "--probe", "Side blocker 1", "--probe", "Crate 1", "--probe", "Crate 5");
        // Single fails unless exactly one object is reported under the blocker's name.
        JsonElement Blocker(JsonElement probes) => probes.GetProperty("Side blocker 1").EnumerateArray().Single();
        System.Numerics.Vector3 Crate(JsonElement probes)
        {
            var p = probes.GetProperty("Crate 5")[0].GetProperty("position");
            return new((float)p[0].GetDouble(), (float)p[1].GetDouble(), (float)p[2].GetDouble());
        }
        // The stack counts as whole only while both its collider and its renderer are enabled;
        // either one going off marks the burst.
        bool Whole(JsonElement probes) => Blocker(probes).GetProperty("collider").GetProperty("enabled").GetBoolean()
            && Blocker(probes).GetProperty("renderer").GetProperty("enabled").GetBoolean();
        var samples = report.GetProperty("samples").EnumerateArray().Select(s => s.GetProperty("probes")).ToList();
        int burst = samples.FindIndex(p => !Whole(p));
        // More than 10 samples at 0.05 s puts the burst later than half a second, when the script
        // starts to hold; it also catches the -1 of a stack that never burst.
        Assert.True(burst > 10, $"burst at sample {burst}");
        Assert.All(samples.Skip(burst), p => Assert.False(Whole(p)));   // its box and straps stay off
        var end = report.GetProperty("probes");
        // The blocker object itself stays active after the burst; only its components are switched
        // off.
        Assert.True(Blocker(end).GetProperty("active").GetBoolean());
        // This is an exact comparison, so the crate may not have drifted at all between the first
        // sample and the last one before the burst.
        Assert.Equal(Crate(samples[0]), Crate(samples[burst - 1]));   // the top crate sat still in the stack ...
        float moved = System.Numerics.Vector3.Distance(Crate(samples[0]), Crate(end));
        Assert.True(moved > 1, $"... and was let go: it moved {moved} from {Crate(samples[0])} to {Crate(end)}");
    }

    [Fact]
    public void A_side_blocker_in_the_players_way_shows_in_the_report_as_one_hit_a_knock_back_and_its_burst()
    {
        var report = Race("0.5..4 hold", 4, """[ { "kind": "side", "lane": "center", "z": 240 } ]""");
        var hits = report.GetProperty("sounds").EnumerateArray().Where(s => s.GetProperty("clip").GetString() == "HitObstacleSound").ToList();
        Assert.Single(hits);
        Assert.Contains(report.GetProperty("log").EnumerateArray(), l => l.GetProperty("text").GetString() == Tags.Player);
        // The player is found by tag in each sample, and Single throws if the tag is gone, so this
        // works only in a race where the player keeps its tag to the end.
        var player = report.GetProperty("samples").EnumerateArray()
            .Select(s => s.GetProperty("racers").EnumerateArray().Single(r => r.GetProperty("tag").GetString() == Tags.Player))
            .Select(r => (Z: r.GetProperty("position")[2].GetDouble(), Vz: r.GetProperty("velocity")[2].GetDouble())).ToList();
        // The match on -350 is exact, so a sample must fall while the knock back still holds that
        // speed. Twelve samples further on is 12 * 0.05 = 0.6 s later, when the racer must be back
        // at 150.
        int back = player.FindIndex(p => p.Vz == -350);
        Assert.True(back > 0, "thrown back down the track");
        Assert.InRange(player[back].Z, 190, 240);
        // Driven again half a second later, and on through where the stack stood (it burst: no second hit).
        Assert.Equal(150, player[back + 12].Vz, 1);
        Assert.True(player[^1].Z > 260, $"past the stack, at z {player[^1].Z}");
    }

    [Fact]
    public void A_race_won_in_first_place_still_reports_the_player_after_its_tag_is_taken()
    {
        var level = JsonNode.Parse(File.ReadAllText(BareLevel.Write(_dir)))!.AsObject();
        // The finish at z 300 is near enough to be reached within the 8 seconds, and no rival is
        // added, so the player takes first place.
        level["finish"] = 300;
        var path = Path.Combine(_dir, "alone.json");
        File.WriteAllText(path, level.ToJsonString());
        var input = Path.Combine(_dir, "hold.txt");
        File.WriteAllText(input, "0..8 hold\n");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        string[] args = { "--headless", "--level-file", path, "--input", input, "--seconds", "8", "--sample-every", "1",
            "--report", "-", "--settings", Path.Combine(_dir, "s.json") };
        Assert.Equal(0, CommandLine.Invoke(args, o => Launcher.Run(o, stdout, stderr), stderr));
        var report = JsonDocument.Parse(stdout.ToString()).RootElement;
        Assert.Equal(1, report.GetProperty("race").GetProperty("place").GetInt32());
        var player = report.GetProperty("player");
        // The tag no longer reads Player here, so a report that looked the player up by tag at the
        // end would find nothing.
        Assert.Equal("Untagged", player.GetProperty("tag").GetString());
        // At the line (the gate stops the racer there), not at the origin.
        Assert.True(player.GetProperty("position")[2].GetDouble() > 290);
        // In a sample, player is the bare position array, while at the top level of the report it
        // is an object with a position field.
        var last = report.GetProperty("samples").EnumerateArray().Last().GetProperty("player");
        Assert.True(last[2].GetDouble() > 290);
    }
}
