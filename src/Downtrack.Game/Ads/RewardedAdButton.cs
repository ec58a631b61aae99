using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// Behind the button that offers a video for coins: the second network's rewarded placement when it is ready,
/// else the first network's rewarded video through the ad director when online, else nothing.
/// </summary>
public sealed class RewardedAdButton : Component
{
    public const string Placement = "rewardedVideo";

    /// <summary>The button that started last.</summary>
    public static RewardedAdButton? instance;

    protected override void OnFirstFrame() => instance = this;

    /// <summary>The button's action (a UI button's click handler takes the button's name and ignores it).</summary>
    public void ShowRewardedAd()
    {
        var second = Context.Ads.Second;
        if (second.IsReady(Placement))
        {
            second.Show(Placement, HandleShowResult);
            return;
        }
        if (AdsDirector.InternetAvailable) AdsDirector.instance?.ShowRewardBasedVideo();
    }

    public void OnButtunClick(string name) => ShowRewardedAd();

    public void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                Log.Error("The ad failed to be shown.");
                break;
            case ShowResult.Skipped:
                Log.Info("The ad was skipped before reaching the end.");
                break;
            case ShowResult.Finished:
                VideoReward.Pay(Context);
                break;
        }
    }
}
