/*
 * Plays the part of an ad network with three kinds of ad, which all work through the shared
 * AdNetworks hub. A load is recorded, takes a new number and gives AnswerLoad a callback for
 * success and one for failure; an answer whose number is no longer the latest is dropped. A
 * full-window ad must be loaded before Show, which uses up the creative and passes control to the
 * overlays, and these call back when the ad is closed, left or watched to its end. A banner keeps
 * its creative and may be shown before or after it loads. Events go out through the hub's Raise,
 * after the matching record is written.
 */
namespace Downtrack.Engine;

public enum BannerSize
{
    /// <summary>The full width of the screen, a strip high.</summary>
    SmartBanner,
    /// <summary>A 300 × 250 box.</summary>
    MediumRectangle,
}

/// <summary>
/// The medium rectangle tells all four apart, whereas the strip is built from a plain top-or-not
/// choice.
/// </summary>
public enum BannerPosition { Top, Bottom, BottomLeft, BottomRight }

/// <summary>
/// The first ad network: banners, interstitials and one shared rewarded-video object with events. Loads may
/// be asked before <see cref="Initialize"/>, as with networks that start themselves on the first request.
/// </summary>
public sealed class FirstAdNetwork
{
    /// <summary>
    /// Written with each record of this network and passed to AnswerLoad. AdSimulation.FillsFor
    /// treats any number but the second network's as this one.
    /// </summary>
    public const int Number = 1;
    private readonly AdNetworks _hub;

    /// <summary>
    /// The shared video is made here, so the game can attach its handlers before Initialize.
    /// </summary>
    internal FirstAdNetwork(AdNetworks hub)
    {
        _hub = hub;
        RewardedVideo = new RewardedVideo(hub);
    }

    public bool IsInitialized { get; private set; }
    public string? AppId { get; private set; }

    /// <summary>The network's one rewarded-video object, shared by everyone who asks.</summary>
    public RewardedVideo RewardedVideo { get; }

    /// <summary>
    /// Each call is recorded and replaces the app id, unlike the second network, where the first
    /// call counts. Loading does not check IsInitialized.
    /// </summary>
    public void Initialize(string appId)
    {
        _hub.Record(Number, "initialise", result: appId);
        AppId = appId;
        IsInitialized = true;
    }

    /// <summary>
    /// The new banner is neither loaded nor shown; it needs both Load and Show, in either order.
    /// </summary>
    public AdBanner CreateBanner(string unitId, BannerSize size, BannerPosition position)
    {
        _hub.Record(Number, "banner-create", Placement(size), position.ToString());
        return new AdBanner(_hub, unitId, size, position);
    }

    public AdInterstitial CreateInterstitial(string unitId)
    {
        _hub.Record(Number, "interstitial-create", AdInterstitial.PlacementName);
        return new AdInterstitial(_hub, unitId);
    }

    /// <summary>
    /// These names end up in the report, so changing one changes its output.
    /// </summary>
    internal static string Placement(BannerSize size) => size == BannerSize.SmartBanner ? "banner" : "medium-rectangle";
}

/// <summary>A banner view: loaded into, shown and hidden; drawn only while shown and filled.</summary>
public sealed class AdBanner
{
    private readonly AdNetworks _hub;
    /// <summary>
    /// The number of the latest load. If a second load starts before the first is answered, the
    /// first holds 1 while this is 2, and its answer is ignored.
    /// </summary>
    private int _load;

    internal AdBanner(AdNetworks hub, string unitId, BannerSize size, BannerPosition position)
    {
        _hub = hub;
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public string UnitId { get; }
    public BannerSize Size { get; }
    public BannerPosition Position { get; }
    /// <summary>
    /// Stays true once a load has filled, even if a later one fails.
    /// </summary>
    public bool IsLoaded { get; private set; }
    public bool IsShown { get; private set; }
    public bool IsDestroyed { get; private set; }
    public AdCreative? Creative { get; private set; }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;

    private string Name => FirstAdNetwork.Placement(Size);

    /// <summary>Asks for a new ad; the one on screen stays until the answer comes.</summary>
    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // Recorded before the destroyed check, so the report also shows calls that had no effect.
        _hub.Record(FirstAdNetwork.Number, "banner-load", Name);
        if (IsDestroyed) return;
        int load = ++_load;
        _hub.AnswerLoad(FirstAdNetwork.Number,
            () =>
            {
                // Checked when the answer arrives, because the banner may have been destroyed or
                // loaded again while it was waiting.
                if (IsDestroyed || load != _load) return;
                IsLoaded = true;
                Creative = _hub.NextCreative();
                _hub.Record(FirstAdNetwork.Number, "loaded", Name);
                // The overlay is refreshed before the event is raised, so a handler that hides or
                // destroys the banner acts on its new state.
                _hub.Overlays.Refresh(this);
                _hub.Raise("banner loaded", Loaded);
            },
            message =>
            {
                // A failure leaves IsLoaded and Creative alone, so an ad that is already there
                // stays.
                if (IsDestroyed || load != _load) return;
                _hub.Record(FirstAdNetwork.Number, "failed", Name, message);
                // The local keeps the null check and the later call on the same delegate; with no
                // listener, Raise gets null.
                var handler = FailedToLoad;
                _hub.Raise("banner failed to load", handler is null ? null : () => handler(message));
            });
    }

