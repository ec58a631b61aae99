using System.Text.Json;
using Downtrack.Desktop.Cli;

namespace Downtrack.Desktop.Tests.Cli;

/// <summary>A recording meets the same ads when it is replayed: reachability, fill, load time and how ads end.</summary>
[Collection("Game statics")]
public sealed class AdsReplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-ads-replay-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string At(string name) => Path.Combine(_dir, name);

    private static (int Code, JsonElement Report, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = CommandLine.Invoke([.. args, "--report", "-"], o => Launcher.Run(o, stdout, stderr), stderr);
        return (code, code == 0 ? JsonDocument.Parse(stdout.ToString()).RootElement.Clone() : default, stderr.ToString());
    }

    [Fact]
    public void A_recorded_run_with_ads_and_a_dropped_connection_replays_to_the_same_ads_and_the_same_race()
    {
        // The second network fills nothing, so the reward button asks the director for its rewarded video (loaded by
        // the first press, shown by the second); the connection drops at 20 s.
        File.WriteAllText(At("play.txt"), "0.5 click Play\n3.5 click Select\n4..7 hold\n7.5 click RewardedVideo\n10 click RewardedVideo\n10.5..16 hold\n20 offline\n");
        var (code, played, err) = Run("--headless", "--scene", "MainMenu", "--input", At("play.txt"), "--seconds", "34", "--online",
            "--ad-fill-2", "no", "--ad-load", "0.5", "--settings", At("a.json"), "--record", At("rec.txt"));
        Assert.True(code == 0, err);
        var header = File.ReadLines(At("rec.txt")).TakeWhile(l => l.StartsWith('#')).ToList();
        Assert.Subset(header.ToHashSet(), new HashSet<string> { "# online: yes", "# ad-fill-1: yes", "# ad-fill-2: no", "# ad-load: 0.5", "# ad-result: finished" });
        Assert.Contains("20 offline", File.ReadLines(At("rec.txt")));
        Assert.True(played.GetProperty("suspendedFrames").GetInt64() > 900, "the rewarded video held the race");

        var (again, replayed, err2) = Run("--headless", "--input", At("rec.txt"), "--settings", At("b.json"));
        Assert.True(again == 0, err2);
        foreach (var section in new[] { "ads", "suspendedFrames", "internetSwitches", "adFill", "player", "racers", "scenesLoaded", "settings" })
            Assert.Equal(played.GetProperty(section).GetRawText(), replayed.GetProperty(section).GetRawText());
    }

    [Theory]
    [InlineData("", 510)]                         // the simulated viewer: 2 s after the close button shows at 3 s
    [InlineData("# ad-result: player\n", 720)]    // a window run's recording: the ad waits for the recorded close
    public void A_recording_of_a_window_run_leaves_the_ads_to_its_recorded_clicks(string header, long closedAt)
    {
        File.WriteAllText(At("rec.txt"), header + "# scene: AdsTryout\n# online: yes\n3.5 click TryInterstitial\n12 click AdClose\n");
        var (code, report, err) = Run("--headless", "--input", At("rec.txt"), "--seconds", "13", "--settings", At("s.json"));
        if (header.Length == 0)
        {
            // The viewer closed the ad first; the script's close then found no ad to click.
            Assert.Equal(1, code);
            Assert.Contains("no button named 'AdClose'", err);
            return;
        }
        Assert.True(code == 0, err);
        var closed = report.GetProperty("ads").EnumerateArray().Single(a => a.GetProperty("op").GetString() == "closed" && a.GetProperty("placement").GetString() == "interstitial");
        Assert.InRange(closed.GetProperty("frame").GetInt64(), closedAt, closedAt + 3);   // the click presses, then lets go over the button
    }

    [Theory]
    [InlineData("# online: maybe\n", "header 'online: maybe' must be yes or no")]
    [InlineData("# ad-fill-2: often\n", "header 'ad-fill-2: often' must be yes or no")]
    [InlineData("# ad-load: -2\n", "header 'ad-load: -2' must be a number of seconds from 0 to 3600")]
    [InlineData("# ad-result: later\n", "header 'ad-result: later' must be finished, skipped, failed or player")]
    public void A_bad_ad_header_value_is_a_usage_error_naming_it(string script, string words)
    {
        File.WriteAllText(At("bad.txt"), script + "1 press\n");
        var stderr = new StringWriter();
        int code = CommandLine.Invoke(["--headless", "--input", At("bad.txt"), "--settings", At("s.json")], o => Launcher.Run(o, TextWriter.Null, stderr), stderr);
        Assert.Equal(2, code);
        Assert.Contains(words, stderr.ToString());
    }
}
