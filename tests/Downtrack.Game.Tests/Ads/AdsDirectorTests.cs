/*
 * Checks when the AdsDirector initialises the ad networks and what it asks of them for banners and
 * interstitials. Each test drives a director through an AdsFixture that moves time on by seconds
 * and records the operations, written as network number, operation and ad. Some director state is
 * static (isInitialized, InternetAvailable, AdsCounter, instance) and outlives a single director,
 * so tests that change scene check what the next one inherits. Mark notes a place in the record,
 * so that a test can compare just what came after it.
 */
using Downtrack.Engine;

namespace Downtrack.Game.Tests.Ads;

public sealed class AdsDirectorStartTests
{
    [Fact]
    public void Online_the_networks_are_initialised_2_s_after_the_start_once_per_run()
    {
        using var f = new AdsFixture(withManager: false);
        // The flag is already true while no network has been asked: it says that the start-up has
        // been scheduled, not that it is done.
        Assert.True(AdsDirector.isInitialized && AdsDirector.InternetAvailable);
        f.Seconds(1.9);
        Assert.Empty(f.Ops());
        f.Seconds(0.1);
        Assert.Equal(new[] { "1 initialise app", "1 interstitial-create interstitial", "1 interstitial-load interstitial", "2 initialise second" }, f.Ops());
        Assert.Equal((false, true, true), f.Director.Handles);

        var first = f.Director;
        f.Context.Scenes.Load("Race");
        // Well past the new director's own first 2 s, so a second initialisation would be on
        // record by now.
        f.Seconds(5);
        Assert.NotSame(first, f.Director);
        Assert.True(first.IsDestroyed);   // the newer director retires the older one
        // The new director has created nothing itself, because the networks were already
        // initialised in this run.
        Assert.Equal((false, false, false), f.Director.Handles);
        Assert.Single(f.Ads.Records, r => r.Op == "initialise" && r.Network == 1);
    }

    [Fact]
    public void A_director_gone_before_its_2_s_initialises_nothing_and_the_next_one_does_not_try_again()
    {
        using var f = new AdsFixture(withManager: false);
        f.Seconds(1);
        // The load comes at 1 s and the newer director retires the waiting one, whose
        // initialisation goes with it.
        f.Context.Scenes.Load("Race");
        f.Seconds(5);
        Assert.DoesNotContain(f.Ads.Records, r => r.Op == "initialise");
        // Still true from the first director, which is why the second schedules nothing.
        Assert.True(AdsDirector.isInitialized);
    }

    [Fact]
    public void A_director_carried_into_a_scene_without_one_still_initialises_2_s_after_its_start()
    {
        using var f = new AdsFixture(withManager: false);
        f.Context.Scenes.Register(new SceneDefinition(2, "Elsewhere", w => w.Create("Nothing")));
        f.Seconds(1);
        f.Context.Scenes.Load("Elsewhere");   // "Select" within the first 2 s
        // 1.5 s since the start, half a second short of the mark.
        f.Seconds(0.5);
        Assert.Empty(f.Ops());
        f.Seconds(0.6);
        // Now at 2.1 s. Just the first four operations are compared, so whatever else is recorded
        // in the last 0.1 s does not matter.
        Assert.Equal(new[] { "1 initialise app", "1 interstitial-create interstitial", "1 interstitial-load interstitial", "2 initialise second" }, f.Ops().Take(4));
    }

    [Fact]
    public void The_director_that_started_last_stays_callable_after_its_scene_is_gone()
    {
        using var f = new AdsFixture(withManager: false);
        f.Context.Scenes.Register(new SceneDefinition(2, "Elsewhere", w => w.Create("Nothing")));
        f.Director.RequestSmallBanner();
        var director = f.Director;
        f.Context.Scenes.Load("Elsewhere");
        f.Seconds(1.1);
        // The new scene has no director to take over, so the static instance still points to this
        // one, and the banner it asked for is still on screen.
        Assert.Same(director, AdsDirector.instance);
        Assert.False(director.IsDestroyed);
        Assert.Equal(1, f.Ads.Overlays.VisibleBanners);
        AdsDirector.instance!.HideBanner();
        Assert.Equal(0, f.Ads.Overlays.VisibleBanners);
    }

    [Fact]
    public void Offline_at_the_start_nothing_is_initialised_until_the_sixth_Winner_after_coming_online()
    {
        using var f = new AdsFixture(online: false, level: 9, withManager: false);
        f.Seconds(3);
        Assert.False(AdsDirector.isInitialized || AdsDirector.InternetAvailable);
        f.Online = true;
        // The connection is looked at again on the sixth call; until then the calls just count,
        // although the game is already online.
        for (int i = 1; i <= 5; i++) f.Director.Winner();
        Assert.Empty(f.Ops());
        Assert.Equal(5, AdsDirector.AdsCounter);
        // The sixth call initialises at once, without the 2 s wait of the start-up, and sets the
        // counter back to 0.
        f.Director.Winner();
        Assert.Equal(new[] { "1 initialise app", "1 interstitial-create interstitial", "1 interstitial-load interstitial", "2 initialise second" }, f.Ops());
        Assert.Equal(0, AdsDirector.AdsCounter);
        Assert.True(AdsDirector.InternetAvailable);
        Assert.False(AdsDirector.isInitialized);   // only the start-up schedules; a later director still may
    }

