/*
 * Checks who pays for a rewarded video and how often, and when the second network starts. The
 * reward tests put a finished race into the shared statics through AfterRace, press the button or
 * call the director, run simulated time and then compare the wallet, the log and the ad records.
 * The button tries the second network first and falls back to the director's own rewarded video.
 * The manager tests follow VideoAdsManager from its delayed start to its counted shows. Game state
 * lives in static fields, so the order of fixture, waiting and assignments matters.
 */
using Downtrack.Engine;

namespace Downtrack.Game.Tests.Ads;

public sealed class RewardTests
{
    /// <summary>
    /// Leaves the scene as it stands after a race: wallet saved, ads filled, coins counted but not
    /// yet paid out. With secondFills false the second network has no video, which forces the
    /// director's path.
    /// </summary>
    private static AdsFixture AfterRace(AdOutcome outcome, int coins, int wallet, bool secondFills = true, bool withManager = false)
    {
        var f = new AdsFixture(new AdSimulation { Viewer = outcome, SecondNetworkFill = secondFills }, withManager: withManager);
        f.Context.Settings.SetInt(ProgressKeys.TotalCoins, wallet);
        f.Seconds(3.1);   // both networks initialised at 2 s and filled at 3 s
        // Set after the 3.1 s, so that nothing run during the start-up frames can change the
        // counters. With wallet 300 and 40 race coins the on-screen total is 340 while the stored
        // total is still 300.
        COINS.CoinCounting = coins;
        UIMANAGAER.coin = wallet + coins;
        return f;
    }

    /// <summary>
    /// A reward adds twice the race coins to the stored total, not to the on-screen one: 300 + 2 ×
    /// 40 = 380, and 300 + 2 × 25 = 350. Without a reward the stored total stays 300 and the
    /// on-screen total stays at 340.
    /// </summary>
    [Theory]
    [InlineData(AdOutcome.Finished, 40, 80, null)]
    [InlineData(AdOutcome.Skipped, 40, 0, "The ad was skipped before reaching the end.")]
    [InlineData(AdOutcome.Failed, 40, 0, "The ad failed to be shown.")]
    [InlineData(AdOutcome.Finished, 25, 50, null)]
    public void The_second_networks_rewarded_video_pays_twice_the_race_coins_only_when_watched_to_the_end(AdOutcome outcome, int coins, int added, string? line)
    {
        using var f = AfterRace(outcome, coins, wallet: 300);
        f.Button.ShowRewardedAd();
        // Long enough for the ad to play out and close; the overlay check below confirms it before
        // the wallet is read.
        f.Seconds(20);
        Assert.False(f.Ads.Overlays.IsCovering);
        Assert.Equal(300 + added, f.Context.Settings.GetInt(ProgressKeys.TotalCoins));
        if (added > 0)
        {
            Assert.Equal(300 + added, f.TotalCoinsOnDisk);     // saved at once, not at exit
            Assert.Equal(300 + added, UIMANAGAER.coin);
            Assert.Equal((300 + added).ToString(), f.Context.World.FindByName("Coinstext")!.Get<UiText>()!.Text);
        }
        else Assert.Equal(300 + coins, UIMANAGAER.coin);
        if (line is not null)
        {
            // Assert.Single also proves the line was logged once, and hands back the entry so that
            // its level can be checked: a failure is an error, a skip is just information.
            var logged = Assert.Single(f.Context.Memory.Lines, l => l.Text == line);
            Assert.Equal(outcome == AdOutcome.Failed ? LogLevel.Error : LogLevel.Info, logged.Level);
        }
        // Holds for all three outcomes, since a failed or skipped video was still asked to show.
        // It proves the payout came by way of the second network and not the fallback.
        Assert.Contains(f.Ads.Records, r => r is { Network: 2, Op: "second-show", Placement: "rewardedVideo" });
    }

