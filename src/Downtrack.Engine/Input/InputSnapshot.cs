using System.Numerics;

namespace Downtrack.Engine;

public enum TouchPhase { None, Began, Moved, Stationary, Ended }

/// <summary>The keys the game answers.</summary>
[Flags]
public enum Key
{
    None = 0,
    Escape = 1 << 0,
    P = 1 << 1,
    Q = 1 << 2,
    Down = 1 << 3,
    Space = 1 << 4,
    Left = 1 << 5,
    Right = 1 << 6,
    Up = 1 << 7,
    /// <summary>Enter, or a gamepad's A: presses the focused button.</summary>
    Enter = 1 << 8,
}

/// <summary>
/// The input of one frame, filled by the input source before any hook runs. Positions are in window pixels
/// with the origin at the top left. Reused every frame; read it, don't keep it.
/// </summary>
public sealed class InputSnapshot
{
    public int TouchCount { get; set; }
    public TouchPhase Touch0Phase { get; set; }
    public Vector2 Touch0Position { get; set; }
    /// <summary>Touch 0's movement since the previous frame, in pixels.</summary>
    public Vector2 Touch0Delta { get; set; }

    public bool PointerHeld { get; set; }
    public bool PointerWentDown { get; set; }
    public bool PointerWentUp { get; set; }
    public Vector2 PointerPosition { get; set; }
    /// <summary>
    /// The held pointer is made by keys or a gamepad (go fast, steer), not by a mouse or a finger: it drives the
    /// race like a touch but presses no UI button.
    /// </summary>
    public bool PointerSynthetic { get; set; }

    public Key KeysHeld { get; set; }
    public Key KeysWentDown { get; set; }

    public Vector3 Acceleration { get; set; }

    /// <summary>What the devices reported this frame before the mapping gave it meaning (a recording keeps this).</summary>
    public RawInput Raw { get; internal set; }
    /// <summary>Horizontal pointer movement this frame: pixels × 0.1, so a brisk flick reads about ±1.</summary>
    public float HorizontalAxis { get; set; }

    /// <summary>The screen's dots per inch as the platform reports it; 0 when it does not know.</summary>
    public float ScreenDpi { get; set; }

    /// <summary>The name of the horizontal pointer axis for <see cref="GetAxis"/>.</summary>
    public const string MouseXAxis = "Mouse X";

    /// <summary>A named input axis: "Mouse X" is <see cref="HorizontalAxis"/>; an unknown name reads 0.</summary>
    public float GetAxis(string name) => name == MouseXAxis ? HorizontalAxis : 0f;

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public Vector2 ScreenCentre => new(ScreenWidth / 2f, ScreenHeight / 2f);

    public const float AxisPerPixel = 0.1f;

    public bool IsHeld(Key key) => (KeysHeld & key) != 0;
    public bool WentDown(Key key) => (KeysWentDown & key) != 0;

    /// <summary>Clears per-frame edges and deltas; held state is kept for the source to update.</summary>
    public void BeginFrame()
    {
        PointerWentDown = false;
        PointerWentUp = false;
        KeysWentDown = Key.None;
        Touch0Delta = Vector2.Zero;
        HorizontalAxis = 0;
    }

    public void CopyFrom(InputSnapshot other)
    {
        TouchCount = other.TouchCount; Touch0Phase = other.Touch0Phase; Touch0Position = other.Touch0Position; Touch0Delta = other.Touch0Delta;
        PointerHeld = other.PointerHeld; PointerWentDown = other.PointerWentDown; PointerWentUp = other.PointerWentUp; PointerPosition = other.PointerPosition; PointerSynthetic = other.PointerSynthetic;
        KeysHeld = other.KeysHeld; KeysWentDown = other.KeysWentDown; Acceleration = other.Acceleration; HorizontalAxis = other.HorizontalAxis;
        ScreenWidth = other.ScreenWidth; ScreenHeight = other.ScreenHeight; ScreenDpi = other.ScreenDpi;
        Raw = other.Raw;
    }
}

/// <summary>Fills the snapshot at the start of each frame.</summary>
public interface IInputSource
{
    /// <param name="snapshot">The snapshot to update (already cleared of last frame's edges).</param>
    /// <param name="hostTime">Seconds of host time at this frame (unscaled, from the first frame).</param>
    void Poll(InputSnapshot snapshot, double hostTime);

    /// <summary>A new scene replaced the old one: drag a device was still to send back belongs to the old scene.</summary>
    void SceneLoaded() { }
}

/// <summary>No input at all.</summary>
public sealed class NoInput : IInputSource
{
    public void Poll(InputSnapshot snapshot, double hostTime)
    {
        snapshot.TouchCount = 0;
        snapshot.Touch0Phase = TouchPhase.None;
        snapshot.PointerHeld = false;
        snapshot.KeysHeld = Key.None;
    }
}

/// <summary>Where the centre of a named UI button is, for scripted clicks; the UI model provides it.</summary>
public interface IButtonLocator
{
    Vector2? FindButtonCentre(string buttonName);
}
