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
    public void Bad_ad_options_print_one_line_and_exit_2(string option, string value)
    {
        var (code, _, err) = Run(null, option, value);
        Assert.Equal(2, code);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
