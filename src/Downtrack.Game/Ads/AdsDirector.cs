using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// The game's one contact with the first ad network: it initialises both networks when the device is online,
/// keeps the banner, picks the ad after each race (<see cref="Winner"/>) and pays for a rewarded video watched to
/// the end. The rest of the game calls it through <see cref="instance"/>.
/// <para>
/// The director that starts last stays with the game across scene loads, so the race can still call it once the
/// scene it came with is gone; a newer director that starts retires the older one (with its banner).
/// </para>
/// </summary>
public sealed partial class AdsDirector : Component
{
    public const float InitializeDelay = 2f;

    // Identifiers of the networks: settings, filled from the content's service settings.
    public string appId = "";
    public string BannerId = "";
    public string InterstitialId = "";
    public string RewardedVideoId = "";
    public string secondNetworkId = "";

    private AdBanner? bannerView;
    private AdInterstitial? interstitial;
    private RewardedVideo? rewardBasedVideo;

    /// <summary>The director that started last.</summary>
    public static AdsDirector? instance;
    /// <summary><see cref="Winner"/> calls since the last reset.</summary>
    public static int AdsCounter;
    /// <summary>Start-up initialisation has been scheduled.</summary>
    public static bool isInitialized;
    /// <summary>The last check found the device online.</summary>
    public static bool InternetAvailable;
    /// <summary>The first banner has been requested (the racer selection writes it).</summary>
    public static bool isShowBanner;

    private AdNetworks Ads => Context.Ads;

    protected override void OnFirstFrame()
    {
        if (instance is { IsDestroyed: false } older && !ReferenceEquals(older, this)) Destroy(older.Object);
        World.KeepAcrossSceneLoads(Object);
        instance = this;
        if (isInitialized) return;
        if (Context.App.InternetReachable)
        {
            Schedule(nameof(InitializeAd), InitializeDelay);
            isInitialized = true;
            InternetAvailable = true;
        }
        else InternetAvailable = false;
    }

    protected override void OnDestroyed()
    {
        Unsubscribe();
        bannerView?.Destroy();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Initialises both networks and takes the first network's rewarded video with its seven handlers.</summary>
    public void InitializeAd()
    {
        Ads.First.Initialize(appId);
        RequestInterstitial();
        Ads.Second.Initialize(secondNetworkId, false);
        rewardBasedVideo = Ads.First.RewardedVideo;
        // Taken off first: a second initialisation (back online) must not pay every reward twice.
        Unsubscribe();
        rewardBasedVideo.Loaded += HandleRewardBasedVideoLoaded;
        rewardBasedVideo.FailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.Opened += HandleRewardBasedVideoOpened;
        rewardBasedVideo.Started += HandleRewardBasedVideoStarted;
        rewardBasedVideo.Rewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.Closed += HandleRewardBasedVideoClosed;
        rewardBasedVideo.LeftApplication += HandleRewardBasedVideoLeftApplication;
    }

    private void Unsubscribe()
    {
        if (rewardBasedVideo is not { } v) return;
        v.Loaded -= HandleRewardBasedVideoLoaded;
        v.FailedToLoad -= HandleRewardBasedVideoFailedToLoad;
        v.Opened -= HandleRewardBasedVideoOpened;
        v.Started -= HandleRewardBasedVideoStarted;
        v.Rewarded -= HandleRewardBasedVideoRewarded;
        v.Closed -= HandleRewardBasedVideoClosed;
        v.LeftApplication -= HandleRewardBasedVideoLeftApplication;
    }

    /// <summary>A fresh, empty request: no keywords, no test devices, no extras.</summary>
    public static AdRequest CreateAdRequest() => new();

    public void RequestInterstitial()
    {
        interstitial = Ads.First.CreateInterstitial(InterstitialId);
        interstitial.Load(CreateAdRequest());
    }

    /// <summary>Refreshes <see cref="InternetAvailable"/>, initialising when the device has come back online.</summary>
    public void checkInternet()
    {
        if (Context.App.InternetReachable)
        {
            if (!InternetAvailable) InitializeAd();
            InternetAvailable = true;
        }
        else InternetAvailable = false;
    }

    /// <summary>Shows the loaded interstitial, or asks for one to show next time.</summary>
    private void InterstitialFirst()
    {
        if (interstitial is not null && interstitial.IsLoaded()) interstitial.Show();
        else RequestInterstitial();
    }

    /// <summary>The ad after a race: interstitials, with the second network's video every third race from level 7 on.</summary>
    public void Winner()
    {
        AdsCounter++;
        if (InternetAvailable)
        {
            if (Context.Settings.GetInt(ProgressKeys.level, ProgressKeys.Absent) <= 6) InterstitialFirst();
            else if (AdsCounter % 3 == 0)
            {
                if (Ads.Second.IsReady()) Ads.Second.Show();
                else InterstitialFirst();
            }
            else if (AdsCounter % 2 == 1) InterstitialFirst();
            else if (interstitial is not null && interstitial.IsLoaded()) interstitial.Show();
            else if (Ads.Second.IsReady()) Ads.Second.Show();
            else RequestInterstitial();
        }
        if (AdsCounter > 5)
        {
            checkInternet();
            AdsCounter = 0;
        }
    }

    /// <summary>Shows the rewarded video and loads the next; when none is loaded yet, loads one for the next ask.</summary>
    /// <summary>Shows the first network's rewarded video if one is loaded (true), and loads the next one either way.</summary>
    public bool ShowRewardBasedVideo()
    {
        if (rewardBasedVideo is null) return false;
        if (rewardBasedVideo.IsLoaded())
        {
            rewardBasedVideo.Show();
            rewardBasedVideo.Load(CreateAdRequest(), RewardedVideoId);
            return true;
        }
        rewardBasedVideo.Load(CreateAdRequest(), RewardedVideoId);
        Log.Info("Reward based video ad is not ready yet");
        return false;
    }
}
