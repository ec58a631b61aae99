/*
 * Steps between three menu panels: "BACK" returns to the racer selection, and a level button
 * records its setting and goes on to the control selection. Button names are compared exactly, so
 * an unknown name changes nothing and makes no sound.
 */
using Downtrack.Engine;

namespace Downtrack.Game;

#pragma warning disable CS8981 // the game's own lower-case name

/// <summary>The level selection: picks one of three level settings (a name nothing loads) and opens the control selection.</summary>
public sealed class levelSelection : Component
{
    public static string? levelName;
    public SceneObject? ControlSelection;
    public SceneObject? PlayerSelectionMenu;
    public SceneObject? LevelSelectionParent;

    public void OnButtonClick(string ButtonName)
    {
        if (ButtonName == "BACK")
        {
            LevelSelectionParent?.SetActive(false);
            PlayerSelectionMenu?.SetActive(true);
            Click();
        }
        if (ButtonName == "Level1" || ButtonName == "Level2")
        {
            // "Level1" gives "GamePlay" and "Level2" gives "cityGameplay"; the field is static, so
            // the choice outlives this panel until GameStatics.Reset clears it.
            levelName = ButtonName == "Level1" ? "GamePlay" : "cityGameplay";
            ControlSelection?.SetActive(true);
            LevelSelectionParent?.SetActive(false);
            Click();
        }
        if (ButtonName == "Level3")
        {
            Click();
            levelName = "NightGameplay";
            ControlSelection?.SetActive(true);
            LevelSelectionParent?.SetActive(false);
        }
    }

    private static void Click() => SoundController.Static?.playSoundFromName("Click");
}
