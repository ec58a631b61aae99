using System.Globalization;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// The settings panel of the menu: music and effects loudness in steps of 10 %, full screen, vsync and the ghost of the best run on or off.
/// Each change is written to its key and takes effect at once; "Back" (or the back key, while the Controls page
/// does not show) returns to the main menu.
/// </summary>
public sealed class SettingsPanel : Component
{
    public const int Step = 10;

    public SceneObject? SettingsParent;
    public SceneObject? MainMenuParent;
    public UiText? musicValue;
    public UiText? effectsValue;
    public UiText? fullScreenValue;
    public UiText? vsyncValue;
    public UiText? ghostsValue;

    /// <summary>The Controls page's box, which answers the back key itself while it shows.</summary>
    public SceneObject? ControlsBox;

    protected override void OnEnabled() => Refresh();

    protected override void OnFrame()
    {
        if (!Input.WentDown(Key.Escape)) return;
        if (ControlsBox is { ActiveInHierarchy: true } || ControlsBox?.Get<ControlsPage>()?.WentBackAt == Time.FrameCount) return;
        OnButtonClick("Back");
    }

    public void OnButtonClick(string ButtonName)
    {
        var store = Context.Settings;
        switch (ButtonName)
        {
            case "MusicDown": store.SetInt(PlayerSettings.MusicVolume, Math.Max(0, PlayerSettings.Music(store) - Step)); break;
            case "MusicUp": store.SetInt(PlayerSettings.MusicVolume, Math.Min(PlayerSettings.FullVolume, PlayerSettings.Music(store) + Step)); break;
            case "EffectsDown": store.SetInt(PlayerSettings.EffectsVolume, Math.Max(0, PlayerSettings.Effects(store) - Step)); break;
            case "EffectsUp": store.SetInt(PlayerSettings.EffectsVolume, Math.Min(PlayerSettings.FullVolume, PlayerSettings.Effects(store) + Step)); break;
            case "FullScreen":
                bool full = !Context.App.FullScreen;
                store.SetInt(PlayerSettings.FullScreen, full ? 1 : 0);
                Context.App.FullScreen = full;
                break;
            case "VSync": store.SetInt(PlayerSettings.VSync, PlayerSettings.IsVSync(store) ? 0 : 1); break;
            case "Ghosts": store.SetInt(PlayerSettings.Ghosts, PlayerSettings.ShowGhosts(store) ? 0 : 1); break;
            case "Back":
                SoundController.Static?.playSoundFromName("Click");
                SettingsParent?.SetActive(false);
                MainMenuParent?.SetActive(true);
                return;
            default: return;
        }
        SoundController.Static?.playSoundFromName("Click");
        PlayerSettings.Apply(Context);
        Refresh();
    }

    private void Refresh()
    {
        var store = Context.Settings;
        if (musicValue is not null) musicValue.Text = PlayerSettings.Music(store).ToString(CultureInfo.InvariantCulture) + " %";
        if (effectsValue is not null) effectsValue.Text = PlayerSettings.Effects(store).ToString(CultureInfo.InvariantCulture) + " %";
        if (fullScreenValue is not null) fullScreenValue.Text = Context.App.FullScreen ? "On" : "Off";
        if (vsyncValue is not null) vsyncValue.Text = PlayerSettings.IsVSync(store) ? "On" : "Off";
        if (ghostsValue is not null) ghostsValue.Text = PlayerSettings.ShowGhosts(store) ? "On" : "Off";
    }
}
