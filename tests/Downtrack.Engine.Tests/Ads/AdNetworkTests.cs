/*
 * Tests the simulated ad network through AdFixture, whose game runs at 60 frames per simulated
 * second. AdLoadTests covers the delay and outcome of a load, AdBannerTests the banners that lie
 * over a running game, and AdCoverTests the interstitials that suspend it. The tests move time on
 * with Seconds and then read the overlays, the game's counters and the ordered list of ad records.
 * Script times count from the fixture's creation, so time spent loading an ad is part of them.
 */
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Ads;

public class AdLoadTests
{
    [Theory]
    [InlineData(true, true, "loaded", null)]
    [InlineData(true, false, "failed", "No fill: no ad to show right now")]
    [InlineData(false, true, "failed", "Network error: no internet connection")]
    public void A_load_answers_after_the_fill_delay_with_an_ad_or_the_reason(bool online, bool fill, string op, string? message)
    {
        var f = new AdFixture(new AdSimulation { Fill = fill, LoadSeconds = 1.5f, Viewer = null }, online: online);
        var i = f.Ads.First.CreateInterstitial("unit");
        string? heard = null;
        int loaded = 0;
        i.Loaded += () => loaded++;
        i.FailedToLoad += m => heard = m;
        i.Load(new AdRequest());
        // 1.4 s is 84 frames, short of the 90 that a 1.5 s load needs; the next 0.2 s brings it to
        // 96.
        f.Seconds(1.4);
        Assert.False(i.IsLoaded());
        Assert.DoesNotContain(f.Ads.Records, r => r.Op is "loaded" or "failed");
        f.Seconds(0.2);
        // Single over both kinds of answer proves that a load gives exactly one, never both a
        // success and a failure.
        var answer = Assert.Single(f.Ads.Records, r => r.Op is "loaded" or "failed");
        Assert.Equal((op, message), (answer.Op, answer.Result));
        Assert.Equal(op == "loaded", i.IsLoaded());
        Assert.Equal(op == "loaded" ? 1 : 0, loaded);
        // On success both sides are null, which shows that FailedToLoad was not raised.
        Assert.Equal(message, heard);
    }

    [Fact]
    public void Loads_run_on_the_host_clock_so_a_paused_game_still_gets_its_ad()
    {
        var f = new AdFixture();
        // Scaled time stands still from here on, so a load timed by the game's clock would never
        // finish.
        f.Context.Time.TimeScale = 0;
        var v = f.Ads.First.RewardedVideo;
        v.Load(new AdRequest(), "unit");
        f.Seconds(1.1);
        Assert.True(v.IsLoaded());
    }

    [Fact]
    public void A_newer_load_replaces_the_one_still_waiting()
    {
        var f = new AdFixture();
        var i = f.Ads.First.CreateInterstitial("unit");
        i.Load(new AdRequest());
        f.Seconds(0.5);
        i.Load(new AdRequest());
        // Now at 1.1 s, when the first load would have answered. The second began at 0.5 s and is
        // still waiting, so nothing may be loaded yet; by 1.6 s it is.
        f.Seconds(0.6);
        Assert.False(i.IsLoaded());
        f.Seconds(0.5);
        Assert.True(i.IsLoaded());
        Assert.Single(f.Ads.Records, r => r.Op == "loaded");
    }
}

public class AdBannerTests
{
    [Fact]
    public void A_banner_shows_once_shown_and_filled_hides_and_goes_for_good_when_destroyed()
    {
        var f = new AdFixture();
        var b = f.Ads.First.CreateBanner("unit", BannerSize.SmartBanner, BannerPosition.Bottom);
        // Show before the load only states the wish: the banner appears by itself once the ad
        // arrives.
        b.Show();
        b.Load(new AdRequest());
        f.Seconds(0.5);
        Assert.Equal(0, f.Ads.Overlays.VisibleBanners);
        f.Seconds(0.6);
        Assert.Equal(1, f.Ads.Overlays.VisibleBanners);
        var strip = f.Context.World.FindByName("AdBanner")!.Get<UiRect>()!.ScreenRect;
        // A smart banner spans the full 1280 width and sits on the bottom edge of the 720-high
        // screen.
        Assert.Equal((0f, 720f - AdViews.BannerHeight, 1280f, 720f), (strip.X, strip.Y, strip.Width, strip.Bottom));
        Assert.Equal(0, f.Context.Suspension.SuspendedFrames);

        b.Hide();
        Assert.Equal(0, f.Ads.Overlays.VisibleBanners);
        // Showing it again needs no new load, as the hidden banner keeps its ad.
        b.Show();
        Assert.Equal(1, f.Ads.Overlays.VisibleBanners);
        b.Destroy();
        // Show after Destroy is still recorded, as the last entry below, but puts nothing on
        // screen.
        b.Show();
        f.Seconds(0.1);
        Assert.Null(f.Context.World.FindByName("AdBanner"));
        Assert.Equal(
            new[] { "1 banner-create banner Bottom", "1 banner-show banner", "1 banner-load banner", "1 loaded banner", "1 banner-hide banner",
                "1 banner-show banner", "1 banner-destroy banner", "1 banner-show banner" },
            f.Ops());
    }

