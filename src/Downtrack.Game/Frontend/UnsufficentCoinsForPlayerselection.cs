using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// The racer selection's not-enough-coins pop-up. "ok" closes it and shows the racer selection again, on the same
/// racer: closing it used to leave no panel at all on screen.
/// </summary>
public sealed class UnsufficentCoinsForPlayerselection : Component
{
    public SceneObject? UnsufficentCoinsForPlayerselectionMenu;
    /// <summary>The racer selection panel, shown again when the pop-up closes.</summary>
    public SceneObject? PlayerSelectionMenu;

    public void OnButtonClick(string ButtonName)
    {
        if (ButtonName != "ok") return;
        SoundController.Static?.playSoundFromName("Click");
        UnsufficentCoinsForPlayerselectionMenu?.SetActive(false);
        PlayerSelectionMenu?.SetActive(true);
    }
}
