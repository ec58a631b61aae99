/*
 * Runs videos of both simulated networks through AdFixture, which moves time on by given seconds.
 * A test usually lets 1.1 s pass for loading, shows a video, then looks just before and just after
 * the moment something is due. The first network tells its story through events on RewardedVideo;
 * the second through a ShowResult callback and the readiness of its placements. Both put their
 * video on the shared Overlays, whose IsCovering tells whether an ad is up.
 */
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Ads;

public class RewardedVideoTests
{
    /// <summary>
    /// Subscribes before it loads, so that "loaded" is heard too, and returns with the video ready
    /// at 1.1 s. A script passed in counts from the fixture's start, so a click meant for 5 s into
    /// the video is written as 6.1.
    /// </summary>
    private static (AdFixture F, List<string> Events) Loaded(AdSimulation sim, string? script = null)
    {
        var f = new AdFixture(sim, script);
        var v = f.Ads.First.RewardedVideo;
        var events = new List<string>();
        v.Loaded += () => events.Add("loaded");
        v.FailedToLoad += m => events.Add("failed: " + m);
        v.Opened += () => events.Add("opened");
        v.Started += () => events.Add("started");
        v.Rewarded += r => events.Add($"rewarded {r.Type} {r.Amount}");
        v.Closed += () => events.Add("closed");
        v.LeftApplication += () => events.Add("left");
        v.Load(new AdRequest(), "unit");
        f.Seconds(1.1);
        return (f, events);
    }

    /// <summary>
    /// closesAfter counts from the show. Finished is the 15 s video plus the viewer's 2 s delay, 17
    /// s; Skipped is 7.5 s, half the video, with no delay added. Failed has 0 because no overlay
    /// ever comes up.
    /// </summary>
    [Theory]
    [InlineData(AdOutcome.Finished, 15 + 2, "loaded opened started rewarded coins 1 closed")]
    [InlineData(AdOutcome.Skipped, 7.5, "loaded opened started closed")]
    [InlineData(AdOutcome.Failed, 0, "loaded failed: The video could not be played")]
    public void The_simulated_viewer_ends_a_rewarded_video_as_told(AdOutcome outcome, double closesAfter, string events)
    {
        var (f, heard) = Loaded(new AdSimulation { Viewer = outcome, VideoSeconds = 15, ViewerDelaySeconds = 2 });
        f.Ads.First.RewardedVideo.Show();
        Assert.Equal(outcome != AdOutcome.Failed, f.Ads.Overlays.IsCovering);
        if (closesAfter > 0)
        {
            // Brackets the close by 0.1 s on each side: for 17 s it looks at 16.9 s, still
            // covered, and at 17.1 s, gone.
            f.Seconds(closesAfter - 0.1);
            Assert.True(f.Ads.Overlays.IsCovering);
            f.Seconds(0.2);
        }
        Assert.False(f.Ads.Overlays.IsCovering);
        Assert.Equal(events, string.Join(' ', heard));
        // A loaded video is used up by one show, also when that show failed.
        Assert.False(f.Ads.First.RewardedVideo.IsLoaded());
    }

    [Fact]
    public void A_video_shows_its_progress_and_countdown_half_way_and_a_click_on_close_skips_it()
    {
        // With no simulated viewer, only the script closes the video. The click is due at 6.1 s,
        // the very moment the half-way checks are made, and takes effect in the 0.1 s step after
        // them.
        var (f, heard) = Loaded(new AdSimulation { Viewer = null, VideoSeconds = 10 }, "6.1 click AdClose");
        f.Ads.First.RewardedVideo.Show();
        f.Seconds(5);
        var w = f.Context.World;
        Assert.Equal(0.5f, w.FindByName("AdProgress")!.Get<UiFillImage>()!.FillAmount, 2);
        Assert.Equal("Reward in 0:05", w.FindByName("AdStatusText")!.Get<UiText>()!.Text);
        Assert.True(f.Ads.Overlays.CanClose);
        f.Seconds(0.1);
        Assert.False(f.Ads.Overlays.IsCovering);
        // Closed at half the length, the video gives no "rewarded" between "started" and "closed".
        Assert.Equal("loaded opened started closed", string.Join(' ', heard));
    }

