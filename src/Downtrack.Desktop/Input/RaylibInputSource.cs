using Downtrack.Engine;
using Raylib_cs;

namespace Downtrack.Desktop.Input;

/// <summary>Reads the window's mouse, keyboard, touches and first gamepad and maps them into the snapshot.</summary>
public sealed class RaylibInputSource : IInputSource
{
    private const float StickDeadZone = 0.25f;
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
        if (Raylib.IsKeyDown(KeyboardKey.Escape)) keys |= Key.Escape;
        if (Raylib.IsKeyDown(KeyboardKey.P)) keys |= Key.P;
        if (Raylib.IsKeyDown(KeyboardKey.Q)) keys |= Key.Q;
        if (Raylib.IsKeyDown(KeyboardKey.Down)) keys |= Key.Down;
        if (Raylib.IsKeyDown(KeyboardKey.Space)) keys |= Key.Space;
        if (Raylib.IsKeyDown(KeyboardKey.Left)) keys |= Key.Left;
        if (Raylib.IsKeyDown(KeyboardKey.Right)) keys |= Key.Right;
        if (Raylib.IsKeyDown(KeyboardKey.Up)) keys |= Key.Up;
        if (Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter)) keys |= Key.Enter;
        raw.Keys = keys;

        if (Raylib.IsGamepadAvailable(0))
        {
            float x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            if (MathF.Abs(x) < StickDeadZone) x = 0;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft)) x = -1;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight)) x = 1;
            raw.GamepadX = x;
            raw.GamepadHold = Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown)
                || Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0.3f;
            raw.GamepadStart = Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight);
            // Menus: A presses the focused button, B is the back key, the d-pad moves the focus (and still steers).
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown)) keys |= Key.Enter;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight)) keys |= Key.Escape;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp)) keys |= Key.Up;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown)) keys |= Key.Down;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft)) keys |= Key.Left;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight)) keys |= Key.Right;
            raw.Keys = keys;
        }
        return raw;
    }
}