    /// <summary>
    /// Needs two presses: the first finds nothing loaded and requests a video, the second shows it.
    /// A finished video pays 2 × 40 = 80 on a wallet of 0. A failure while showing arrives through
    /// the failed-to-load handler, hence its different last line.
    /// </summary>
    [Theory]
    [InlineData(AdOutcome.Finished, 80, "HandleRewardBasedVideoClosed event received")]
    [InlineData(AdOutcome.Skipped, 0, "HandleRewardBasedVideoClosed event received")]
    [InlineData(AdOutcome.Failed, 0, "HandleRewardBasedVideoFailedToLoad event received with message: The video could not be played")]
    public void Without_the_second_network_the_button_falls_back_to_the_directors_rewarded_video(AdOutcome outcome, int added, string lastLine)
    {
        using var f = AfterRace(outcome, coins: 40, wallet: 0, secondFills: false);
        f.Button.ShowRewardedAd();
        Assert.True(f.Logged("Reward based video ad is not ready yet"));   // the first ask loads one for the next press
        // A requested video fills after 1 s, so 1.1 s is just past it.
        f.Seconds(1.1);
        Assert.True(f.Logged("HandleRewardBasedVideoLoaded event received"));
        f.Button.ShowRewardedAd();
        f.Seconds(20);
        Assert.Equal(added, f.Context.Settings.GetInt(ProgressKeys.TotalCoins));
        Assert.Equal(added, f.TotalCoinsOnDisk);
        Assert.True(f.Logged(lastLine));
        if (outcome != AdOutcome.Failed)
            Assert.True(f.Logged("HandleRewardBasedVideoOpened event received") && f.Logged("HandleRewardBasedVideoStarted event received"));
        // One load came from the first press, the other after the video closed or failed.
        Assert.Equal(2, f.Ads.Records.Count(r => r.Op == "rewarded-load"));   // and the next one is loading already
    }

    [Fact]
    public void With_neither_network_able_to_show_the_button_does_nothing()
    {
        using var f = AfterRace(AdOutcome.Finished, coins: 40, wallet: 0, secondFills: false);
        // Clears the director's own connectivity flag; the second network is ruled out by its
        // missing fill.
        AdsDirector.InternetAvailable = false;
        // Taken after start-up, so that requests made while initialising are not mistaken for the
        // button's work.
        int mark = f.Mark;
        f.Button.ShowRewardedAd();
        f.Seconds(2);
        Assert.DoesNotContain(f.Ads.Records.Skip(mark), r => r.Op is "rewarded-load" or "rewarded-show" or "second-show");
        Assert.Equal(0, f.Context.Settings.GetInt(ProgressKeys.TotalCoins));
    }

    /// <summary>
    /// Coming back online runs the director's initialisation a second time. If its handlers were
    /// then attached twice, one finished video would pay 2 × 2 × 10 = 40 and log two closes instead
    /// of paying 20 and logging one.
    /// </summary>
    [Fact]
    public void Back_online_after_a_drop_the_handlers_are_not_doubled_so_a_reward_is_paid_once()
    {
        using var f = AfterRace(AdOutcome.Finished, coins: 10, wallet: 0, secondFills: false);
        f.Online = false;
        for (int i = 0; i < 6; i++) f.Director.Winner();   // notices the drop
        f.Online = true;
        for (int i = 0; i < 6; i++) f.Director.Winner();   // back: initialises and subscribes again
        // Lets the renewed initialisation finish and any ad shown by the Winner calls close before
        // the rewarded video is asked for.
        f.Seconds(20);
        // Nothing is loaded yet, so this call requests a video and the next one, after the fill,
        // shows it.
        f.Director.ShowRewardBasedVideo();
        f.Seconds(1.1);
        f.Director.ShowRewardBasedVideo();
        f.Seconds(20);
        Assert.Equal(20, f.Context.Settings.GetInt(ProgressKeys.TotalCoins));
        Assert.Equal(1, f.Context.Memory.Count("HandleRewardBasedVideoClosed event received"));
    }

