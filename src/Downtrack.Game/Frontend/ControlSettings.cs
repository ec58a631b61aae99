using System.Globalization;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>The four actions a player can move to another key.</summary>
public enum ControlAction { GoFast, SteerLeft, SteerRight, Back }

/// <summary>
/// The player's controls, kept in the settings store beside the other settings: steering sensitivity per device
/// (percent of the device's horizontal movement handed on as touch 0's drag, 25 to 400, default 100: at 100 the
/// race is exactly as the device moves), the gamepad's dead zone (percent of the stick's travel, 0 to 50, default
/// 15), and one key code per action (<see cref="KeyTable"/>'s codes; defaults Space, Left, Right, Escape).
/// A stored value out of range is clamped, an unknown key code or two actions on one key reset to the defaults;
/// each with a log line, and the mended value is written back so the line comes once.
/// </summary>
public static class ControlSettings
{
    public const string SteeringSensitivityMouse = "SteeringSensitivityMouse";
    public const string SteeringSensitivityKeys = "SteeringSensitivityKeys";
    public const string SteeringSensitivityPad = "SteeringSensitivityPad";
    public const string PadDeadzone = "PadDeadzone";
    public const string KeyGoFast = "KeyGoFast";
    public const string KeySteerLeft = "KeySteerLeft";
    public const string KeySteerRight = "KeySteerRight";
    public const string KeyBack = "KeyBack";

    public const int MinSensitivity = 25, MaxSensitivity = 400, DefaultSensitivity = 100;
    public const int MinDeadzone = 0, MaxDeadzone = 50, DefaultDeadzone = 15;

    /// <summary>The sensitivity keys in the order the Controls page shows them: mouse, keys, pad.</summary>
    public static readonly string[] SensitivityKeys = { SteeringSensitivityMouse, SteeringSensitivityKeys, SteeringSensitivityPad };

    public static readonly ControlAction[] Actions = { ControlAction.GoFast, ControlAction.SteerLeft, ControlAction.SteerRight, ControlAction.Back };

    public static string KeyName(ControlAction action) => action switch
    {
        ControlAction.GoFast => KeyGoFast,
        ControlAction.SteerLeft => KeySteerLeft,
        ControlAction.SteerRight => KeySteerRight,
        _ => KeyBack,
    };

    /// <summary>The action's name as the Controls page shows it.</summary>
    public static string Label(ControlAction action) => action switch
    {
        ControlAction.GoFast => "Go fast",
        ControlAction.SteerLeft => "Steer left",
        ControlAction.SteerRight => "Steer right",
        _ => "Back / pause",
    };

    public static Key DefaultKey(ControlAction action) => action switch
    {
        ControlAction.GoFast => Key.Space,
        ControlAction.SteerLeft => Key.Left,
        ControlAction.SteerRight => Key.Right,
        _ => Key.Escape,
    };

    /// <summary>Up goes fast too, as the arrows' own go key, unless the player gave it to another action.</summary>
    public const Key SecondGoFastKey = Key.Up;

    /// <summary>A sensitivity in percent, clamped into 25..400 (the default while absent).</summary>
    public static int Sensitivity(SettingsStore store, string key) => Math.Clamp(store.GetInt(key, DefaultSensitivity), MinSensitivity, MaxSensitivity);

    public static int Deadzone(SettingsStore store) => Math.Clamp(store.GetInt(PadDeadzone, DefaultDeadzone), MinDeadzone, MaxDeadzone);

    /// <summary>The key of an action as stored; the default for an absent or unknown code (no repair, no log).</summary>
    public static Key KeyOf(SettingsStore store, ControlAction action)
    {
        var key = KeyTable.FromCode(store.GetInt(KeyName(action), KeyTable.CodeOf(DefaultKey(action))));
        return key == Key.None ? DefaultKey(action) : key;
    }

    /// <summary>
    /// Binds an action to a key. A key another action already has goes to that action in exchange for this one's
    /// old key, so no key ever does two things.
    /// </summary>
    public static void Assign(SettingsStore store, ControlAction action, Key key)
    {
        if (KeyTable.CodeOf(key) == 0) return;
        var old = KeyOf(store, action);
        foreach (var other in Actions)
            if (other != action && KeyOf(store, other) == key)
                store.SetInt(KeyName(other), KeyTable.CodeOf(old));
        store.SetInt(KeyName(action), KeyTable.CodeOf(key));
    }

    /// <summary>Every control back to its default (the keys removed, so they read as the defaults).</summary>
    public static void ResetToDefaults(SettingsStore store)
    {
        foreach (var k in SensitivityKeys) store.DeleteKey(k);
        store.DeleteKey(PadDeadzone);
        foreach (var a in Actions) store.DeleteKey(KeyName(a));
    }

    /// <summary>
    /// Mends damaged or out-of-range stored controls (each with a log line naming the key and what it holds now)
    /// and hands the controls to the input bindings. Called when a run starts and after every change.
    /// </summary>
    public static void Apply(EngineContext context)
    {
        var store = context.Settings;
        var log = context.Log;
        foreach (var k in SensitivityKeys) Mend(store, log, k, MinSensitivity, MaxSensitivity);
        Mend(store, log, PadDeadzone, MinDeadzone, MaxDeadzone);
        MendKeys(store, log);

        var b = context.Input.Bindings;
        b.MouseDragScale = Sensitivity(store, SteeringSensitivityMouse) / 100f;
        b.KeyDragScale = Sensitivity(store, SteeringSensitivityKeys) / 100f;
        b.StickDragScale = Sensitivity(store, SteeringSensitivityPad) / 100f;
        b.StickDeadZone = Deadzone(store) / 100f;
        var goFast = KeyOf(store, ControlAction.GoFast);
        b.SteerLeft = KeyOf(store, ControlAction.SteerLeft);
        b.SteerRight = KeyOf(store, ControlAction.SteerRight);
        b.Back = KeyOf(store, ControlAction.Back);
        bool upTaken = b.SteerLeft == SecondGoFastKey || b.SteerRight == SecondGoFastKey || b.Back == SecondGoFastKey;
        b.Hold = goFast | (upTaken ? Key.None : SecondGoFastKey);
    }

    private static void Mend(SettingsStore store, Log log, string key, int min, int max)
    {
        if (!store.HasKey(key)) return;
        int v = store.GetInt(key);
        if (v >= min && v <= max) return;
        int mended = Math.Clamp(v, min, max);
        log.Info($"Settings: {key} {v.ToString(CultureInfo.InvariantCulture)} is outside {min}..{max}; it is {mended.ToString(CultureInfo.InvariantCulture)} now.");
        store.SetInt(key, mended);
    }

    private static void MendKeys(SettingsStore store, Log log)
    {
        var seen = Key.None;
        bool clash = false;
        foreach (var a in Actions)
        {
            var name = KeyName(a);
            if (store.HasKey(name) && KeyTable.FromCode(store.GetInt(name)) == Key.None)
            {
                log.Info($"Settings: {name} {store.GetInt(name).ToString(CultureInfo.InvariantCulture)} is no key code; it is {KeyTable.NameOf(DefaultKey(a))} again.");
                store.DeleteKey(name);
            }
            var k = KeyOf(store, a);
            if ((seen & k) != 0) clash = true;
            seen |= k;
        }
        if (!clash) return;
        log.Info("Settings: two actions had the same key; every action has its default key again.");
        foreach (var a in Actions) store.DeleteKey(KeyName(a));
    }
}
