using System.Globalization;
using System.Numerics;

namespace Downtrack.Engine;

internal enum CoverKind { Interstitial, Video }

/// <summary>What a network asks to cover the game with, and whom to tell how it went.</summary>
internal sealed record CoverRequest(int Network, string Placement, CoverKind Kind, AdCreative Creative, bool Rewarded,
    Action<bool> OnClosed, Action OnLeft, Action? OnEnded = null)
{
    public bool TestAd { get; init; }
}

/// <summary>
/// Shows what the networks serve. Banners are strips over the game that leave it running. A cover (an
/// interstitial or a video) fills the window: while it is up the game is suspended, its sound ducked, and
/// only the cover takes input; it runs on the host clock. The cover's close button is named
/// <see cref="CloseButtonName"/>, so a script can click it; Escape closes it too once the button is there.
/// </summary>
public sealed class AdOverlays
{
    public const string CloseButtonName = "AdClose";
    public const string CallToActionName = "AdLearnMore";
    /// <summary>Banners lie over every game UI (they stay across scene loads, so they are older than the next scene's).</summary>
    public const int BannerLayer = 900;
    /// <summary>A full-window ad lies over everything, banners included.</summary>
    public const int CoverLayer = 1000;

    private readonly AdNetworks _hub;
    private readonly EngineContext _context;
    private readonly Dictionary<AdBanner, (SceneObject View, AdCreative Creative)> _banners = new();
    private Texture? _glow;
    private CoverRequest? _request;
    private CoverView? _view;
    private double _openedAt;
    private long _openedFrame;
    private float _closeAt;
    private bool _ended;
    private int _shownSecond = -1;
    private string[] _countdownLabels = Array.Empty<string>();
    private string[] _statusLabels = Array.Empty<string>();

    internal AdOverlays(AdNetworks hub, EngineContext context)
    {
        _hub = hub;
        _context = context;
    }

    /// <summary>Whether a full-window ad is up.</summary>
    public bool IsCovering => _request is not null;

    /// <summary>Network and placement of the cover that is up, or null.</summary>
    public (int Network, string Placement)? Current => _request is { } r ? (r.Network, r.Placement) : null;

    /// <summary>Host seconds the current cover has been up.</summary>
    public double CoverSeconds => _request is null ? 0 : _hub.Now - _openedAt;

    /// <summary>Whether the cover's close button is showing.</summary>
    public bool CanClose => _view is not null && _view.Close.Object.ActiveSelf;

    /// <summary>Banners on screen now.</summary>
    public int VisibleBanners
    {
        get
        {
            int n = 0;
            foreach (var (_, b) in _banners) if (b.View.ActiveSelf) n++;
            return n;
        }
    }

    internal void Refresh(AdBanner banner)
    {
        var world = _context.World;
        if (banner.IsDestroyed)
        {
            if (_banners.Remove(banner, out var gone)) world.Destroy(gone.View);
            return;
        }
        if (banner.Creative is not { } creative) return;
        if (!_banners.TryGetValue(banner, out var entry) || !ReferenceEquals(entry.Creative, creative) || entry.View.IsDestroyed)
        {
            if (entry.View is not null) world.Destroy(entry.View);
            var s = _hub.Simulation.Style;
            var view = banner.Size == BannerSize.SmartBanner
                ? AdViews.SmartBanner(world, creative, s, banner.Position == BannerPosition.Top)
                : AdViews.MediumRectangle(world, creative, s, banner.Position);
            world.KeepAcrossSceneLoads(view);
            entry = (view, creative);
            _banners[banner] = entry;
        }
        entry.View.SetActive(banner.IsShown && banner.IsLoaded);
    }

    internal void Cover(CoverRequest request)
    {
        var world = _context.World;
        var s = _hub.Simulation.Style;
        var view = request.Kind == CoverKind.Interstitial
            ? AdViews.Interstitial(world, request.Creative, s, request.TestAd)
            : AdViews.Video(world, request.Creative, s, request.TestAd, _glow ??= AdViews.GlowTexture());
        view.Close.OnClick = _ => Close();
        view.CallToAction.OnClick = _ => LeaveApplication();
        _request = request;
        _view = view;
        _openedAt = _hub.Now;
        _openedFrame = _context.Time.FrameCount;
        _ended = false;
        _shownSecond = -1;
        var sim = _hub.Simulation;
        _closeAt = request.Kind == CoverKind.Interstitial ? sim.InterstitialCountdownSeconds : request.Rewarded ? 0 : sim.SkipAfterSeconds;
        BuildLabels(request);
        _context.Suspension.Begin(this);
        _context.Audio.Ducking = sim.DuckLevel;
        Update();
    }

    /// <summary>The texts the countdowns need, made once per cover so the frames allocate nothing.</summary>
    private void BuildLabels(CoverRequest r)
    {
        var sim = _hub.Simulation;
        int closeSeconds = (int)MathF.Ceiling(_closeAt);
        _countdownLabels = new string[closeSeconds + 1];
        string verb = r.Kind == CoverKind.Interstitial ? "Close" : "Skip";
        for (int i = 0; i <= closeSeconds; i++) _countdownLabels[i] = string.Create(CultureInfo.InvariantCulture, $"{verb} in {i}");
        int length = (int)MathF.Ceiling(sim.VideoSeconds);
        _statusLabels = new string[length + 1];
        for (int i = 0; i <= length; i++)
        {
            var clock = string.Create(CultureInfo.InvariantCulture, $"{i / 60}:{i % 60:00}");
            _statusLabels[i] = r.Rewarded ? $"Reward in {clock}" : $"Video · {clock}";
        }
    }