    /// <summary>
    /// May come before the load is answered: the flag is remembered, and the answer refreshes the
    /// overlay again.
    /// </summary>
    public void Show()
    {
        _hub.Record(FirstAdNetwork.Number, "banner-show", Name);
        if (IsDestroyed) return;
        IsShown = true;
        _hub.Overlays.Refresh(this);
    }

    /// <summary>
    /// The creative is kept, so showing the banner again needs no new load.
    /// </summary>
    public void Hide()
    {
        _hub.Record(FirstAdNetwork.Number, "banner-hide", Name);
        if (IsDestroyed) return;
        IsShown = false;
        _hub.Overlays.Refresh(this);
    }

    /// <summary>Takes the banner off for good; later calls do nothing.</summary>
    public void Destroy()
    {
        _hub.Record(FirstAdNetwork.Number, "banner-destroy", Name);
        if (IsDestroyed) return;
        // Both flags change before the refresh, so the overlay sees the final state. This flag
        // also makes pending load answers do nothing.
        IsDestroyed = true;
        IsShown = false;
        _hub.Overlays.Refresh(this);
    }
}

/// <summary>A full-window ad: load, then show once; closed with its close button after a short countdown.</summary>
public sealed class AdInterstitial
{
    internal const string PlacementName = "interstitial";
    private readonly AdNetworks _hub;
    private int _load;

    internal AdInterstitial(AdNetworks hub, string unitId)
    {
        _hub = hub;
        UnitId = unitId;
    }

    public string UnitId { get; }
    public bool IsDestroyed { get; private set; }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opened;
    public event Action? Closed;
    public event Action? LeftApplication;

    /// <summary>
    /// The creative waiting to be shown, or null when there is none. A successful load sets it;
    /// Show and Destroy clear it.
    /// </summary>
    private AdCreative? _ready;

    /// <summary>
    /// Not a plain getter: each call writes a record, so asking once a frame adds one a frame to
    /// the report.
    /// </summary>
    public bool IsLoaded()
    {
        bool loaded = _ready is not null && !IsDestroyed;
        _hub.Record(FirstAdNetwork.Number, "interstitial-is-loaded", PlacementName, loaded ? "yes" : "no");
        return loaded;
    }

    /// <summary>
    /// An ad that is already waiting stays available during the new load. Success replaces it;
    /// failure leaves it.
    /// </summary>
    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _hub.Record(FirstAdNetwork.Number, "interstitial-load", PlacementName);
        if (IsDestroyed) return;
        int load = ++_load;
        _hub.AnswerLoad(FirstAdNetwork.Number,
            () =>
            {
                if (IsDestroyed || load != _load) return;
                _ready = _hub.NextCreative();
                _hub.Record(FirstAdNetwork.Number, "loaded", PlacementName);
                _hub.Raise("interstitial loaded", Loaded);
            },
            message =>
            {
                if (IsDestroyed || load != _load) return;
                _hub.Record(FirstAdNetwork.Number, "failed", PlacementName, message);
                var handler = FailedToLoad;
                _hub.Raise("interstitial failed to load", handler is null ? null : () => handler(message));
            });
    }

    /// <summary>Covers the game with the loaded ad; without one, or over another full-window ad, nothing happens.</summary>
    public void Show()
    {
        if (IsDestroyed || _ready is null) { _hub.Record(FirstAdNetwork.Number, "interstitial-show", PlacementName, "not-loaded"); return; }
        // Returns before the creative is taken, so an ad refused as busy can still be shown later.
        if (_hub.Overlays.IsCovering) { _hub.Record(FirstAdNetwork.Number, "interstitial-show", PlacementName, "busy"); return; }
        _hub.Record(FirstAdNetwork.Number, "interstitial-show", PlacementName);
        var creative = _ready;
        // Taken before the cover goes up, so one load gives one showing. Another Show records
        // "not-loaded" until a new load fills, which may happen while this ad is still up.
        _ready = null;
        // The false marks the cover as not rewarded, and there is no OnEnded callback. How the ad
        // was closed makes no difference here, so OnClosed ignores its argument.
        _hub.Overlays.Cover(new CoverRequest(FirstAdNetwork.Number, PlacementName, CoverKind.Interstitial, creative, false,
            OnClosed: _ =>
            {
                _hub.Record(FirstAdNetwork.Number, "closed", PlacementName);
                _hub.Raise("interstitial closed", Closed);
            },
            OnLeft: () =>
            {
                _hub.Record(FirstAdNetwork.Number, "left", PlacementName);
                _hub.Raise("interstitial left the application", LeftApplication);
            }));
        _hub.Record(FirstAdNetwork.Number, "opened", PlacementName);
        _hub.Raise("interstitial opened", Opened);
    }

    /// <summary>
    /// Drops a waiting ad and makes pending answers do nothing. An ad already on screen is not
    /// taken down here, and its callbacks still raise their events.
    /// </summary>
    public void Destroy()
    {
        IsDestroyed = true;
        _ready = null;
    }
}

