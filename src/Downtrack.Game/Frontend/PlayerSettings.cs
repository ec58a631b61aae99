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
