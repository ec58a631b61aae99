/*
 * Turns a pressed button's name into a switch between panels that are each optional, since a null
 * one is skipped.
 */
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>The control selection: either mode shows the loading panel (the choice itself is kept nowhere).</summary>
public sealed class ControlSelection : Component
{
    public SceneObject? LoadingMenuParent;
    public SceneObject? LevelSelectionParent;
    public SceneObject? ControlSelectionParent;
    public SceneObject? TotalCoinsParent;

    /// <summary>
    /// Names must match exactly, including the spelling "AccelarationMode"; any other name changes
    /// no panel and plays no sound.
    /// </summary>
    public void OnButtonClic(string ButtonName)
    {
        if (ButtonName == "AccelarationMode" || ButtonName == "ButtonMode")
        {
            Click();
            LoadingMenuParent?.SetActive(true);
            ControlSelectionParent?.SetActive(false);
            TotalCoinsParent?.SetActive(false);
        }
        // Unlike the mode branch, this leaves TotalCoinsParent as it is.
        if (ButtonName == "Back")
        {
            Click();
            ControlSelectionParent?.SetActive(false);
            LevelSelectionParent?.SetActive(true);
        }
    }

    private static void Click() => SoundController.Static?.playSoundFromName("Click");
}