    [Fact]
    public void Watched_to_the_end_the_reward_comes_at_the_end_and_the_close_after_the_click()
    {
        // The video ends at 11.1 s, so both clicks come after it. The first check, at 11.2 s, sees
        // the reward while the ad is still up; the second, at 16.2 s, has both clicks behind it.
        var (f, heard) = Loaded(new AdSimulation { Viewer = null, VideoSeconds = 10 }, "15 click AdLearnMore\n16 click AdClose");
        f.Ads.First.RewardedVideo.Show();
        f.Seconds(10.1);
        Assert.Equal("loaded opened started rewarded coins 1", string.Join(' ', heard));
        Assert.Equal("Reward earned!", f.Context.World.FindByName("AdStatusText")!.Get<UiText>()!.Text);
        f.Seconds(5);
        Assert.Equal("loaded opened started rewarded coins 1 left closed", string.Join(' ', heard));
        // The click on AdLearnMore raises "left" but asks the app for no page.
        Assert.Empty(f.Context.App.UrlsOpened);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_video_goes_on()
    {
        var (f, _) = Loaded(new AdSimulation { VideoSeconds = 4 });
        // Joins the recording handler that Loaded put on the same event. The exception must end up
        // as an error line in the log, with the reward and the close still to come.
        f.Ads.First.RewardedVideo.Opened += () => throw new InvalidOperationException("boom");
        f.Ads.First.RewardedVideo.Show();
        // Long enough for the 4 s video and the simulated viewer's close.
        f.Seconds(7);
        Assert.False(f.Ads.Overlays.IsCovering);
        Assert.Contains(f.Context.Memory.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
        Assert.Contains(f.Ads.Records, r => r.Op == "rewarded");
    }
}

public class SecondNetworkTests
{
    /// <summary>
    /// Adds "rewardedVideo" to the simulation's own "video" placement, and does so before
    /// Initialize, which starts the loading. Nothing is ready on return: a test must let 1.1 s pass
    /// first, and with online false nothing loads at all.
    /// </summary>
    private static AdFixture Initialised(AdSimulation sim, bool testMode = false, bool online = true)
    {
        sim.Placements.Add(new AdPlacement("rewardedVideo", true));
        var f = new AdFixture(sim, online: online);
        f.Ads.Second.Initialize("game", testMode);
        return f;
    }

    [Fact]
    public void Placements_load_by_themselves_after_initialisation_and_a_second_initialisation_changes_nothing()
    {
        var f = Initialised(new AdSimulation());
        Assert.False(f.Ads.Second.IsReady());
        f.Seconds(1.1);
        // Other arguments on purpose: the game id and test mode of the first call must stay, and
        // only a record tells of the second.
        f.Ads.Second.Initialize("other", true);
        Assert.True(f.Ads.Second.IsReady());
        Assert.True(f.Ads.Second.IsReady("rewardedVideo"));
        Assert.False(f.Ads.Second.IsReady("nowhere"));
        Assert.Equal(("game", false), (f.Ads.Second.GameId, f.Ads.Second.TestMode));
        // IsReady writes a record each time it is asked, and without a placement it asks for
        // "video". The list therefore mirrors the calls above in order, and one more IsReady call
        // in this test would need one more entry here.
        Assert.Equal(new[] { "2 initialise game", "2 second-ready video no", "2 loaded video", "2 loaded rewardedVideo",
            "2 initialise already initialised", "2 second-ready video yes", "2 second-ready rewardedVideo yes", "2 second-ready nowhere no" }, f.Ops());
    }

    /// <summary>
    /// The times follow the same sum as for the first network, 15 + 2 = 17 s when finished and 7.5
    /// s when skipped, whichever placement is shown.
    /// </summary>
    [Theory]
    [InlineData("rewardedVideo", AdOutcome.Finished, 17, ShowResult.Finished)]
    [InlineData("rewardedVideo", AdOutcome.Skipped, 7.5, ShowResult.Skipped)]
    [InlineData("rewardedVideo", AdOutcome.Failed, 0, ShowResult.Failed)]
    [InlineData("video", AdOutcome.Skipped, 7.5, ShowResult.Skipped)]
    [InlineData("video", AdOutcome.Finished, 17, ShowResult.Finished)]
    public void A_show_reports_how_it_ended_and_the_placement_loads_again(string placement, AdOutcome outcome, double closesAfter, ShowResult expected)
    {
        var f = Initialised(new AdSimulation { Viewer = outcome, VideoSeconds = 15, ViewerDelaySeconds = 2 });
        f.Seconds(1.1);
        var results = new List<ShowResult>();
        f.Ads.Second.Show(placement, results.Add);
        if (closesAfter > 0)
        {
            f.Seconds(closesAfter - 0.1);
            Assert.Empty(results);
            // The placement is not ready while its own video is up.
            Assert.False(f.Ads.Second.IsReady(placement));
            f.Seconds(0.2);
        }
        Assert.Equal(new[] { expected }, results);
        Assert.False(f.Ads.Overlays.IsCovering);
        // Loading starts again by itself once the show is over, also after a failed one, and is
        // done within 1.1 s.
        f.Seconds(1.1);
        Assert.True(f.Ads.Second.IsReady(placement));
        Assert.Contains(f.Ads.Records, r => r.Op == "second-result" && r.Placement == placement && r.Result == expected.ToString().ToLowerInvariant());
    }

    [Theory]
    [InlineData(false, true)]    // not initialised
    [InlineData(true, false)]    // offline: nothing loaded
    public void Showing_with_nothing_ready_fails_at_once(bool initialise, bool online)
    {
        var f = new AdFixture(new AdSimulation(), online: online);
        if (initialise) f.Ads.Second.Initialize("game", false);
        // Gives a load the time it would need, so that "not ready" cannot just mean "not yet".
        f.Seconds(1.1);
        var results = new List<ShowResult>();
        f.Ads.Second.Show(null, results.Add);
        // No time passes after Show: the callback has to come from within the call.
        Assert.Equal(new[] { ShowResult.Failed }, results);
        Assert.False(f.Ads.Overlays.IsCovering);
    }

    [Fact]
    public void A_skippable_video_counts_down_before_it_may_be_skipped_and_a_test_ad_says_so()
    {
        var f = Initialised(new AdSimulation { Viewer = null }, testMode: true);
        f.Seconds(1.1);
        f.Ads.Second.Show();
        f.Seconds(2);
        Assert.False(f.Ads.Overlays.CanClose);
        // 2 s in, 3 s are left, so the skip opens at 5 s; the later step of 3.1 s reaches 5.1 s,
        // just past it.
        Assert.Equal("Skip in 3", f.Context.World.FindByName("AdCountdownText")!.Get<UiText>()!.Text);
        Assert.NotNull(f.Context.World.FindByName("AdStatus"));
        f.Seconds(3.1);
        Assert.True(f.Ads.Overlays.CanClose);
    }
}
