using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>The credits panel's back button.</summary>
public sealed class CreditsMenu : Component
{
    public SceneObject? CreditsMenuParent;
    public SceneObject? MainMenuParent;

    public void OnButtonClick(string ButtonName)
    {
        if (ButtonName != "Back") return;
        CreditsMenuParent?.SetActive(false);
        MainMenuParent?.SetActive(true);
        SoundController.Static?.playSoundFromName("Click");
    }
}