    internal void Update()
    {
        if (_request is not { } r || _view is not { } v) return;
        var sim = _hub.Simulation;
        float t = (float)(_hub.Now - _openedAt);

        bool canClose = t + 1e-6 >= _closeAt;
        if (canClose != v.Close.Object.ActiveSelf)
        {
            v.Close.Object.SetActive(canClose);
            v.Countdown.SetActive(!canClose);
        }
        int left = (int)MathF.Ceiling(MathF.Max(0, _closeAt - t) - 1e-4f);
        if (!canClose && left != _shownSecond && left < _countdownLabels.Length)
        {
            _shownSecond = left;
            v.CountdownText.Text = _countdownLabels[left];
        }

        if (r.Kind == CoverKind.Video) AnimateVideo(r, v, t, sim.VideoSeconds);
        else Bob(v.Art, t, 18, new Vector2(320, 320));

        if (_context.Time.FrameCount != _openedFrame && canClose && _context.Input.WentDown(Key.Escape)) { Close(); return; }
        Watch(r, t, canClose);
    }

    private void AnimateVideo(CoverRequest r, CoverView v, float t, float length)
    {
        float p = length <= 0 ? 1 : Math.Clamp(t / length, 0, 1);
        v.Progress!.FillAmount = p;
        int remaining = (int)MathF.Ceiling(MathF.Max(0, length - t) - 1e-4f);
        if (!_ended && remaining < _statusLabels.Length) v.Status!.Text = _statusLabels[remaining];
        Bob(v.Art, t, -60, new Vector2(340, 340));
        if (v.Glow is { } glow)
        {
            float g = 520 + 40 * MathF.Sin(t * 1.7f);
            glow.OffsetMin = new Vector2(-g / 2, -60 - g / 2);
            glow.OffsetMax = new Vector2(g / 2, -60 + g / 2);
        }
        v.Name!.Color = Fade(v.Name.Color, (p - 0.15f) / 0.1f);
        v.Tagline!.Color = Fade(v.Tagline.Color, (p - 0.4f) / 0.1f);
        bool ctaShown = p >= 0.6f;
        if (v.CallToAction.Object.ActiveSelf != ctaShown) v.CallToAction.Object.SetActive(ctaShown);

        if (!_ended && t + 1e-6 >= length)
        {
            _ended = true;
            v.Status!.Text = r.Rewarded ? "Reward earned!" : "Thanks for watching";
            r.OnEnded?.Invoke();
        }
    }

    private static Color Fade(Color c, float a) => new(c.R, c.G, c.B, Math.Clamp(a, 0, 1));

    /// <summary>A picture floating gently around its place.</summary>
    private static void Bob(UiRect art, float t, float y, Vector2 size)
    {
        float dy = 10 * MathF.Sin(t * 2.2f);
        float k = 1 + 0.03f * MathF.Sin(t * 3.1f);
        var half = size * k / 2;
        var centre = new Vector2(art.AnchorMin.X == 0 ? 48 + size.X / 2 : 0, y + dy);
        art.Pivot = new Vector2(0.5f, 0.5f);
        art.OffsetMin = centre - half;
        art.OffsetMax = centre + half;
    }

    /// <summary>The simulated viewer: it closes ads when nobody else does, as <see cref="AdSimulation.Viewer"/> says.</summary>
    private void Watch(CoverRequest r, float t, bool canClose)
    {
        var sim = _hub.Simulation;
        if (sim.Viewer is not { } outcome || !canClose) return;
        float delay = sim.ViewerDelaySeconds;
        float closeTime = r.Kind == CoverKind.Interstitial ? _closeAt + delay
            : outcome == AdOutcome.Skipped ? MathF.Max(_closeAt, sim.VideoSeconds / 2)
            : sim.VideoSeconds + delay;
        if (t + 1e-6 >= closeTime) Close();
    }

    private void LeaveApplication()
    {
        if (_request is null || _view is null) return;
        _request.OnLeft();
        // Nothing is opened: these are our own house ads and the game never leaves for them.
        var label = _view.CallToAction.Object.Transform.ChildCount > 0 ? _view.CallToAction.Object.Transform.GetChild(0).Object.Get<UiText>() : null;
        if (label is not null) label.Text = "Demo ad: nothing to open";
    }

    /// <summary>Takes the cover down: the game runs again from the next frame and hears how the ad ended.</summary>
    internal void Close()
    {
        if (_request is not { } r || _view is not { } v) return;
        bool watched = r.Kind == CoverKind.Interstitial || _ended;
        _request = null;
        _view = null;
        _context.World.Destroy(v.Root);
        _context.Suspension.End(this);
        _context.Audio.Ducking = 1f;
        r.OnClosed(watched);
    }
}
