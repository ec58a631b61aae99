using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>The exit confirmation: "Yes" quits, "No" goes back to the main menu and its coin display.</summary>
public sealed class ExitParent : Component
{
    public SceneObject? exitParent;
    public SceneObject? mainMenuParent;
    public SceneObject? totalCoinsParent;

    public void OnButtonClick(string ButtonName)
    {
        if (ButtonName == "Yes")
        {
            SoundController.Static?.playSoundFromName("Click");
            Context.App.Quit();
        }
        if (ButtonName == "No")
        {
            SoundController.Static?.playSoundFromName("Click");
            exitParent?.SetActive(false);
            mainMenuParent?.SetActive(true);
            totalCoinsParent?.SetActive(true);
            MainMenuScreens.currentScreen = MainMenuScreens.MenuScreens.mainmenu;
        }
    }
}
