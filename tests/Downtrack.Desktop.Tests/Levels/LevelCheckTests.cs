using System.Globalization;
using System.Text.Json.Nodes;
using Downtrack.Content.Levels;
using Downtrack.Desktop.Tests.Reliability;
using Xunit.Abstractions;

namespace Downtrack.Desktop.Tests.Levels;

/// <summary>
/// The level check: the real game, headless, races every shipped level with <c>--autopilot</c>, and the later
/// levels with a racer that only holds. Each race is its own process (the game's statics are per process), several
/// at a time; the verdict comes from the JSON report and its samples.
/// </summary>
public sealed class LevelCheckTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>Seconds of race an autopilot run gets: more than the slowest finish allowed.</summary>
    private const int RaceSeconds = 95;
    /// <summary>Seconds a holding run gets: by then every rival of every level has crossed the finish (the slowest, level 30's, after about 64 s).</summary>
    private const int HoldSeconds = 70;
    /// <summary>The racer presses at this time and holds (the autopilot waits as long before its first press).</summary>
    private const double Press = 0.5;

    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-levelcheck-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>What one race showed: where its samples first had the player at the finish, and what it loaded before.</summary>
    private sealed record Race(int Level, string File, int Index, double? ArrivedAfter, bool Finished, int Place, int LoadsBeforeArrival, string Errors,
        int Rivals, int RivalsAtFinish)
    {
        public override string ToString() =>
            $"level {Level} ({File}): {(ArrivedAfter is { } t ? $"at the finish after {t:F1} s" : "never at the finish")}, finished {Finished}, place {Place}, scene loads before {LoadsBeforeArrival}, rivals at the finish {RivalsAtFinish} of {Rivals}{(Errors.Length > 0 ? ", errors: " + Errors : "")}";
    }

    private Race Play(int level, bool autopilot)
    {
        string name = $"{(autopilot ? "auto" : "hold")}-{level:00}";
        var args = new List<string>
        {
            "--headless", "--scene", "1", "--level", level.ToString(CultureInfo.InvariantCulture),
            "--seconds", (autopilot ? RaceSeconds : HoldSeconds).ToString(CultureInfo.InvariantCulture), "--sample-every", "0.25",
            "--settings", Path.Combine(_dir, name + "-settings.json"), "--report", Path.Combine(_dir, name + ".json"),
        };
        if (autopilot) args.Add("--autopilot");
        else
        {
            var script = Path.Combine(_dir, "hold.txt");
            lock (_dir) if (!File.Exists(script)) File.WriteAllText(script, $"{Press.ToString(CultureInfo.InvariantCulture)}..{RaceSeconds + 5} hold\n");
            args.AddRange(new[] { "--input", script });
        }
        var outcome = GameProcess.Run(args, timeoutSeconds: 240);
        Assert.True(outcome.Code == 0, $"{name}: exit {outcome.Code}{(outcome.TimedOut ? " (timed out)" : "")}: {outcome.Err}");
        var report = JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, name + ".json")))!;
        // Only the first race counts: after its finish the autopilot presses "NEXT" and races the next level.
        var loads = report["scenesLoaded"]!.AsArray().Select(l => (long)l!["frame"]!).ToList();
        long nextRace = loads.Count > 1 ? loads[1] : long.MaxValue;
        var samples = report["samples"]!.AsArray().Where(s => (double)s!["t"]! * 60 < nextRace).ToList();
        var levelSection = samples[0]!["level"]!;
        float finish = (float)levelSection["finish"]!;
        double? arrived = null;
        bool finished = false;
        int place = 0;
        foreach (var sample in samples)
        {
            var player = sample!["racers"]!.AsArray().First(r => (string)r!["name"]! == "Player")!;
            // A position that is not a number is written as null.
            if (arrived is null && ((float?)player["position"]![2] ?? float.NaN) >= finish - 3f) arrived = (double)sample["t"]! - Press;
            // The completion starts at the finish wall; what happens to the scene long after is not the level's doing.
            if (arrived is not null && !finished && (bool)sample["race"]!["finished"]!)
            {
                finished = true;
                place = (int)sample["race"]!["place"]!;
            }
        }
        var lastRacers = samples[^1]!["racers"]!.AsArray().Where(r => (string)r!["name"]! != "Player").ToList();
        int rivalsAtFinish = lastRacers.Count(r => ((float?)r!["position"]![2] ?? float.NaN) >= finish - 3f);
        long arrivalFrame = arrived is { } a ? (long)((a + Press) * 60) + 30 : long.MaxValue;
        int loadsBefore = loads.Count(frame => frame <= arrivalFrame);
        var errors = string.Join("; ", report["log"]!.AsArray().Where(l => (string)l!["level"]! != "info" && (long)l["frame"]! <= arrivalFrame).Select(l => (string)l!["text"]!));
        return new Race(level, (string)levelSection["file"]!, (int)levelSection["index"]!, arrived, finished, place, loadsBefore, errors, lastRacers.Count, rivalsAtFinish);
    }

    private List<Race> PlayAll(IEnumerable<int> levels, bool autopilot)
    {
        var races = new System.Collections.Concurrent.ConcurrentBag<Race>();
        Parallel.ForEach(levels, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 2, 8) },
            level => races.Add(Play(level, autopilot)));
        var list = races.OrderBy(r => r.Level).ToList();
        foreach (var race in list) output.WriteLine(race.ToString());
        return list;
    }

    [Fact]
    public void The_autopilot_finishes_every_level_on_the_road_within_30_to_90_seconds()
    {
        int count = LevelCatalog.Levels.Count;
        Assert.True(count >= 31, $"{count} levels");
        var races = PlayAll(Enumerable.Range(0, count), autopilot: true);
        var faults = races.Where(r =>
            r.Index != r.Level || r.File != $"level-{r.Level:00}.json" || r.ArrivedAfter is not (>= 30 and <= 90) ||
            !r.Finished || r.Place < 1 || r.LoadsBeforeArrival != 1 || r.Errors.Length > 0).ToList();
        Assert.True(faults.Count == 0, "levels the autopilot did not finish cleanly:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// Without a settings file named, the autopilot races on a copy of the player's file: its finish, coins and
    /// "NEXT" leave the player's own save as it was.
    /// </summary>
    [Fact]
    public void The_autopilot_leaves_the_players_own_save_alone()
    {
        var env = new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = Path.Combine(_dir, "data"), ["TMPDIR"] = Path.Combine(_dir, "tmp"), ["DOWNTRACK_SETTINGS"] = "",
        };
        Directory.CreateDirectory(env["TMPDIR"]);
        string own = Path.Combine(env["XDG_DATA_HOME"], "Downtrack", "settings.json");
        var seeded = GameProcess.Run(new[] { "--headless", "--scene", "1", "--frames", "2", "--level", "1", "--set", "TotalCoins=100" }, env: env);
        Assert.True(seeded.Code == 0, seeded.Err);
        string before = File.ReadAllText(own);

        var report = Path.Combine(_dir, "own-save.json");
        var bot = GameProcess.Run(new[] { "--headless", "--autopilot", "--seconds", "45", "--report", report }, env: env, timeoutSeconds: 120);
        Assert.True(bot.Code == 0, bot.Err);
        var settings = JsonNode.Parse(File.ReadAllText(report))!["settings"]!;
        Assert.Equal(2, (int)settings["level"]!);                 // it finished level 1 and pressed "NEXT" ...
        Assert.True((int)settings["TotalCoins"]! > 100);         // ... with the coins it picked up
        Assert.Equal(before, File.ReadAllText(own));              // on the copy: the player's file is as it was
        Assert.True(File.Exists(Path.Combine(env["TMPDIR"], "downtrack-autopilot", "settings.json")));
    }

    /// <summary>Holding alone runs into the first standing barrier again and again: it must never win a later level.</summary>
    [Fact]
    public void A_racer_that_only_holds_wins_none_of_the_later_levels()
    {
        int count = LevelCatalog.Levels.Count;
        var races = PlayAll(Enumerable.Range(count / 3, count - count / 3), autopilot: false);
        Assert.All(races, r => Assert.False(r.Finished && r.Place == 1, r.ToString()));
        Assert.All(races, r => Assert.Equal(1, r.LoadsBeforeArrival));   // it stays on the road: the steering makes the difference
        Assert.All(races, r => Assert.Null(r.ArrivedAfter));
        // A rival crossed the finish while the holding racer never got there: it cannot be first.
        Assert.All(races, r => Assert.True(r.RivalsAtFinish >= 1, r.ToString()));
    }
}