    [Fact]
    public void A_banner_stays_on_screen_across_a_scene_load_and_leaves_the_game_running()
    {
        var f = new AdFixture();
        f.Context.Scenes.Register(new SceneDefinition(1, "Other", w => w.Create("Nothing")));
        var b = f.Ads.First.CreateBanner("unit", BannerSize.MediumRectangle, BannerPosition.BottomRight);
        b.Load(new AdRequest());
        b.Show();
        f.Seconds(1.1);
        f.Context.Scenes.Load("Other");
        f.Seconds(0.1);
        Assert.Equal(1, f.Ads.Overlays.VisibleBanners);
        var box = f.Context.World.FindByName("AdBanner")!.Get<UiRect>()!.ScreenRect;
        // A medium rectangle is 300 by 250 and keeps 16 pixels from the corner: 1280 - 16 = 1264
        // and 720 - 16 = 704.
        Assert.Equal((300f, 250f, 1264f, 704f), (box.Width, box.Height, box.Right, box.Bottom));
    }
}

public class AdCoverTests
{
    /// <summary>
    /// Returns at 1.1 s with the ad ready to show. Without a sim of its own the fixture has no
    /// simulated viewer, so a cover stays until the script or the test closes it.
    /// </summary>
    private static AdFixture WithLoadedInterstitial(out AdInterstitial ad, string? script = null, AdSimulation? sim = null)
    {
        var f = new AdFixture(sim, script);
        ad = f.Ads.First.CreateInterstitial("unit");
        ad.Load(new AdRequest());
        f.Seconds(1.1);
        return f;
    }

    [Fact]
    public void An_interstitial_suspends_the_game_ducks_the_music_and_resumes_where_it_stopped_when_closed()
    {
        // Loaded at 1.1 s, shown at 2 s; the close button appears at 5 s and the script clicks it at 6 s.
        var f = WithLoadedInterstitial(out var ad, "6 click AdClose");
        f.Seconds(0.9);
        // A snapshot of all that must stand still while the ad covers the game.
        var before = (f.Counter.Frames, f.Counter.Steps, f.Counter.Ticks, f.Context.Time.ScaledTotal, f.Context.Time.TimeScale);
        var events = new List<string>();
        ad.Opened += () => events.Add("opened");
        ad.Closed += () => events.Add("closed");
        ad.Show();
        Assert.True(f.Ads.Overlays.IsCovering);
        Assert.Equal(0.25f, f.MusicVolume);

        // Now at 4.5 s, half a second before the close button is due; the countdown rounds up and
        // so reads 1.
        f.Seconds(2.5);
        Assert.False(f.Ads.Overlays.CanClose);
        Assert.Equal("Close in 1", f.Context.World.FindByName("AdCountdownText")!.Get<UiText>()!.Text);
        f.Seconds(1);
        Assert.True(f.Ads.Overlays.CanClose);
        // TimeScale must still be 1: the game is held by suspension, not by changing the scale it
        // set itself.
        Assert.Equal((before.Frames, before.Steps, before.Ticks, before.ScaledTotal, 1f),
            (f.Counter.Frames, f.Counter.Steps, f.Counter.Ticks, f.Context.Time.ScaledTotal, f.Context.Time.TimeScale));

        f.Seconds(1);
        Assert.False(f.Ads.Overlays.IsCovering);
        Assert.Equal(new[] { "opened", "closed" }, events);
        Assert.Equal(1f, f.MusicVolume);
        Assert.Equal(362, f.Ads.Records.Single(r => r.Op == "closed").Frame);   // pressed in the frame at 6 s, released in the next
        // Each frame either ran the game's hooks or was counted as suspended, so the two add up to
        // the total.
        Assert.Equal(f.Context.Time.FrameCount - f.Context.Suspension.SuspendedFrames, f.Counter.Frames);
        var resumed = (f.Counter.Frames, f.Counter.Steps);
        f.Seconds(1);
        // One second holds 60 frames but only 50 fixed steps, and there is no burst of steps to
        // make up for the time under the cover.
        Assert.Equal((resumed.Frames + 60, resumed.Steps + 50), (f.Counter.Frames, f.Counter.Steps));
        Assert.Null(f.Context.World.FindByName("AdCover"));
    }

