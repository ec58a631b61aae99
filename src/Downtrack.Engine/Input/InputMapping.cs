using System.Numerics;

namespace Downtrack.Engine;

/// <summary>What the devices report in one frame, before any meaning is given to it.</summary>
public struct RawInput
{
    public Vector2 MousePosition;
    public bool MouseLeft;
    /// <summary>Touches the platform reports itself (none on most desktops).</summary>
    public int TouchCount;
    public Vector2 TouchPosition;
    /// <summary>The keyboard's keys held this frame.</summary>
    public Key Keys;
    /// <summary>Keyboard keys pressed again this frame while already held (a script's "key" event on a held key).</summary>
    public Key KeysPressedAgain;
    /// <summary>Left stick as the device reports it (the dead zone is the bindings'), or the d-pad: −1 (left) to 1 (right).</summary>
    public float GamepadX;
    /// <summary>A button or the right trigger.</summary>
    public bool GamepadHold;
    public bool GamepadStart;
    /// <summary>Gamepad B, the menus' back.</summary>
    public bool GamepadBack;
    /// <summary>The keys the gamepad stands in for in menus (A: Enter, the d-pad: the arrows); they steer and hold nothing.</summary>
    public Key GamepadKeys;
    /// <summary>Real seconds since the previous frame.</summary>
    public float Seconds;
    public int ScreenWidth;
    public int ScreenHeight;
}

/// <summary>What the mapping remembers from frame to frame.</summary>
public sealed class InputMappingState
{
    internal bool WasHeld;
    internal Vector2 LastPosition;
    internal PointerSource Source;
    internal Key LastKeys;
    internal Key LastDeviceKeys;
    internal bool LastPadBack;
    internal Vector2 SyntheticAnchor;
    /// <summary>Pixels of steering drag sent and not yet sent back, by the keys and by the stick.</summary>
    internal float KeyOffset, StickOffset;
    /// <summary>Steering keys held through a scene load steer nothing until they are let go.</summary>
    internal bool SteeringIgnored;

    internal float SteerOffset => KeyOffset + StickOffset;

    /// <summary>Steering drag sent by the keys or the stick that is still to be sent back.</summary>
    public float SteerOffsetPixels => SteerOffset;

    /// <summary>
    /// Forgets the steering drag still to send back, without sending it: after a scene load the new racer
    /// starts straight, and turning it back would turn it off its line (and its rider, and the camera with it).
    /// Steering keys or a stick still held then steer nothing until they are let go.
    /// </summary>
    public void ForgetSteering()
    {
        SyntheticAnchor.X += SteerOffset;   // the touch stays where it is
        KeyOffset = StickOffset = 0;
        SteeringIgnored = true;             // and a key still held does not start turning the new racer
    }
}

internal enum PointerSource { None, Mouse, Touch, Synthetic }

/// <summary>
/// Turns device state into the engine's input snapshot; the window's devices and input scripts both go through
/// it, so a script presses keys exactly as a player does. The mouse (or a real touch) is touch 0 and the primary
/// pointer. Without them the bindings' hold keys (Space, Up), A or the right trigger hold a synthetic touch at the
/// mouse's position. The steering keys (Left / Right) and the stick steer like a drag of touch 0 that always comes
/// back: each device's drag sent so far moves towards its deflection × <see cref="MaxSteerPixels"/> at
/// <see cref="DragPixelsPerSecond"/>, both times that device's drag scale, and back to 0 when the key or stick is let
/// go, so the heading turns while a key is held and turns back to where it was after it. A mouse drag is passed on
/// times the mouse's drag scale (untouched at 1). The stick reads through the bindings' dead zone first. The bound
/// back key, gamepad B and Start are the back key (<see cref="Key.Escape"/> in the snapshot's keys). A pure function
/// of its inputs and state, so tests drive it directly.
/// </summary>
public static class InputMapping
{
    /// <summary>How fast the keys drag: 3 pixels a frame at 60 frames a second.</summary>
    public const float DragPixelsPerSecond = 180f;

    /// <summary>The most drag a key or a full stick sends before the racer runs on at that heading.</summary>
    public const float MaxSteerPixels = 60f;

    private const float SnapPixels = 1e-3f;