/// <summary>
/// The network's shared rewarded video: load for a unit, then show; watched to the end it raises
/// <see cref="Rewarded"/>, and closing it raises <see cref="Closed"/>. Closing before the end grants nothing.
/// </summary>
public sealed class RewardedVideo
{
    internal const string PlacementName = "rewarded";
    private readonly AdNetworks _hub;
    /// <summary>
    /// One slot for all units: a load for another unit replaces the waiting video when it fills.
    /// </summary>
    private AdCreative? _ready;
    private int _load;

    internal RewardedVideo(AdNetworks hub) => _hub = hub;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opened;
    public event Action? Started;
    public event Action<AdReward>? Rewarded;
    public event Action? Closed;
    public event Action? LeftApplication;

    /// <summary>
    /// The unit of the latest request, set before any answer, so a waiting video may come from an
    /// earlier unit.
    /// </summary>
    public string? UnitId { get; private set; }

    public bool IsLoaded()
    {
        bool loaded = _ready is not null;
        _hub.Record(FirstAdNetwork.Number, "rewarded-is-loaded", PlacementName, loaded ? "yes" : "no");
        return loaded;
    }

    /// <summary>
    /// Needs no destroyed check, since the shared object has no Destroy; the load number alone
    /// decides whether an answer counts.
    /// </summary>
    public void Load(AdRequest request, string unitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        _hub.Record(FirstAdNetwork.Number, "rewarded-load", PlacementName);
        UnitId = unitId;
        int load = ++_load;
        _hub.AnswerLoad(FirstAdNetwork.Number,
            () =>
            {
                if (load != _load) return;
                _ready = _hub.NextCreative();
                _hub.Record(FirstAdNetwork.Number, "loaded", PlacementName);
                _hub.Raise("rewarded video loaded", Loaded);
            },
            FailLoad);

        // Only a load's answer needs the number check. Show calls Fail directly, because a
        // playback failure belongs to no load.
        void FailLoad(string message)
        {
            if (load != _load) return;
            Fail(message);
        }
    }

    private void Fail(string message)
    {
        _hub.Record(FirstAdNetwork.Number, "failed", PlacementName, message);
        var handler = FailedToLoad;
        _hub.Raise("rewarded video failed to load", handler is null ? null : () => handler(message));
    }

    public void Show()
    {
        if (_ready is null) { _hub.Record(FirstAdNetwork.Number, "rewarded-show", PlacementName, "not-loaded"); return; }
        // As with the interstitial, being busy does not use up the video.
        if (_hub.Overlays.IsCovering) { _hub.Record(FirstAdNetwork.Number, "rewarded-show", PlacementName, "busy"); return; }
        var creative = _ready;
        // Cleared before the viewer check below, so a failed playback uses up the video as well
        // and the game must load again.
        _ready = null;
        if (_hub.Simulation.Viewer == AdOutcome.Failed)
        {
            // The simulated playback fails: the video is used up, nothing is shown, nothing is granted.
            _hub.Record(FirstAdNetwork.Number, "rewarded-show", PlacementName, "failed");
            // Playback failure is reported through FailedToLoad. Opened, Started and Closed are
            // not raised, so a game waiting for Closed must listen to this too.
            Fail("The video could not be played");
            return;
        }
        _hub.Record(FirstAdNetwork.Number, "rewarded-show", PlacementName);
        // The true marks the cover as rewarded. OnClosed raises Closed whether or not the video
        // was watched through; the reward comes from OnEnded alone, so Closed by itself says
        // nothing about a grant.
        _hub.Overlays.Cover(new CoverRequest(FirstAdNetwork.Number, PlacementName, CoverKind.Video, creative, true,
            OnClosed: _ =>
            {
                _hub.Record(FirstAdNetwork.Number, "closed", PlacementName);
                _hub.Raise("rewarded video closed", Closed);
            },
            OnLeft: () =>
            {
                _hub.Record(FirstAdNetwork.Number, "left", PlacementName);
                _hub.Raise("rewarded video left the application", LeftApplication);
            },
            OnEnded: () =>
            {
                // The recorded text repeats the type and amount of the AdReward below; change both
                // together.
                _hub.Record(FirstAdNetwork.Number, "rewarded", PlacementName, "coins 1");
                var handler = Rewarded;
                _hub.Raise("rewarded video rewarded", handler is null ? null : () => handler(new AdReward("coins", 1)));
            }));
        // Opened always precedes Started, and both follow the call that puts up the cover.
        _hub.Record(FirstAdNetwork.Number, "opened", PlacementName);
        _hub.Raise("rewarded video opened", Opened);
        _hub.Record(FirstAdNetwork.Number, "started", PlacementName);
        _hub.Raise("rewarded video started", Started);
    }
}
