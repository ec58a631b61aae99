using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// The player's own settings, kept in the settings store beside the progress keys: music and effects loudness in
/// percent (0 to 100, default 100), full screen, vsync and ghosts as 0 or 1 (defaults 0, 1 and 1). A value out of
/// range reads as the nearest allowed one. Of the race only the ghost reads them (whether it races); the controls (steering sensitivity, dead zone and keys)
/// are <see cref="ControlSettings"/>'.
/// </summary>
public static class PlayerSettings
{
    public const string MusicVolume = "MusicVolume";
    public const string EffectsVolume = "EffectsVolume";
    public const string FullScreen = "FullScreen";
    public const string VSync = "VSync";
    /// <summary>Whether the ghost of the level's best run races beside the player (0 or 1, default 1).</summary>
    public const string Ghosts = "Ghosts";
    public const int FullVolume = 100;

    /// <summary>Every key of the player's settings, controls included, with its default and meaning (the progress keys are <see cref="ProgressKeys.All"/>).</summary>
    public static readonly IReadOnlyList<ProgressKey> All = new ProgressKey[]
    {
        new(MusicVolume, FullVolume, "music loudness in percent, 0 to 100"),
        new(EffectsVolume, FullVolume, "sound effects loudness in percent, 0 to 100"),
        new(FullScreen, 0, "1: the window starts full screen"),
        new(VSync, 1, "1: the window waits for the screen's refresh"),
        new(Ghosts, 1, "1: the ghost of the level's best run races beside the player"),
        new(ControlSettings.SteeringSensitivityMouse, ControlSettings.DefaultSensitivity, "percent of the mouse's sideways movement that steers, 25 to 400"),
        new(ControlSettings.SteeringSensitivityKeys, ControlSettings.DefaultSensitivity, "percent of the steering keys' drag, 25 to 400"),
        new(ControlSettings.SteeringSensitivityPad, ControlSettings.DefaultSensitivity, "percent of the stick's and the d-pad's drag, 25 to 400"),
        new(ControlSettings.PadDeadzone, ControlSettings.DefaultDeadzone, "percent of the stick's travel that reads as centred, 0 to 50"),
        new(ControlSettings.KeyGoFast, KeyTable.CodeOf(ControlSettings.DefaultKey(ControlAction.GoFast)), "key code of go fast (Space)"),
        new(ControlSettings.KeySteerLeft, KeyTable.CodeOf(ControlSettings.DefaultKey(ControlAction.SteerLeft)), "key code of steer left (Left)"),
        new(ControlSettings.KeySteerRight, KeyTable.CodeOf(ControlSettings.DefaultKey(ControlAction.SteerRight)), "key code of steer right (Right)"),
        new(ControlSettings.KeyBack, KeyTable.CodeOf(ControlSettings.DefaultKey(ControlAction.Back)), "key code of back / pause (Escape)"),
    };

    public static int Music(SettingsStore store) => Math.Clamp(store.GetInt(MusicVolume, FullVolume), 0, FullVolume);
    public static int Effects(SettingsStore store) => Math.Clamp(store.GetInt(EffectsVolume, FullVolume), 0, FullVolume);
    public static bool IsFullScreen(SettingsStore store) => store.GetInt(FullScreen, 0) > 0;
    public static bool IsVSync(SettingsStore store) => store.GetInt(VSync, 1) > 0;
    public static bool ShowGhosts(SettingsStore store) => store.GetInt(Ghosts, 1) > 0;

    /// <summary>Hands the stored settings to the sound, the window and the input bindings (<see cref="ControlSettings"/>).
    /// Full screen is only ever switched on here: a window started full screen (--fullscreen) stays so.</summary>
    public static void Apply(EngineContext context)
    {
        var store = context.Settings;
        ControlSettings.Apply(context);
        context.Audio.MusicVolume = Music(store) / (float)FullVolume;
        context.Audio.EffectsVolume = Effects(store) / (float)FullVolume;
        if (IsFullScreen(store)) context.App.FullScreen = true;
        context.App.VSync = IsVSync(store);
    }
}
