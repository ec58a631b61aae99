using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>The main menu panel: sets the time scale to 1 and creates "level" on start; handles its buttons.</summary>
public sealed class MainMenu : Component
{
    public SceneObject? MainMenuParent;
    public SceneObject? PlayerSelectionmenuParent;
    public SceneObject? missionsParent;
    public SceneObject? exitParent;
    public SceneObject? totalCoinsParent;
    /// <summary>The developer's page in the store (a setting of the content).</summary>
    public string developerPage = "";
    /// <summary>This game's page in the store, where players leave a review (a setting of the content).</summary>
    public string gamePage = "";
    private bool started;

    protected override void OnEnabled()
    {
        if (started) return;
        started = true;
        Time.TimeScale = 1f;
        if (!Context.Settings.HasKey(ProgressKeys.level)) Context.Settings.SetInt(ProgressKeys.level, 0);
    }

    public void OnButtunClick(string ButtonName)
    {
        if (ButtonName == "Play")
        {
            Click();
            MainMenuParent?.SetActive(false);
            PlayerSelectionmenuParent?.SetActive(true);
            Log.Info("this is maninew  :");
            MainMenuScreens.currentScreen = MainMenuScreens.MenuScreens.playerSelectionMenu;
        }
        if (ButtonName == "More")
        {
            Context.App.OpenUrl(developerPage);
            Click();
        }
        if (ButtonName == "Review")
        {
            Context.App.OpenUrl(gamePage);
            Click();
        }
        if (ButtonName == "Exit")
        {
            Click();
            exitParent?.SetActive(true);
            MainMenuParent?.SetActive(false);
            totalCoinsParent?.SetActive(false);
        }
        if (ButtonName == "Missions")
        {
            missionsParent?.SetActive(true);
            MainMenuParent?.SetActive(false);
            Click();
            MainMenuScreens.currentScreen = MainMenuScreens.MenuScreens.Missions;
        }
    }

    private static void Click() => SoundController.Static?.playSoundFromName("Click");
}
