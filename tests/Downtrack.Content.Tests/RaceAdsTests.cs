using Downtrack.Content.Scenes;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Tests;

/// <summary>The ads in the real race scene and its tryout variant, played headless with scripted clicks.</summary>
public sealed class RaceAdsTests
{
    private static HeadlessHost Start(string scene, string script, int level = 0)
    {
        var input = new ScriptedInput(InputScript.Parse(script));
        var host = DowntrackGame.CreateHeadless(new EngineOptions { Input = input, Ads = new AdSimulation() });
        input.Buttons = host.Context.Ui;
        input.Problem = host.Context.Log.Error;
        host.Context.App.InternetOverride = true;
        host.Context.Settings.SetInt(ProgressKeys.level, level);
        host.Start(scene);
        return host;
    }

    [Fact]
    public void The_race_shows_its_banner_at_the_start_and_the_tryout_shows_an_interstitial_over_the_race_and_gives_it_back()
    {
        var host = Start(AdsTryoutScene.Name, $"3.5 click {AdsTryoutScene.InterstitialButton}\n1..2 hold");
        host.RunSeconds(3.6);
        var ads = host.Context.Ads;
        Assert.Equal(1, ads.Overlays.VisibleBanners);
        Assert.Equal((1, "interstitial"), ads.Overlays.Current);
        var z = host.Context.World.FindByTag("Player")!.Transform.Position.Z;
        host.RunSeconds(4);
        Assert.True(ads.Overlays.IsCovering);   // closes 2 s after its close button (at 3 s)
        Assert.Equal(z, host.Context.World.FindByTag("Player")!.Transform.Position.Z);
        host.RunSeconds(1.5);
        Assert.False(ads.Overlays.IsCovering);
        Assert.False(host.Context.Memory.Contains("Interstitial is not ready yet"));
    }

    [Fact]
    public void The_reward_button_of_the_race_pays_twice_the_race_coins_into_the_wallet()
    {
        var host = Start(DowntrackGame.RaceIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), $"4 click {RaceAds.RewardButtonName}");
        host.RunSeconds(3.9);
        // The track's own coins go, so the race's count is the one set here.
        foreach (var coin in host.Context.World.FindAllByType<COINS>()) host.Context.World.Destroy(coin.Object);
        COINS.CoinCounting = 40;   // as if picked up on the way
        host.Context.Settings.SetInt(ProgressKeys.TotalCoins, 10);
        host.RunSeconds(20);
        Assert.Equal(90, host.Context.Settings.GetInt(ProgressKeys.TotalCoins));
        Assert.Equal(90, UIMANAGAER.coin);
        Assert.Contains(host.Context.Ads.Records, r => r is { Op: "second-result", Placement: "rewardedVideo", Result: "finished" });
    }
}

/// <summary>Holds the pointer down from the first frame on, whatever the host time.</summary>
internal sealed class HeldThroughout : IInputSource
{
    private bool _was;

    public void Poll(InputSnapshot s, double hostTime)
    {
        s.PointerHeld = true;
        s.PointerWentDown = !_was;
        s.TouchCount = 1;
        s.Touch0Phase = _was ? TouchPhase.Stationary : TouchPhase.Began;
        _was = true;
    }
}

public sealed class RaceUnderAnAdTests
{
    private static (System.Numerics.Vector3 Position, long Steps, long Covered) Race(bool withVideo)
    {
        var host = DowntrackGame.CreateHeadless(new EngineOptions { Input = new HeldThroughout(), Ads = new AdSimulation() });
        host.Context.App.InternetOverride = true;
        host.Start(DowntrackGame.RaceIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        host.RunSeconds(4);
        if (withVideo)
        {
            RewardedAdButton.instance!.ShowRewardedAd();
            Assert.True(host.Context.Ads.Overlays.IsCovering);
            while (host.Context.Ads.Overlays.IsCovering) host.RunFrames(1);
        }
        host.RunSeconds(3);
        return (host.Context.World.FindByTag("Player")!.Transform.Position, host.Context.Time.FixedStepCount, host.Context.Suspension.SuspendedFrames);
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
