using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// The credits panel's back button; the back key does the same, so it steps back to the main menu instead of
/// asking to leave with the credits still on screen.
/// </summary>
public sealed class CreditsMenu : Component
{
    public SceneObject? CreditsMenuParent;
    public SceneObject? MainMenuParent;

    protected override void OnFrame()
    {
        if (Input.WentDown(Key.Escape)) OnButtonClick("Back");
    }

    public void OnButtonClick(string ButtonName)
    {
        if (ButtonName != "Back") return;
        CreditsMenuParent?.SetActive(false);
        MainMenuParent?.SetActive(true);
        SoundController.Static?.playSoundFromName("Click");
    }
}