    [Fact]
    public void Going_offline_is_noticed_at_the_sixth_Winner_and_then_nothing_is_asked_for()
    {
        using var f = new AdsFixture(level: 2, withManager: false);
        f.Seconds(3.1);
        f.Online = false;
        for (int i = 0; i < 6; i++) f.Director.Winner();
        Assert.False(AdsDirector.InternetAvailable);
        // Taken after the sixth call, since the earlier ones still believed the game was online.
        // The five calls that follow stop short of another sixth.
        int mark = f.Mark;
        for (int i = 0; i < 5; i++) f.Director.Winner();
        Assert.Empty(f.Ops(mark));
    }
}

public sealed class AdsDirectorBannerTests
{
    [Fact]
    public void The_banner_is_requested_shown_hidden_and_shown_again_with_a_fresh_ad()
    {
        using var f = new AdsFixture(withManager: false);
        f.Director.HideBanner();
        Assert.Empty(f.Ops());   // no banner yet: nothing happens
        f.Director.RequestSmallBanner();
        Assert.True(f.Logged("Null tha banner"));
        // 1.1 s is enough for the banner to load and still short of the 2 s start-up, so the full
        // record below holds banner operations alone.
        f.Seconds(1.1);
        Assert.Equal(1, f.Ads.Overlays.VisibleBanners);
        f.Director.HideBanner();
        Assert.Equal(0, f.Ads.Overlays.VisibleBanners);
        // The existing banner is shown and loaded again; no second one is created.
        f.Director.ShowBanner();
        Assert.Equal(new[] { "1 banner-create banner Bottom", "1 banner-show banner", "1 banner-load banner", "1 loaded banner",
            "1 banner-hide banner", "1 banner-show banner", "1 banner-load banner" }, f.Ops());
    }

    [Fact]
    public void A_director_without_a_banner_makes_one_when_asked_to_show_it_and_a_removed_banner_counts_as_none()
    {
        using var f = new AdsFixture(withManager: false);
        f.Director.ShowBanner();
        // Removed before it has loaded, so the record has no "loaded" entry for this first banner.
        f.Director.RemoveAllBanner();
        f.Director.RequestMediumBanner();
        f.Seconds(1.1);
        Assert.Equal(0, f.Ads.Overlays.VisibleBanners);   // loaded, never shown
        f.Director.RemoveAllBanner();
        // The medium rectangle has been removed, so this starts afresh with a small banner at the
        // bottom.
        f.Director.ShowBanner();
        f.Seconds(1.1);
        Assert.Equal(1, f.Ads.Overlays.VisibleBanners);
        Assert.Equal(new[] { "1 banner-create banner Bottom", "1 banner-show banner", "1 banner-load banner", "1 banner-hide banner", "1 banner-destroy banner",
            "1 banner-create medium-rectangle BottomRight", "1 banner-load medium-rectangle", "1 loaded medium-rectangle",
            "1 banner-hide medium-rectangle", "1 banner-destroy medium-rectangle",
            "1 banner-create banner Bottom", "1 banner-show banner", "1 banner-load banner", "1 loaded banner" },
            f.Ops().Where(o => o.Contains("banner") || o.Contains("medium-rectangle")));
    }

    [Theory]
    [InlineData("small")]
    [InlineData("medium")]
    public void Asking_for_a_banner_again_leaves_no_banner_on_screen_that_HideBanner_cannot_reach(string second)
    {
        using var f = new AdsFixture(withManager: false);
        f.Director.RequestSmallBanner();
        f.Seconds(1.1);
        // The first banner is on screen at this point. If the second request merely replaced the
        // reference to it, it would stay visible with nothing left to hide it.
        if (second == "small") f.Director.RequestSmallBanner();
        else f.Director.RequestMediumBanner();
        f.Seconds(1.1);
        Assert.Equal(second == "small" ? 1 : 0, f.Ads.Overlays.VisibleBanners);   // the medium rectangle is loaded, not shown
        f.Director.HideBanner();
        Assert.Equal(0, f.Ads.Overlays.VisibleBanners);
        f.Director.ShowBanner();
        f.Seconds(1.1);
        Assert.Equal(1, f.Ads.Overlays.VisibleBanners);
    }

    [Fact]
    public void ShowInterstitial_shows_a_loaded_one_and_loads_the_next_else_loads_and_says_it_is_not_ready()
    {
        using var f = new AdsFixture(withManager: false);
        // Asked for at 0 s, before the networks are initialised, so there is nothing to show yet.
        f.Director.ShowInterstitial();
        Assert.True(f.Logged("Interstitial is not ready yet"));
        f.Seconds(3.1);   // initialised at 2 s, loaded at 3 s
        int mark = f.Mark;
        f.Director.ShowInterstitial();
        // The next one is requested as soon as this one opens, so that a later call can find it
        // loaded.
        Assert.Equal(new[] { "1 interstitial-show interstitial", "1 opened interstitial", "1 interstitial-load interstitial" }, f.Ops(mark));
    }
}
