using Downtrack.Engine;
using Raylib_cs;

namespace Downtrack.Desktop.Input;

/// <summary>Reads the window's mouse, keyboard, touches and first gamepad and maps them into the snapshot.</summary>
public sealed class RaylibInputSource : IInputSource
{
    private readonly InputMappingState _state = new();
    private double _lastHostTime;

    public void SceneLoaded() => _state.ForgetSteering();

    public void Poll(InputSnapshot snapshot, double hostTime)
    {
        var raw = Read((float)(hostTime - _lastHostTime));
        _lastHostTime = hostTime;
        InputMapping.Map(raw, _state, snapshot);
    }

    /// <summary>The devices' state now; <paramref name="seconds"/> is the frame's length.</summary>
    public static RawInput Read(float seconds)
    {
        var raw = new RawInput
        {
            MousePosition = Raylib.GetMousePosition(),
            MouseLeft = Raylib.IsMouseButtonDown(MouseButton.Left),
            Seconds = seconds,
            ScreenWidth = Raylib.GetScreenWidth(),
            ScreenHeight = Raylib.GetScreenHeight(),
        };
        // The desktop reports the mouse as a touch too; only count touches the mouse does not explain.
        if (!raw.MouseLeft && Raylib.GetTouchPointCount() > 0)
        {
            raw.TouchCount = Raylib.GetTouchPointCount();
            raw.TouchPosition = Raylib.GetTouchPosition(0);
        }
        Key keys = Key.None;
        var table = KeyTable.All;
        for (int i = 0; i < table.Count; i++)
            if (Raylib.IsKeyDown((KeyboardKey)table[i].Code)) keys |= table[i].Key;
        if (Raylib.IsKeyDown(KeyboardKey.KpEnter)) keys |= Key.Enter;
        raw.Keys = keys;

        if (Raylib.IsGamepadAvailable(0))
        {
            // The stick as it is: the dead zone is the player's setting, applied by the mapping.
            float x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft)) x = -1;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight)) x = 1;
            raw.GamepadX = x;
            raw.GamepadHold = Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown)
                || Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0.3f;
            raw.GamepadStart = Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight);
            raw.GamepadBack = Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight);
            // Menus: A presses the focused button, the d-pad moves the focus (and steers, as the stick).
            Key pad = Key.None;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown)) pad |= Key.Enter;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp)) pad |= Key.Up;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown)) pad |= Key.Down;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft)) pad |= Key.Left;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight)) pad |= Key.Right;
            raw.GamepadKeys = pad;
        }
        return raw;
    }
}
