using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// Behind the button that offers a video for coins: the second network's rewarded placement when it is ready,
/// else the first network's rewarded video through the ad director when online, else a short note that there is
/// no video, so the press is not lost without a word.
/// </summary>
public sealed class RewardedAdButton : Component
{
    public const string Placement = "rewardedVideo";
    public const string NoVideoText = "No video right now";
    /// <summary>How long the note shows, in seconds of the real clock.</summary>
    public const float NoVideoSeconds = 2f;

    /// <summary>The note shown for <see cref="NoVideoSeconds"/> when a press finds no video.</summary>
    public SceneObject? noVideoNote;
    private float noteLeft;

    /// <summary>Whether the no-video note is showing.</summary>
    public bool ShowsNoVideoNote => noteLeft > 0;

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
        if (AdsDirector.InternetAvailable && AdsDirector.instance is { } director && director.ShowRewardBasedVideo()) return;
        noteLeft = NoVideoSeconds;
        noVideoNote?.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (noteLeft <= 0) return;
        noteLeft -= Time.UnscaledDeltaTime;
        if (noteLeft <= 0) noVideoNote?.SetActive(false);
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
