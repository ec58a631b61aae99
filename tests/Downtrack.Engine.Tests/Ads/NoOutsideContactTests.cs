/*
 * Guards the simulated ads in two ways. One test reads the C# sources of the Ads folder as text
 * and fails on any word from a list of network, process, file and settings names. The other plays
 * ads of both networks on an AdFixture and then checks that the app was asked for no page and the
 * settings stayed untouched. The first test needs the source tree on disk above the test binaries.
 */
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Ads;

/// <summary>The simulated networks reach no network, no shell and no file: by what their code uses, and by a whole session.</summary>
public class NoOutsideContactTests
{
    /// <summary>
    /// Matched as case-sensitive substrings, so a comment or a longer name such as "Processing"
    /// fails a file too.
    /// </summary>
    private static readonly string[] Forbidden =
    {
        "System.Net", "HttpClient", "Socket", "WebRequest", "Dns.", "System.Diagnostics", "Process", "File.", "FileStream",
        "Directory.", "StreamWriter", "Environment.", "OpenUrl", "OpenCheckedUrl", "Settings.",
    };

    private static string AdsSource()
    {
        // Climbs until a folder holds Downtrack.slnx; above the root the path turns null, which
        // ends the loop and fails the assert.
        var dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Downtrack.slnx"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        return Path.Combine(dir!, "src", "Downtrack.Engine", "Ads");
    }

    [Fact]
    public void The_ad_code_uses_no_network_process_or_file_api()
    {
        var files = Directory.GetFiles(AdsSource(), "*.cs");
        // With no files the loop below would pass without checking anything.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            foreach (var word in Forbidden)
                Assert.False(text.Contains(word, StringComparison.Ordinal), $"{Path.GetFileName(file)} uses {word}");
        }
    }

    [Fact]
    public void A_whole_session_of_ads_opens_no_page_and_writes_no_setting()
    {
        // Script times count from the fixture's start: 2 s falls in the interstitial shown at 1.1
        // s, 12 s in the rewarded video shown at 9.1 s.
        var f = new AdFixture(new AdSimulation { VideoSeconds = 4 }, "2 click AdLearnMore\n12 click AdLearnMore");
        var ads = f.Ads;
        ads.First.Initialize("app");
        ads.Second.Initialize("game", true);
        var banner = ads.First.CreateBanner("b", BannerSize.SmartBanner, BannerPosition.Bottom);
        banner.Load(new AdRequest());
        banner.Show();
        var inter = ads.First.CreateInterstitial("i");
        inter.Load(new AdRequest());
        ads.First.RewardedVideo.Load(new AdRequest(), "r");
        f.Seconds(1.1);
        inter.Show();
        f.Seconds(8);
        ads.First.RewardedVideo.Show();
        f.Seconds(8);
        ads.Second.Show();
        f.Seconds(8);
        Assert.Equal(2, ads.Records.Count(r => r.Op == "left"));
        // The interstitial and the rewarded video each record "closed", the second network's show
        // records "second-result".
        Assert.Equal(3, ads.Records.Count(r => r.Op is "closed" or "second-result"));
        Assert.Empty(f.Context.App.UrlsOpened);
        Assert.Empty(f.Context.App.UrlsRefused);
        Assert.Empty(f.Context.Settings.Values);
        Assert.False(f.Context.Settings.IsDirty);
    }
}
