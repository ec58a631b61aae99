using System.Numerics;
using Downtrack.Content.Levels;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Scenes;

/// <summary>
/// The race with a few extra controls for trying the ads without passing the menu (`--scene AdsTryout`): the
/// menu's ad director and video manager, the banner asked for at the start as "Select" asks for it, and buttons
/// for the director's interstitial and its post-race choice, wired to its public operations.
/// </summary>
public static class AdsTryoutScene
{
    public const string Name = "AdsTryout";
    public const string InterstitialButton = "TryInterstitial";
    public const string WinnerButton = "TryWinner";

    public static void Build(World world, RaceLevels levels, RaceRecords? records = null)
    {
        RaceScene.Build(world, levels, records);
        GameAds.AddDirector(world);
        world.Create("Banner request").Add(new TryoutBanner());
        var panel = world.Create("Ad tryout");
        panel.Add(new UiRect().Place(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(250, 150), new Vector2(0, 0.5f)));
        panel.Add(new UiImage { Color = Color.FromBytes(20, 30, 54, 200), CornerRadius = 16 });
        Button(world, panel, InterstitialButton, "Interstitial", 20, () => AdsDirector.instance?.ShowInterstitial());
        Button(world, panel, WinnerButton, "Post-race ad", 80, () => AdsDirector.instance?.Winner());
    }

    private static void Button(World world, SceneObject panel, string name, string label, float y, Action action)
    {
        var b = world.Create(name, panel);
        b.Add(new UiRect().Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(220, 52), new Vector2(0.5f, 0)));
        b.Add(new UiImage { Color = Color.FromBytes(46, 120, 200), CornerRadius = 14 });
        b.Add(new UiButton { OnClick = _ => action() });
        var text = world.Create(name + "Text", b);
        text.Add(new UiRect().Fill());
        text.Add(new UiText { Text = label, FontSize = 28, Color = Color.White });
    }
}

/// <summary>Asks for the banner on the first frame the way "Select" does: requested the first time in the run, shown again later.</summary>
internal sealed class TryoutBanner : Component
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
