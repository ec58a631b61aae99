using Downtrack.Content.Frontend;
using Downtrack.Content.Levels;
using Downtrack.Content.Scenes;
using Downtrack.Content.Tests.Finish;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Tests;

/// <summary>The ads in the real menu and race scenes and the tryout variant, played headless with scripted clicks.</summary>
public sealed class RaceAdsTests
{
    /// <summary>The way into a race: the menu, "Play", then "Select" at 3.5 s (after both networks have started).</summary>
    public const string ThroughTheMenu = "0.5 click Play\n3.5 click Select\n";

    private static HeadlessHost Start(string scene, string script, int level = 0, RaceLevels? levels = null)
    {
        var input = new ScriptedInput(InputScript.Parse(script));
        var host = DowntrackGame.CreateHeadless(new EngineOptions { Input = input, Ads = new AdSimulation() }, levels);
        input.Attach(host.Context);
        host.Context.App.InternetOverride = true;
        host.Context.Settings.SetInt(ProgressKeys.level, level);
        host.Start(scene);
        return host;
    }

    [Fact]
    public void The_tryout_shows_its_banner_at_the_start_and_an_interstitial_over_the_race_and_gives_it_back()
    {
        var host = Start(AdsTryoutScene.Name, $"3.5 click {AdsTryoutScene.InterstitialButton}\n1..2 hold");
        host.RunSeconds(3.6);
        var ads = host.Context.Ads;
        Assert.Equal(1, ads.Overlays.VisibleBanners);
        Assert.Equal((1, "interstitial"), ads.Overlays.Current);
        var z = host.Context.World.FindByTag(Tags.Player)!.Transform.Position.Z;
        host.RunSeconds(4);
        Assert.True(ads.Overlays.IsCovering);   // closes 2 s after its close button (at 3 s)
        Assert.Equal(z, host.Context.World.FindByTag(Tags.Player)!.Transform.Position.Z);
        host.RunSeconds(1.5);
        Assert.False(ads.Overlays.IsCovering);
        Assert.False(host.Context.Memory.Contains("Interstitial is not ready yet"));
    }

    [Theory]
    [InlineData(10, 90)]
    [InlineData(int.MaxValue - 10, int.MaxValue)]   // a full wallet stays full
    public void The_reward_button_of_the_race_pays_twice_the_race_coins_into_the_wallet(int wallet, int paid)
    {
        var host = Start(MenuScene.Name, ThroughTheMenu + $"7.5 click {GameAds.RewardButtonName}");
        host.RunSeconds(7.4);
        Assert.Equal("Race", host.Context.Scenes.ActiveName);
        // The track's own coins go, so the race's count is the one set here.
        foreach (var coin in host.Context.World.FindAllByType<COINS>()) host.Context.World.Destroy(coin.Object);
        COINS.CoinCounting = 40;   // as if picked up on the way
        host.Context.Settings.SetInt(ProgressKeys.TotalCoins, wallet);
        host.RunSeconds(20);
        Assert.Equal(paid, host.Context.Settings.GetInt(ProgressKeys.TotalCoins));
        Assert.Equal(paid, UIMANAGAER.coin);
        Assert.Contains(host.Context.Ads.Records, r => r is { Op: "second-result", Placement: "rewardedVideo", Result: "finished" });
    }

