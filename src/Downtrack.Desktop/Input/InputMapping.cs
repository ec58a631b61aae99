using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Desktop.Input;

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
    internal Vector2 SyntheticPosition;
}

internal enum PointerSource { None, Mouse, Touch, Synthetic }

/// <summary>
/// Turns raw device state into the engine's input snapshot. The mouse (or a real touch) is touch 0 and the
/// primary pointer. Without them the keyboard and gamepad make a synthetic touch at the mouse's position:
/// Space, Up, A or the right trigger hold it; Left / Right or the stick drag it sideways at
/// <see cref="DragPixelsPerSecond"/>, so a held arrow reads exactly like a mouse dragged that fast.
/// Gamepad Start is Escape. A pure function of its inputs and state, so tests drive it directly.
/// </summary>
public static class InputMapping
{
    public const float DragPixelsPerSecond = 180f;

    public static void Map(in RawInput raw, InputMappingState state, InputSnapshot s)
    {
        s.ScreenWidth = Math.Max(1, raw.ScreenWidth);
        s.ScreenHeight = Math.Max(1, raw.ScreenHeight);

        float axis = (raw.Keys & Key.Right) != 0 ? 1 : 0;
        if ((raw.Keys & Key.Left) != 0) axis -= 1;
        axis = Math.Clamp(axis + raw.GamepadX, -1f, 1f);
        bool syntheticHeld = axis != 0 || (raw.Keys & (Key.Space | Key.Up)) != 0 || raw.GamepadHold;

        var source = raw.MouseLeft ? PointerSource.Mouse
            : raw.TouchCount > 0 ? PointerSource.Touch
            : syntheticHeld ? PointerSource.Synthetic
            : PointerSource.None;
        bool held = source != PointerSource.None;
        bool continuing = held && state.WasHeld && source == state.Source;

        Vector2 position;
        switch (source)
        {
            case PointerSource.Mouse: position = raw.MousePosition; break;
            case PointerSource.Touch: position = raw.TouchPosition; break;
            case PointerSource.Synthetic:
                if (!continuing) state.SyntheticPosition = raw.MousePosition;
                else state.SyntheticPosition += new Vector2(axis * DragPixelsPerSecond * MathF.Max(0, raw.Seconds), 0);
                position = state.SyntheticPosition;
                break;
            default: position = raw.MousePosition; break;
        }

        // A touch does not move in the frame it begins, nor when the pointer changes device.
        var delta = continuing ? position - state.LastPosition : Vector2.Zero;

        s.PointerHeld = held;
        s.PointerWentDown = held && !state.WasHeld;
        s.PointerWentUp = !held && state.WasHeld;
        s.PointerPosition = position;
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
