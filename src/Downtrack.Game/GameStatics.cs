using System.Numerics;

namespace Downtrack.Game;

/// <summary>
/// The game's static fields live as long as the program, and a host start is a program start: every host calls
/// <see cref="Reset"/> before its first scene. This is the one list of them; a static field added anywhere in
/// the game must be added here too (a test fails until it is).
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        Player.instance = null;
        Player.thisPosition = Vector3.Zero;
        Playerselection.PlayerIndex = 0;
        UIMANAGAER.coin = 0;
        COINS.CoinCounting = 0;
        COINS.instance = null;
        Soundmanager.Instance = null;
        SoundController.Static = null;
        TouchRotateSingle.eulerRotation = Vector3.Zero;
        vfxController.instance = null;
        starFxController.myStarFxController = null;
        RacePrompts.restartedOffTrack = false;
        AdsDirector.instance = null;
        AdsDirector.AdsCounter = 0;
        AdsDirector.isInitialized = false;
        AdsDirector.InternetAvailable = false;
        AdsDirector.isShowBanner = false;
        VideoAdsManager.instance = null;
        VideoAdsManager.AdsCounter = 0;
        VideoAdsManager.IsNetAvailable = false;
        VideoAdsManager.isInitialized = false;
        RewardedAdButton.instance = null;
        MainMenuScreens.currentScreen = MainMenuScreens.MenuScreens.mainmenu;
        levelSelection.levelName = null;
        TotalCoins.Static = null;
        buyPopUP.PlayerCost = 0;
        Missions.Static = null;
    }
}