    public static void Map(in RawInput raw, InputMappingState state, InputSnapshot s)
    {
        s.Raw = raw;
        var b = s.Bindings;
        s.ScreenWidth = Math.Max(1, raw.ScreenWidth);
        s.ScreenHeight = Math.Max(1, raw.ScreenHeight);

        var board = raw.Keys;
        float keyAxis = (board & b.SteerRight) != 0 ? 1 : 0;
        if ((board & b.SteerLeft) != 0) keyAxis -= 1;
        float stickRaw = float.IsFinite(raw.GamepadX) ? Math.Clamp(raw.GamepadX, -1f, 1f) : 0;
        float stick = b.StickAfterDeadZone(stickRaw);
        if (keyAxis == 0 && stick == 0) state.SteeringIgnored = false;
        if (state.SteeringIgnored) keyAxis = stick = 0;
        // The steering drag holds the touch until it has all been sent back, as a finger must stay down to drag.
        bool steering = keyAxis != 0 || stick != 0 || state.SteerOffset != 0;
        bool syntheticHeld = steering || (board & b.Hold) != 0 || raw.GamepadHold;

        var source = raw.MouseLeft ? PointerSource.Mouse
            : raw.TouchCount > 0 ? PointerSource.Touch
            : syntheticHeld ? PointerSource.Synthetic
            : PointerSource.None;
        bool held = source != PointerSource.None;
        bool continuing = held && state.WasHeld && source == state.Source;

        // A touch does not move in the frame it begins; the steering drag waits for the touch's second frame.
        float steer = 0;
        if (held && state.WasHeld)
        {
            float seconds = Math.Clamp(float.IsFinite(raw.Seconds) ? raw.Seconds : 0, 0, 0.25f);
            steer = Approach(ref state.KeyOffset, keyAxis * MaxSteerPixels * b.KeyDragScale, DragPixelsPerSecond * b.KeyDragScale * seconds)
                + Approach(ref state.StickOffset, stick * MaxSteerPixels * b.StickDragScale, DragPixelsPerSecond * b.StickDragScale * seconds);
        }
        else if (!held) state.KeyOffset = state.StickOffset = 0;

        Vector2 position;
        switch (source)
        {
            case PointerSource.Mouse: position = raw.MousePosition; break;
            case PointerSource.Touch: position = raw.TouchPosition; break;
            case PointerSource.Synthetic:
                if (!continuing) state.SyntheticAnchor = raw.MousePosition - new Vector2(state.SteerOffset, 0);
                position = state.SyntheticAnchor + new Vector2(state.SteerOffset, 0);
                break;
            default: position = raw.MousePosition; break;
        }

        // Nor when the pointer changes device; the keys' steering drag adds to whatever the pointer does.
        var delta = continuing ? position - state.LastPosition : Vector2.Zero;
        if (source is PointerSource.Mouse or PointerSource.Touch) delta.X *= b.MouseDragScale;
        if (source != PointerSource.Synthetic || !continuing) delta.X += steer;

        s.PointerHeld = held;
        s.PointerWentDown = held && !state.WasHeld;
        s.PointerWentUp = !held && state.WasHeld;
        s.PointerPosition = position;
        s.PointerSynthetic = source == PointerSource.Synthetic;
        s.Touch0Position = position;
        s.Touch0Delta = delta;
        s.HorizontalAxis = delta.X * InputSnapshot.AxisPerPixel;
        if (held)
        {
            s.TouchCount = Math.Max(1, raw.TouchCount);
            s.Touch0Phase = !state.WasHeld ? TouchPhase.Began : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        }
        else if (state.WasHeld)
        {
            s.TouchCount = 1;
            s.Touch0Phase = TouchPhase.Ended;
        }
        else
        {
            s.TouchCount = 0;
            s.Touch0Phase = TouchPhase.None;
        }

        var boardDown = (board & ~state.LastDeviceKeys) | (raw.KeysPressedAgain & board);
        bool padBack = raw.GamepadBack || raw.GamepadStart;
        bool back = (board & b.Back) != 0 || padBack;
        var keys = (board & ~Key.Escape) | (raw.GamepadKeys & ~Key.Escape) | (back ? Key.Escape : Key.None);
        var keysDown = keys & ~state.LastKeys;
        if ((boardDown & b.Back) != 0) keysDown |= Key.Escape;   // a key pressed again is the back key pressed again
        keysDown |= raw.KeysPressedAgain & board & ~Key.Escape;

        var capture = s.Capture;
        if (capture.Waiting)
        {
            bool padBackDown = padBack && !state.LastPadBack;
            if ((boardDown & Key.Escape) != 0 || (padBackDown && boardDown == Key.None)) capture.Answer(Key.None);
            else if (boardDown != Key.None) capture.Answer(KeyTable.Lowest(boardDown));
            // The key that answers does nothing else this frame.
            if (!capture.Waiting) { keysDown = Key.None; boardDown = Key.None; }
        }

        s.KeysHeld = keys;
        s.KeysWentDown = keysDown;
        s.DeviceKeysHeld = board;
        s.DeviceKeysWentDown = boardDown;
        s.StickX = stickRaw;
        s.Acceleration = Vector3.Zero;

        state.WasHeld = held;
        state.Source = source;
        state.LastPosition = position;
        state.LastKeys = keys;
        state.LastDeviceKeys = board;
        state.LastPadBack = padBack;
    }

    /// <summary>Moves a device's drag offset towards its target by at most a step; returns the drag sent this frame.</summary>
    private static float Approach(ref float offset, float target, float step)
    {
        float next = offset + Math.Clamp(target - offset, -step, step);
        if (MathF.Abs(next - target) < SnapPixels) next = target;   // rounding must not leave a hair of drag
        float sent = next - offset;
        offset = next;
        return sent;
    }
}