    /// <summary>
    /// A press that finds no video (the race started alone: no director, no network ready) shows a note for two
    /// seconds; a second press restarts them. With a video there, the video shows and no note.
    /// </summary>
    [Fact]
    public void The_reward_button_without_a_video_shows_a_note_for_two_seconds()
    {
        var host = Start(DowntrackGame.RaceIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), "4 click " + GameAds.RewardButtonName + "\n7 click " + GameAds.RewardButtonName, level: 3);
        bool Shows() => host.Context.World.FindByName("NoVideoNote")?.ActiveInHierarchy ?? false;
        var seen = new List<bool>();
        foreach (double t in new[] { 3.9, 4.1, 5.9, 6.1, 7.1, 8.9, 9.1 })
        {
            host.RunSeconds(t - host.Context.Time.UnscaledTotal);
            seen.Add(Shows());
            if (t == 4.1)
            {
                // the report's "ui" lists it with its text
                var ui = new List<Downtrack.Content.Reporting.UiEntry>();
                Downtrack.Content.Reporting.UiReport.Capture(host.Context, ui);
                Assert.Contains(ui, e => e.Text == "No video right now");
            }
        }
        Assert.Equal(new[] { false, true, true, false, true, true, false }, seen);
        // each press asked the second network once whether a video was ready, as before the note; nothing more
        Assert.Equal(new[] { "second-ready", "second-ready" }, host.Context.Ads.Records.Select(r => r.Op));
        Assert.Equal(2, host.Context.World.FindByName(GameAds.RewardButtonName)!.Get<UiButton>()!.Clicks);
    }

    [Fact]
    public void The_reward_button_with_a_video_shows_it_and_no_note()
    {
        var host = Start(MenuScene.Name, ThroughTheMenu + $"7.5 click {GameAds.RewardButtonName}");
        host.RunSeconds(7.7);
        Assert.True(host.Context.Ads.Overlays.IsCovering);
        Assert.Null(host.Context.World.FindByName("NoVideoNote"));   // not showing
        Assert.False(RewardedAdButton.instance!.ShowsNoVideoNote);
    }

    [Fact]
    public void Without_the_menu_the_race_has_no_director_and_asks_for_no_ad()
    {
        // The hold ends before the click: a pointer still held would keep the click off the button.
        var host = Start(DowntrackGame.RaceIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), "0.5..3.9 hold\n4 click " + GameAds.RewardButtonName);
        host.RunSeconds(8);
        Assert.Null(AdsDirector.instance);
        Assert.Equal(1, host.Context.World.FindByName(GameAds.RewardButtonName)!.Get<UiButton>()!.Clicks);
        // the press only asked the second network whether a video was ready; no banner, no interstitial, no video
        Assert.Equal(new[] { "second-ready" }, host.Context.Ads.Records.Select(r => r.Op));
        Assert.False(host.Context.Ads.Overlays.IsCovering);
    }

    [Fact]
    public void The_menus_director_serves_the_race_banner_and_post_race_ad_and_Home_hides_the_banner_until_the_next_Select()
    {
        // A short straight race with slow rivals: a held run wins at about 3 s.
        var levels = new RaceLevels(LevelFile.Parse(FinishRun.Level(100), "finish-test.json"));
        var host = Start(MenuScene.Name, ThroughTheMenu + "4..12 hold", level: 3, levels: levels);
        var ads = host.Context.Ads;
        host.RunSeconds(3.6);
        Assert.Equal("Race", host.Context.Scenes.ActiveName);
        var director = AdsDirector.instance!;
        Assert.False(director.IsDestroyed);
        Assert.Equal("AdsDirector", director.Object.Name);
        host.RunSeconds(1);
        Assert.Equal(1, ads.Overlays.VisibleBanners);

        // The finish, then 5 s later the HUD's Winner through the menu's director: the interstitial loaded at 2 s.
        while (host.Context.World.FindByType<Player>()!.FinishPlace == 0) host.RunFrames(1);
        long finish = host.Context.Time.FrameCount;
        Assert.Equal(1, host.Context.World.FindByType<Player>()!.FinishPlace);
        while (!ads.Overlays.IsCovering) host.RunFrames(1);
        Assert.InRange(host.Context.Time.FrameCount - finish, 295, 305);   // 5 s of game time
        Assert.Equal((1, "interstitial"), ads.Overlays.Current);
        Assert.Equal(1, AdsDirector.AdsCounter);
        Assert.Same(director, AdsDirector.instance);
        while (ads.Overlays.IsCovering) host.RunFrames(1);

        // Home hides the banner; the menu reached through the splash has a new director, which retires the old one.
        int mark = ads.Records.Count;
        host.Context.World.FindByType<UIMANAGAER>()!.Home();
        host.RunFrames(2);
        Assert.Equal(0, ads.Overlays.VisibleBanners);
        Assert.Equal("banner-hide", ads.Records[mark].Op);
        while (host.Context.Scenes.ActiveName != "MainMenu") host.RunFrames(1);
        host.RunFrames(2);
        Assert.True(director.IsDestroyed);
        Assert.NotSame(director, AdsDirector.instance);

        // The next "Select" shows a banner again: the new director makes its own.
        mark = ads.Records.Count;
        host.Context.World.FindByType<Playerselection>(includeInactive: true)!.OnButtonClick("Select");
        host.RunSeconds(1.5);
        Assert.Equal("Race", host.Context.Scenes.ActiveName);
        Assert.Equal(1, ads.Overlays.VisibleBanners);
        var after = ads.Records.Skip(mark).Select(r => r.Op).ToList();
        Assert.Equal(new[] { "banner-create", "banner-show", "banner-load", "loaded" }, after.Where(o => o.StartsWith("banner", StringComparison.Ordinal) || o == "loaded").Take(4));
        Assert.DoesNotContain("initialise", after);
    }
}

public sealed class RaceUnderAnAdTests
{
    private static (System.Numerics.Vector3 Position, long Steps, long Covered) Race(bool withVideo)
    {
        var input = new ScriptedInput(InputScript.Parse(RaceAdsTests.ThroughTheMenu + "3.6..60 hold"));
        var host = DowntrackGame.CreateHeadless(new EngineOptions { Input = input, Ads = new AdSimulation() });
        input.Buttons = host.Context.Ui;
        host.Context.App.InternetOverride = true;
        host.Start(MenuScene.Name);
        host.RunSeconds(7.5);
        Assert.Equal("Race", host.Context.Scenes.ActiveName);
        if (withVideo)
        {
            RewardedAdButton.instance!.ShowRewardedAd();
            Assert.True(host.Context.Ads.Overlays.IsCovering);
            while (host.Context.Ads.Overlays.IsCovering) host.RunFrames(1);
        }
        host.RunSeconds(3);
        return (host.Context.World.FindByTag(Tags.Player)!.Transform.Position, host.Context.Time.FixedStepCount, host.Context.Suspension.SuspendedFrames);
    }

    [Fact]
    public void A_race_covered_by_a_video_goes_on_from_exactly_where_it_stopped()
    {
        var plain = Race(withVideo: false);
        var covered = Race(withVideo: true);
        Assert.Equal(0, plain.Covered);
        Assert.InRange(covered.Covered, 1000, 1040);
        Assert.Equal(plain.Steps, covered.Steps);
        Assert.Equal(plain.Position, covered.Position);
        Assert.True(plain.Position.Z > 50, $"the racer ran ({plain.Position.Z})");
    }
}