    /// <summary>
    /// The rewarded video object belongs to the network and outlives a scene, so a destroyed
    /// director must have let go of its events or it would still react to them.
    /// </summary>
    [Fact]
    public void A_retired_director_hears_no_more_of_the_shared_rewarded_video()
    {
        using var f = AfterRace(AdOutcome.Finished, coins: 10, wallet: 0, secondFills: false);
        var old = f.Director;
        old.RequestRewardBasedVideo();
        f.Context.Scenes.Load("Race");
        f.Seconds(1.1);
        Assert.True(old.IsDestroyed);
        // Shown directly on the network, so no living director is involved in starting it.
        f.Ads.First.RewardedVideo.Show();
        f.Seconds(20);
        Assert.Equal(0, f.Context.Settings.GetInt(ProgressKeys.TotalCoins));
        // The log is checked as well as the wallet, because a payout of zero coins would leave the
        // total unchanged.
        Assert.False(f.Logged("HandleRewardBasedVideoClosed event received"));
    }
}

/// <summary>
/// Covers the manager's 3 s delayed start, its single connectivity measurement and its call
/// counter. The instance and the counter are static, so they outlast a scene load.
/// </summary>
public sealed class VideoAdsManagerTests
{
    [Fact]
    public void The_network_starts_3_s_after_the_first_manager_in_test_mode()
    {
        using var f = new AdsFixture(new AdSimulation(), online: false, withManager: true);   // offline: the director stays out of it
        // The two waits bracket the delay: nothing at 2.9 s, initialised at 3.0 s.
        f.Seconds(2.9);
        Assert.False(f.Ads.Second.IsInitialized);
        f.Seconds(0.1);
        Assert.True(f.Ads.Second.IsInitialized);
        Assert.Equal(("manager", true), (f.Ads.Second.GameId, f.Ads.Second.TestMode));
        Assert.NotNull(VideoAdsManager.instance);
    }

    [Fact]
    public void A_manager_gone_within_the_3_s_initialises_nothing_and_a_later_one_does_not_try()
    {
        using var f = new AdsFixture(new AdSimulation(), online: false, withManager: true);
        f.Seconds(1);
        // The reload destroys the waiting manager and builds another one from the same scene. The
        // 5 s that follow would be enough for a fresh 3 s delay, so the later manager evidently
        // starts none and does not become the instance.
        f.Context.Scenes.Load("Race");
        f.Seconds(5);
        Assert.False(f.Ads.Second.IsInitialized);
        Assert.Null(VideoAdsManager.instance);
    }

    [Fact]
    public void Winner_shows_a_video_at_most_every_second_call()
    {
        using var f = new AdsFixture(new AdSimulation(), withManager: true);
        // Covers 3 s until the network starts and 1 s until its video has filled.
        f.Seconds(4.1);
        var manager = VideoAdsManager.instance!;
        var shows = new List<int>();
        for (int call = 1; call <= 3; call++)
        {
            int mark = f.Mark;
            manager.Winner();
            if (f.Ads.Records.Skip(mark).Any(r => r.Op == "second-show")) shows.Add(call);
            f.Seconds(20);
        }
        // Call 1 raises the counter to 1 and shows nothing, call 2 shows and sets it back to 0,
        // and call 3 raises it to 1 again, which is the value checked next.
        Assert.Equal(new[] { 2 }, shows);
        Assert.Equal(1, VideoAdsManager.AdsCounter);
    }

    [Fact]
    public void Offline_at_the_first_start_the_manager_never_shows_a_video_in_this_run()
    {
        using var f = new AdsFixture(new AdSimulation(), online: false, withManager: true);
        f.Seconds(3.1);
        f.Online = true;
        f.Ads.Second.Initialize("again", false);   // the network itself gets going later ...
        f.Seconds(1.1);
        var manager = VideoAdsManager.instance!;
        for (int i = 0; i < 4; i++) manager.Winner();
        Assert.DoesNotContain(f.Ads.Records, r => r.Op == "second-show");   // ... yet the manager's measure stands
        // With no video shown, nothing sets the counter back, so it keeps growing with the calls.
        Assert.Equal(4, VideoAdsManager.AdsCounter);
    }
}
