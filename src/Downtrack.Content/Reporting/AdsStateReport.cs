using System.Text.Json;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Reporting;

/// <summary>
/// The report's "adsState": the shared flags and counters of the ad director and the video manager (they decide
/// what the next post-race call does), and the name of the director <c>instance</c> names, or null.
/// </summary>
public sealed class AdsStateReport : IReportSection
{
    public string Name => "adsState";

    public void Write(Utf8JsonWriter w, EngineContext c)
    {
        w.WriteStartObject();
        w.WriteStartObject("director");
        if (AdsDirector.instance is { IsDestroyed: false } d) w.WriteString("instance", d.Object.Name);
        else w.WriteNull("instance");
        w.WriteNumber("AdsCounter", AdsDirector.AdsCounter);
        w.WriteBoolean("isInitialized", AdsDirector.isInitialized);
        w.WriteBoolean("InternetAvailable", AdsDirector.InternetAvailable);
        w.WriteBoolean("isShowBanner", AdsDirector.isShowBanner);
        w.WriteEndObject();
        w.WriteStartObject("videoAdsManager");
        w.WriteNumber("AdsCounter", VideoAdsManager.AdsCounter);
        w.WriteBoolean("IsNetAvailable", VideoAdsManager.IsNetAvailable);
        w.WriteBoolean("isInitialized", VideoAdsManager.isInitialized);
        w.WriteEndObject();
        w.WriteEndObject();
    }
}
