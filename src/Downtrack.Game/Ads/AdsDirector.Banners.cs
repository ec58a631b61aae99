using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>The banner and the operations the content's controls may call.</summary>
public sealed partial class AdsDirector
{
    /// <summary>The first banner of the run: a full-width strip at the bottom, shown and loaded (in place of a banner held already).</summary>
    public void RequestSmallBanner()
    {
        Log.Info("Null tha banner");
        // A banner held already goes first: left on screen without its handle, nothing could hide it again.
        bannerView?.Destroy();
        bannerView = Ads.First.CreateBanner(BannerId, BannerSize.SmartBanner, BannerPosition.Bottom);
        bannerView.Show();
        bannerView.Load(CreateAdRequest());
    }

    /// <summary>Shows the banner (made again if this director has none) with a new ad.</summary>
    public void ShowBanner()
    {
        bannerView ??= Ads.First.CreateBanner(BannerId, BannerSize.SmartBanner, BannerPosition.Bottom);
        bannerView.Show();
        bannerView.Load(CreateAdRequest());
    }

    public void HideBanner() => bannerView?.Hide();

    public void ShowInterstitial()
    {
        if (interstitial is not null && interstitial.IsLoaded())
        {
            interstitial.Show();
            interstitial.Load(CreateAdRequest());
        }
        else
        {
            interstitial?.Load(CreateAdRequest());
            Log.Info("Interstitial is not ready yet");
        }
    }

    public void RequestRewardBasedVideo() => rewardBasedVideo?.Load(CreateAdRequest(), RewardedVideoId);

    /// <summary>A 300 × 250 banner in the bottom-right corner, loaded but not shown; it takes the place of a banner held already.</summary>
    public void RequestMediumBanner()
    {
        bannerView?.Destroy();
        bannerView = Ads.First.CreateBanner(BannerId, BannerSize.MediumRectangle, BannerPosition.BottomRight);
        bannerView.Load(CreateAdRequest());
    }

    /// <summary>Hides and destroys the banner; a destroyed banner counts as none, so a later show makes a new one.</summary>
    public void RemoveAllBanner()
    {
        if (bannerView is null) return;
        bannerView.Hide();
        bannerView.Destroy();
        bannerView = null;
    }

    public void HandleRewardBasedVideoLoaded() => Log.Info("HandleRewardBasedVideoLoaded event received");

    public void HandleRewardBasedVideoFailedToLoad(string message) =>
        Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + message);

    public void HandleRewardBasedVideoOpened() => Log.Info("HandleRewardBasedVideoOpened event received");

    public void HandleRewardBasedVideoStarted() => Log.Info("HandleRewardBasedVideoStarted event received");

    /// <summary>The reward: its size comes from this race's coins, not from the network's event.</summary>
    public void HandleRewardBasedVideoRewarded(AdReward reward) => VideoReward.Pay(Context);

    public void HandleRewardBasedVideoClosed() => Log.Info("HandleRewardBasedVideoClosed event received");

    public void HandleRewardBasedVideoLeftApplication() => Log.Info("HandleRewardBasedVideoLeftApplication event received");

    /// <summary>Whether this director holds a banner, an interstitial and the rewarded video (for tests and reports).</summary>
    public (bool Banner, bool Interstitial, bool RewardedVideo) Handles => (bannerView is not null, interstitial is not null, rewardBasedVideo is not null);
}
