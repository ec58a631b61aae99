using System.Text.Json;
using Downtrack.Desktop.Cli;

namespace Downtrack.Desktop.Tests.Cli;

[Collection("Game statics")]
public sealed class AdsCommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-ads-cli-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The way into a race with its ads, as a player comes: the menu (whose director and video manager start the
    /// networks at 2 s and 3 s), "Play", then "Select" at 3.5 s, which asks for the banner and loads the race.
    /// </summary>
    private const string ThroughTheMenu = "0.5 click Play\n3.5 click Select\n";

    private (int Code, JsonElement Report, string Err) Run(string? script, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var all = new List<string>(args) { "--headless", "--report", "-", "--settings", Path.Combine(_dir, "settings.json"), "--scene", "MainMenu" };
        script = ThroughTheMenu + script;
        var file = Path.Combine(_dir, "input.txt");
        File.WriteAllText(file, script);
        all.AddRange(new[] { "--input", file });
        int code = CommandLine.Invoke(all.ToArray(), o => Launcher.Run(o, stdout, stderr), stderr);
        var report = code == 0 ? JsonDocument.Parse(stdout.ToString()).RootElement.Clone() : default;
        return (code, report, stderr.ToString());
    }

    private static List<string> Ops(JsonElement report) => report.GetProperty("ads").EnumerateArray()
        .Select(a => $"{a.GetProperty("network").GetInt32()} {a.GetProperty("op").GetString()}"
            + (a.TryGetProperty("placement", out var p) ? " " + p.GetString() : "")
            + (a.TryGetProperty("result", out var r) ? " " + r.GetString() : ""))
        .ToList();

    private static long RaceFrame(JsonElement report) => report.GetProperty("scenesLoaded").EnumerateArray()
        .First(l => l.GetProperty("name").GetString() == "Race").GetProperty("frame").GetInt64();

    [Fact]
    public void The_reward_button_in_a_race_plays_the_video_to_the_end_and_the_game_waits_under_it()
    {
        var (code, report, _) = Run("7.5 click RewardedVideo", "--seconds", "28.5", "--online", "--set", "TotalCoins=120");
        Assert.Equal(0, code);
        var ops = Ops(report);
        Assert.Contains("2 second-show rewardedVideo", ops);
        Assert.Contains("2 second-result rewardedVideo finished", ops);
        long suspended = report.GetProperty("suspendedFrames").GetInt64();
        Assert.InRange(suspended, 17 * 60 - 2, 17 * 60 + 2);   // 15 s of video and the viewer's 2 s
        // The game's fixed steps ran only in the frames it was not covered: 0.02 s steps, 1/60 s frames.
        long frames = report.GetProperty("frames").GetInt64();
        Assert.Equal(1710, frames);
        Assert.InRange(report.GetProperty("fixedSteps").GetInt64(), (frames - suspended) * 5 / 6 - 1, (frames - suspended) * 5 / 6 + 1);
        Assert.Equal(120, report.GetProperty("settings").GetProperty("TotalCoins").GetInt32());   // no coins picked up: twice 0
        // "Select" asked for the banner in the frame it loaded the race, and the banner is the race's first ad.
        long race = RaceFrame(report);
        var banner = report.GetProperty("ads").EnumerateArray().First(a => a.GetProperty("op").GetString() == "banner-create");
        Assert.Equal(race, banner.GetProperty("frame").GetInt64());
        Assert.DoesNotContain(report.GetProperty("ads").EnumerateArray(), a => a.GetProperty("frame").GetInt64() >= race && a.GetProperty("op").GetString() == "initialise");
    }

    [Fact]
    public void A_script_closes_the_video_early_by_its_close_button_and_the_ad_counts_as_skipped()
    {
        var (code, report, _) = Run("7.5 click RewardedVideo\n12.5 click AdClose", "--seconds", "15.5", "--online");
        Assert.Equal(0, code);
        Assert.Contains("2 second-result rewardedVideo skipped", Ops(report));
        Assert.Contains(report.GetProperty("log").EnumerateArray(), l => l.GetProperty("text").GetString() == "The ad was skipped before reaching the end.");
    }

    [Theory]
    [InlineData("skipped", "2 second-result rewardedVideo skipped")]
    [InlineData("failed", "2 second-result rewardedVideo failed")]
    public void The_ad_result_option_ends_a_video_as_asked(string result, string expected)
    {
        var (code, report, _) = Run("7.5 click RewardedVideo", "--seconds", "23.5", "--online", "--ad-result", result);
        Assert.Equal(0, code);
        Assert.Contains(expected, Ops(report));
    }

    [Fact]
    public void Without_fill_every_load_fails_with_its_message_and_the_load_time_is_a_setting()
    {
        var (code, report, _) = Run(null, "--seconds", "6", "--online", "--ad-fill", "no", "--ad-load", "0.5");
        Assert.Equal(0, code);
        var ads = report.GetProperty("ads").EnumerateArray().ToList();
        Assert.DoesNotContain(ads, a => a.GetProperty("op").GetString() == "loaded");
        var bannerFail = ads.First(a => a.GetProperty("op").GetString() == "failed" && a.GetProperty("placement").GetString() == "banner");
        // Half a second after "Select" asked for it.
        Assert.Equal((RaceFrame(report) + 30, "No fill: no ad to show right now"), (bannerFail.GetProperty("frame").GetInt64(), bannerFail.GetProperty("result").GetString()));
    }

    [Fact]
    public void Offline_the_director_initialises_nothing_and_the_banner_request_fails_for_want_of_a_connection()
    {
        var (code, report, _) = Run(null, "--seconds", "5", "--offline");
        Assert.Equal(0, code);
        var ops = Ops(report);
        Assert.DoesNotContain(ops, o => o.StartsWith("1 initialise", StringComparison.Ordinal));
        Assert.Contains("2 initialise 0000001 test", ops);   // the video manager starts the second network online or not
        Assert.Contains("1 failed banner Network error: no internet connection", ops);
    }

    [Fact]
    public void The_same_run_twice_gives_the_same_ads_frame_for_frame()
    {
        string script = "4..6 hold\n7.5 click RewardedVideo";
        var a = Run(script, "--seconds", "25.5", "--online");
        var b = Run(script, "--seconds", "25.5", "--online");
        Assert.Equal(a.Report.GetProperty("ads").GetRawText(), b.Report.GetProperty("ads").GetRawText());
        Assert.Equal(a.Report.GetProperty("player").GetRawText(), b.Report.GetProperty("player").GetRawText());
    }

    [Theory]
    [InlineData("--ad-fill", "maybe")]
    [InlineData("--ad-result", "later")]
    [InlineData("--ad-load", "-1")]
    [InlineData("--ad-load", "soon")]
    [InlineData("--ad-fill-1", "maybe")]
    [InlineData("--ad-fill-2", "")]
    public void Bad_ad_options_print_one_line_and_exit_2(string option, string value)
    {
        var (code, _, err) = Run(null, option, value);
        Assert.Equal(2, code);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData(new string[0], true, true)]
    [InlineData(new[] { "--ad-fill", "no" }, false, false)]
    [InlineData(new[] { "--ad-fill-1", "no" }, false, true)]
    [InlineData(new[] { "--ad-fill-2", "no" }, true, false)]
    [InlineData(new[] { "--ad-fill", "no", "--ad-fill-2", "yes" }, false, true)]
    [InlineData(new[] { "--ad-fill", "no", "--ad-fill-1", "yes" }, true, false)]
    public void Each_network_fills_as_its_own_option_says_over_the_shared_one(string[] fill, bool first, bool second)
    {
        var (code, report, _) = Run(null, [.. fill, "--seconds", "5", "--online"]);
        Assert.Equal(0, code);
        var ops = Ops(report);
        // The interstitial (2 s) and the banner (3.5 s) of the first network, the second network's two placements.
        Assert.Equal(first ? 2 : 0, ops.Count(o => o.StartsWith("1 loaded", StringComparison.Ordinal)));
        Assert.Equal(first ? 0 : 2, ops.Count(o => o.StartsWith("1 failed", StringComparison.Ordinal) && o.EndsWith("No fill: no ad to show right now", StringComparison.Ordinal)));
        Assert.Equal(second ? 2 : 0, ops.Count(o => o.StartsWith("2 loaded", StringComparison.Ordinal)));
        Assert.Equal(second ? 0 : 2, ops.Count(o => o.StartsWith("2 failed", StringComparison.Ordinal)));
        var reported = report.GetProperty("adFill");
        Assert.Equal((first, second), (reported.GetProperty("first").GetBoolean(), reported.GetProperty("second").GetBoolean()));
    }

    /// <summary>A short straight level with one slow rival: a held run wins about 3 s after it goes.</summary>
    private const string ShortRace = """
        {
          "format": 1, "name": "Short race", "theme": "islands",
          "road": { "width": 20, "from": -20, "to": 700 },
          "start": { "x": 0, "z": 5 },
          "finish": 400,
          "stretches": [ { "kind": "open", "from": -20, "to": 700 } ],
          "rivals": [ { "lane": -7.2, "z": 2, "speed": 100, "racer": 2, "controller": "AiController" } ]
        }
        """;

    [Theory]
    [InlineData(60, 5)]   // before the sixth post-race call
    [InlineData(66, 0)]   // after it
    public void Offline_at_the_start_and_online_by_the_sixth_post_race_call_that_call_initialises_the_networks(int seconds, int counter)
    {
        string level = Path.Combine(_dir, "short.json");
        File.WriteAllText(level, ShortRace);
        // Offline from the first frame; six races, each won and followed by "NEXT" 8 s after it goes (the
        // post-race call comes 5 s after the finish); online from 25 s, in the third race.
        var script = new System.Text.StringBuilder("0 offline\n25 online\n");
        for (int k = 0; k < 6; k++)
        {
            script.Append($"{4 + 10 * k}..{12 + 10 * k} hold\n");
            if (k < 5) script.Append($"{13 + 10 * k} click NEXT\n");
        }
        var (code, report, err) = Run(script.ToString(), "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--level-file", level);
        Assert.True(code == 0, err);
        var races = report.GetProperty("scenesLoaded").EnumerateArray().Where(l => l.GetProperty("name").GetString() == "Race").Select(l => l.GetProperty("frame").GetInt64()).ToList();
        Assert.Equal(6, races.Count);
        Assert.Equal(5, report.GetProperty("settings").GetProperty("level").GetInt32());   // five times "NEXT"
        var switches = report.GetProperty("internetSwitches").EnumerateArray()
            .Select(x => (x.GetProperty("frame").GetInt64(), x.GetProperty("reachable").GetBoolean())).ToList();
        Assert.Equal(new[] { (0L, false), (1500L, true) }, switches);

        var ads = report.GetProperty("ads").EnumerateArray().ToList();
        // Offline, the banner "Select" asked for failed for want of a connection and the first network stayed asleep.
        Assert.Contains(ads, a => a.GetProperty("op").GetString() == "failed" && a.GetProperty("placement").GetString() == "banner"
            && a.GetProperty("result").GetString() == "Network error: no internet connection");
        var firstNetwork = ads.Where(a => a.GetProperty("network").GetInt32() == 1 && a.GetProperty("op").GetString() is "initialise" or "interstitial-create" or "interstitial-show").ToList();
        var director = report.GetProperty("adsState").GetProperty("director");
        Assert.Equal(counter, director.GetProperty("AdsCounter").GetInt32());
        Assert.False(director.GetProperty("isInitialized").GetBoolean());   // only a director's start sets it
        if (counter == 5)
        {
            // Online since the third race, but the calls only count until the sixth checks the connection.
            Assert.Empty(firstNetwork);
            Assert.False(director.GetProperty("InternetAvailable").GetBoolean());
            return;
        }
        Assert.True(director.GetProperty("InternetAvailable").GetBoolean());
        // The sixth call's check found the device online: InitializeAd in its order, in the sixth race, nothing shown.
        Assert.Equal(new[] { "initialise", "interstitial-create" }, firstNetwork.Select(a => a.GetProperty("op").GetString()));
        long at = firstNetwork[0].GetProperty("frame").GetInt64();
        Assert.InRange(at, races[5] + 7 * 60, races[5] + 10 * 60);
        var inThatFrame = ads.Where(a => a.GetProperty("frame").GetInt64() == at).Select(a => $"{a.GetProperty("network").GetInt32()} {a.GetProperty("op").GetString()}").ToList();
        Assert.Equal(new[] { "1 initialise", "1 interstitial-create", "1 interstitial-load", "2 initialise" }, inThatFrame);
    }
}
