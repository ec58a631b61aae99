using System.Collections;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// Starts the second ad network once per run, three seconds after the first manager starts, and offers a video
/// at most every second <see cref="Winner"/> call.
/// </summary>
public sealed class VideoAdsManager : Component
{
    public const float InitializeDelay = 3f;

    /// <summary>The manager that initialised the network.</summary>
    public static VideoAdsManager? instance;
    /// <summary><see cref="Winner"/> calls since the last show.</summary>
    public static int AdsCounter;
    /// <summary>The device could reach the internet when the first manager started; never measured again.</summary>
    public static bool IsNetAvailable;
    /// <summary>The start-up routine has been launched.</summary>
    public static bool isInitialized;

    private readonly string gameId;
    private readonly bool testMode;

    /// <param name="gameId">The second network's game identifier, a setting of the content.</param>
    public VideoAdsManager(string gameId)
    {
        this.gameId = gameId;
        testMode = true;
    }

    protected override void OnFirstFrame()
    {
        if (isInitialized) return;
        IsNetAvailable = Context.App.InternetReachable;
        StartRoutine(InitializeAd());
        isInitialized = true;
    }

    /// <summary>The start-up routine: it belongs to this manager, so a manager gone within the wait initialises nothing.</summary>
    public IEnumerator InitializeAd()
    {
        yield return new Wait(InitializeDelay);
        instance = this;
        Context.Ads.Second.Initialize(gameId, testMode);
    }

    /// <summary>Counts a call; from the second on, shows the network's video when one is ready.</summary>
    public void Winner()
    {
        AdsCounter++;
        var second = Context.Ads.Second;
        if (AdsCounter >= 2 && IsNetAvailable && second.IsReady())
        {
            second.Show();
            AdsCounter = 0;
        }
    }
}
