using System.Numerics;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Scenes;

/// <summary>
/// Where the ads sit in the content: the menu carries the ad director and the second network's video manager
/// (the director then stays with the game, so the race reaches it through <see cref="AdsDirector.instance"/>);
/// the race HUD carries the reward button, under the coin counter.
/// </summary>
internal static class GameAds
{
    /// <summary>The ad director with the game's ids, and the second network's video manager.</summary>
    public static void AddDirector(World world)
    {
        world.Create("AdsDirector").Add(new AdsDirector
        {
            appId = ServiceSettings.FirstNetworkAppId,
            BannerId = ServiceSettings.BannerUnitId,
            InterstitialId = ServiceSettings.InterstitialUnitId,
            RewardedVideoId = ServiceSettings.RewardedVideoUnitId,
            secondNetworkId = ServiceSettings.SecondNetworkGameId,
        });
        world.Create("VideoAdsManager").Add(new VideoAdsManager(ServiceSettings.VideoManagerGameId));
    }

    public const string RewardButtonName = "RewardedVideo";

    /// <summary>"▶ Double coins": a video for twice the race's coins.</summary>
    public static void AddRewardButton(World world, SceneObject hud)
    {
        var button = world.Create(RewardButtonName, hud);
        button.Add(new UiRect().Place(new Vector2(1, 0), new Vector2(-24, 84), new Vector2(220, 52), new Vector2(1, 0)));
        button.Add(new UiImage { Color = Color.FromBytes(46, 196, 120, 235), CornerRadius = 14 });
        var label = world.Create("RewardedVideoText", button);
        label.Add(new UiRect().Fill());
        label.Add(new UiText { Text = "▶ Double coins", FontSize = 24, Color = Color.White });
        var note = world.Create("NoVideoNote", hud);
        note.Add(new UiRect().Place(new Vector2(1, 0), new Vector2(-24, 142), new Vector2(260, 44), new Vector2(1, 0)));
        note.Add(new UiImage { Color = Color.FromBytes(20, 24, 36, 210), CornerRadius = 12, BlocksPointer = false });
        var noteText = world.Create("NoVideoNoteText", note);
        noteText.Add(new UiRect().Fill());
        noteText.Add(new UiText { Text = RewardedAdButton.NoVideoText, FontSize = 24, Color = Color.White });
        note.SetActive(false);
        var reward = button.Add(new RewardedAdButton { noVideoNote = note });
        button.Add(new UiButton { OnClick = reward.OnButtunClick });
    }
}
