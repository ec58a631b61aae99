/*
 * Hides its panel and plays the click on the exact, case-sensitive name "Ok", and shows no other
 * panel in its place.
 */
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>A second not-enough-coins pop-up, closed by "Ok".</summary>
public sealed class UnsufficentCoinsMenu : Component
{
    public SceneObject? UnsufficentMenu;

    public void OnButtonClick(string ButtonName)
    {
        if (ButtonName != "Ok") return;
        UnsufficentMenu?.SetActive(false);
        SoundController.Static?.playSoundFromName("Click");
    }
}
