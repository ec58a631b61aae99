using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// Until the racer selection exists, the race asks for the banner when it starts, the way "Select" will: the
/// first time in the run it requests the banner, every later time it shows it again.
/// </summary>
public sealed class RaceBannerStandIn : Component
{
    protected override void OnFirstFrame()
    {
        if (AdsDirector.instance is not { } director) return;
        if (!AdsDirector.isShowBanner)
        {
            director.RequestSmallBanner();
            AdsDirector.isShowBanner = true;
        }
        else director.ShowBanner();
    }
}
