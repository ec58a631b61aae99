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
    /// <summary>The game's keys held this frame.</summary>
    public Key Keys;
    /// <summary>Left stick or d-pad, −1 (left) to 1 (right).</summary>
    public float GamepadX;
    /// <summary>A button or the right trigger.</summary>
    public bool GamepadHold;
    public bool GamepadStart;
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
    internal Vector2 SyntheticAnchor;
    /// <summary>Pixels of steering drag sent and not yet sent back.</summary>
    internal float SteerOffset;
    /// <summary>Steering keys held through a scene load steer nothing until they are let go.</summary>
    internal bool SteeringIgnored;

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
        SteerOffset = 0;
        SteeringIgnored = true;             // and a key still held does not start turning the new racer
    }
}

internal enum PointerSource { None, Mouse, Touch, Synthetic }

/// <summary>
/// Turns device state into the engine's input snapshot; the window's devices and input scripts both go through
/// it, so a script presses keys exactly as a player does. The mouse (or a real touch) is touch 0 and the primary
/// pointer. Without them Space, Up, A or the right trigger hold a synthetic touch at the mouse's position.
/// Left / Right and the stick steer like a drag of touch 0 that always comes back: the drag sent so far
/// (<see cref="InputMappingState.SteerOffsetPixels"/>) moves towards the stick's deflection × <see cref="MaxSteerPixels"/>
/// at <see cref="DragPixelsPerSecond"/>, and back to 0 when the key or stick is let go, so the heading turns while a
/// key is held and turns back to where it was after it. A mouse drag is passed on untouched.
/// Gamepad Start is Escape. A pure function of its inputs and state, so tests drive it directly.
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
        s.ScreenWidth = Math.Max(1, raw.ScreenWidth);
        s.ScreenHeight = Math.Max(1, raw.ScreenHeight);

        float axis = (raw.Keys & Key.Right) != 0 ? 1 : 0;
        if ((raw.Keys & Key.Left) != 0) axis -= 1;
        axis = Math.Clamp(axis + (float.IsFinite(raw.GamepadX) ? raw.GamepadX : 0), -1f, 1f);
        if (axis == 0) state.SteeringIgnored = false;
        if (state.SteeringIgnored) axis = 0;
        // The steering drag holds the touch until it has all been sent back, as a finger must stay down to drag.
        bool steering = axis != 0 || state.SteerOffset != 0;
        bool syntheticHeld = steering || (raw.Keys & (Key.Space | Key.Up)) != 0 || raw.GamepadHold;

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
            float target = axis * MaxSteerPixels;
            float step = DragPixelsPerSecond * Math.Clamp(float.IsFinite(raw.Seconds) ? raw.Seconds : 0, 0, 0.25f);
            float next = state.SteerOffset + Math.Clamp(target - state.SteerOffset, -step, step);
            if (MathF.Abs(next - target) < SnapPixels) next = target;   // rounding must not leave a hair of drag
            steer = next - state.SteerOffset;
            state.SteerOffset = next;
        }
        else if (!held) state.SteerOffset = 0;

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

        var keys = raw.Keys | (raw.GamepadStart ? Key.Escape : Key.None);
        s.KeysHeld = keys;
        s.KeysWentDown = keys & ~state.LastKeys;
        s.Acceleration = Vector3.Zero;

        state.WasHeld = held;
        state.Source = source;
        state.LastPosition = position;
        state.LastKeys = keys;
    }
}