    [Fact]
    public void While_covered_input_reaches_the_cover_only()
    {
        // The ad is shown at 1.1 s, so its close button is due at 4.1 s. The last click comes
        // after that but lands in the middle of the screen, not on the button, and so closes
        // nothing.
        var f = WithLoadedInterstitial(out var ad, "1.5 click Play\n1.8 key Escape\n2.2 click Play\n6 click Play");
        int frames = f.Counter.Frames;
        ad.Show();
        f.Seconds(0.7);   // up to 1.8 s: a click on Play lands on the cover, Escape waits for the close button
        Assert.True(f.Ads.Overlays.IsCovering);
        f.Seconds(0.5);
        Assert.Empty(f.GameClicks);
        Assert.Equal(frames, f.Counter.Frames);
        f.Seconds(5);
        Assert.True(f.Ads.Overlays.IsCovering);   // nobody closed it: the window's player decides
        Assert.Empty(f.GameClicks);
    }

    [Fact]
    public void Escape_closes_a_cover_once_its_close_button_is_up()
    {
        // Shown at 1.1 s, the cover can be closed from 4.1 s: the Escape at 2 s comes too early
        // and is dropped, and the one at 4.5 s works.
        var f = WithLoadedInterstitial(out var ad, "2 key Escape\n4.5 key Escape");
        ad.Show();
        f.Seconds(2);
        Assert.True(f.Ads.Overlays.IsCovering);
        f.Seconds(1.5);
        Assert.False(f.Ads.Overlays.IsCovering);
    }

    [Fact]
    public void A_click_on_a_close_button_that_is_not_up_yet_is_logged_and_changes_nothing()
    {
        // The button does not exist until 4.1 s, so the scripted click finds nothing by that name
        // and logs an error.
        var f = WithLoadedInterstitial(out var ad, "2 click AdClose");
        ad.Show();
        f.Seconds(1.5);
        Assert.True(f.Ads.Overlays.IsCovering);
        Assert.Contains(f.Context.Memory.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("no button named 'AdClose'"));
    }

    [Fact]
    public void Showing_an_interstitial_that_is_not_loaded_or_over_another_cover_does_nothing()
    {
        var f = WithLoadedInterstitial(out var ad);
        var other = f.Ads.First.CreateInterstitial("unit");
        other.Show();
        ad.Show();
        // Showing uses up the ad, so the second call answers not-loaded even though a cover is
        // also in the way.
        ad.Show();
        // The four records skipped come from loading the first ad and creating the second.
        Assert.Equal(new[] { "1 interstitial-show interstitial not-loaded", "1 interstitial-show interstitial", "1 opened interstitial",
            "1 interstitial-show interstitial not-loaded" }, f.Ops(4));
        var third = f.Ads.First.CreateInterstitial("unit");
        third.Load(new AdRequest());
        // Loading carries on while the game is suspended under the first cover.
        f.Seconds(1.1);
        third.Show();
        Assert.Equal("1 interstitial-show interstitial busy", f.Ops().Last());
        // A show refused as busy does not use up the ad, so it can be shown later.
        Assert.True(third.IsLoaded());
    }

    [Fact]
    public void The_simulated_viewer_closes_an_interstitial_a_while_after_its_close_button_appears()
    {
        var f = WithLoadedInterstitial(out var ad, sim: new AdSimulation { ViewerDelaySeconds = 2 });
        ad.Show();
        // The close button takes 3 s and the viewer waits 2 s more, so the cover closes 5 s after
        // Show, between the checks at 4.9 and 5.1 s.
        f.Seconds(4.9);
        Assert.True(f.Ads.Overlays.IsCovering);
        f.Seconds(0.2);
        Assert.False(f.Ads.Overlays.IsCovering);
    }
}
