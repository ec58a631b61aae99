namespace Downtrack.Engine;

/// <summary>What the host does for the game outside the world: quitting, web pages, reachability, screen sleep.</summary>
public interface IApplicationHost
{
    void Quit();
    /// <summary>Opens an address already checked to be an absolute http or https address.</summary>
    void OpenCheckedUrl(Uri address);
    bool InternetReachable { get; }
}

/// <summary>
/// The game's door to the host. Web addresses are checked here, once for every host: only absolute
/// http and https addresses reach the host; anything else is refused and logged.
/// </summary>
public sealed class ApplicationServices
{
    public const int SleepNever = -1;
    public const int SleepSystemSetting = -2;

    private readonly IApplicationHost _host;
    private readonly Log _log;
    private readonly List<string> _urlsOpened = new();
    private readonly List<string> _urlsRefused = new();
    private readonly List<int> _sleepTimeouts = new();
    private readonly List<(long Frame, bool Reachable)> _internetSwitches = new();
    private readonly Func<long> _frame;

    public ApplicationServices(IApplicationHost host, Log log, Func<long>? frame = null)
    {
        _host = host;
        _log = log;
        _frame = frame ?? (() => 0);
    }

    public bool QuitRequested { get; private set; }
    public IReadOnlyList<string> UrlsOpened => _urlsOpened;
    public IReadOnlyList<string> UrlsRefused => _urlsRefused;
    public IReadOnlyList<int> SleepTimeoutsSet => _sleepTimeouts;

    /// <summary>Whether the window is full screen; the game sets it, the window follows.</summary>
    public bool FullScreen { get; set; }

    /// <summary>Whether frames wait for the display's refresh; the game sets it, the window follows.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>Whether the window has the input focus; the host keeps it current (headless: always).</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>Forces reachability (the CLI's --online / --offline); null asks the host.</summary>
    public bool? InternetOverride { get; set; }

    public bool InternetReachable => InternetOverride ?? _host.InternetReachable;

    /// <summary>Switches made during the run (an input script's online / offline), with their frames, in order.</summary>
    public IReadOnlyList<(long Frame, bool Reachable)> InternetSwitches => _internetSwitches;

    /// <summary>The device comes online or drops off from now on, as a phone's connection does mid-game.</summary>
    public void SwitchInternet(bool reachable)
    {
        InternetOverride = reachable;
        _internetSwitches.Add((_frame(), reachable));
        _log.Info(reachable ? "Internet reachable" : "Internet unreachable");
    }

    /// <summary>Seconds before the screen may sleep, or <see cref="SleepNever"/> / <see cref="SleepSystemSetting"/>.</summary>
    public int ScreenSleepTimeout
    {
        get => _sleepTimeouts.Count == 0 ? SleepSystemSetting : _sleepTimeouts[^1];
        set => _sleepTimeouts.Add(value);
    }

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        _log.Info("Quit requested");
        _host.Quit();
    }

    /// <summary>Opens a web page; returns false (and logs why) for anything but an absolute http(s) address.</summary>
    public bool OpenUrl(string? address)
    {
        if (!IsSafeWebAddress(address, out var uri))
        {
            _urlsRefused.Add(address ?? "");
            _log.Error($"Refused to open '{address}': only http and https addresses are opened.");
            return false;
        }
        _urlsOpened.Add(uri!.AbsoluteUri);
        try { _host.OpenCheckedUrl(uri); }
        catch (Exception e) { _log.Error($"Could not open '{uri.AbsoluteUri}': {e.Message}"); return false; }
        return true;
    }

    public static bool IsSafeWebAddress(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || address.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }
}

/// <summary>The headless host: records quits and pages instead of doing them; reachability is a setting.</summary>
public sealed class HeadlessApplicationHost : IApplicationHost
{
    public bool Quitted { get; private set; }
    public List<Uri> Opened { get; } = new();
    public bool InternetReachable { get; set; } = true;
    public void Quit() => Quitted = true;
    public void OpenCheckedUrl(Uri address) => Opened.Add(address);
}
