using System.Numerics;

namespace Downtrack.Engine;

public enum TouchPhase { None, Began, Moved, Stationary, Ended }

/// <summary>
/// The keyboard's keys the engine knows, one bit each, so a frame's held keys are one value. The first nine keep
/// their places; the rest are the keys a player may bind an action to (see <see cref="KeyTable"/> for their
/// names and codes).
/// </summary>
[Flags]
public enum Key : ulong
{
    None = 0,
    Escape = 1UL << 0,
    P = 1UL << 1,
    Q = 1UL << 2,
    Down = 1UL << 3,
    Space = 1UL << 4,
    Left = 1UL << 5,
    Right = 1UL << 6,
    Up = 1UL << 7,
    /// <summary>Enter, or a gamepad's A: presses the focused button.</summary>
    Enter = 1UL << 8,
    A = 1UL << 9, B = 1UL << 10, C = 1UL << 11, D = 1UL << 12, E = 1UL << 13, F = 1UL << 14, G = 1UL << 15,
    H = 1UL << 16, I = 1UL << 17, J = 1UL << 18, K = 1UL << 19, L = 1UL << 20, M = 1UL << 21, N = 1UL << 22,
    O = 1UL << 23, R = 1UL << 24, S = 1UL << 25, T = 1UL << 26, U = 1UL << 27, V = 1UL << 28, W = 1UL << 29,
    X = 1UL << 30, Y = 1UL << 31, Z = 1UL << 32,
    D0 = 1UL << 33, D1 = 1UL << 34, D2 = 1UL << 35, D3 = 1UL << 36, D4 = 1UL << 37,
    D5 = 1UL << 38, D6 = 1UL << 39, D7 = 1UL << 40, D8 = 1UL << 41, D9 = 1UL << 42,
    Tab = 1UL << 43, Backspace = 1UL << 44, Delete = 1UL << 45, Home = 1UL << 46, End = 1UL << 47,
    LeftShift = 1UL << 48, RightShift = 1UL << 49, LeftControl = 1UL << 50, RightControl = 1UL << 51,
    LeftAlt = 1UL << 52, RightAlt = 1UL << 53,
    Comma = 1UL << 54, Period = 1UL << 55, Slash = 1UL << 56, Semicolon = 1UL << 57, Apostrophe = 1UL << 58,
    Minus = 1UL << 59, Equal = 1UL << 60, LeftBracket = 1UL << 61, RightBracket = 1UL << 62, Backslash = 1UL << 63,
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

    /// <summary>
    /// The keys held, for what the game reads: the keyboard's keys and the gamepad's menu keys (A is Enter, the
    /// d-pad the arrows). <see cref="Key.Escape"/> here is the back key: the key <see cref="InputBindings.Back"/>
    /// names (Escape unless the player moved it), gamepad B or Start; the keyboard's own Escape only when it is
    /// the bound one.
    /// </summary>
    public Key KeysHeld { get; set; }
    public Key KeysWentDown { get; set; }

    /// <summary>The keyboard's keys as they are pressed, before any binding (what a remapping list listens to).</summary>
    public Key DeviceKeysHeld { get; set; }
    public Key DeviceKeysWentDown { get; set; }

    /// <summary>The gamepad's left stick as the device reports it, −1 (left) to 1 (right), before the dead zone.</summary>
    public float StickX { get; set; }

    /// <summary>
    /// How the devices become this snapshot: which keys hold and steer touch 0, the back key, each device's drag
    /// scale and the stick's dead zone. Kept across frames; the game sets it from its settings.
    /// </summary>
    public InputBindings Bindings { get; } = new();

    /// <summary>A request to take the next key pressed for a remapping list, answered by the mapping.</summary>
    public KeyCapture Capture { get; } = new();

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
        DeviceKeysWentDown = Key.None;
        Touch0Delta = Vector2.Zero;
        HorizontalAxis = 0;
    }

    public void CopyFrom(InputSnapshot other)
    {
        TouchCount = other.TouchCount; Touch0Phase = other.Touch0Phase; Touch0Position = other.Touch0Position; Touch0Delta = other.Touch0Delta;
        PointerHeld = other.PointerHeld; PointerWentDown = other.PointerWentDown; PointerWentUp = other.PointerWentUp; PointerPosition = other.PointerPosition; PointerSynthetic = other.PointerSynthetic;
        KeysHeld = other.KeysHeld; KeysWentDown = other.KeysWentDown; DeviceKeysHeld = other.DeviceKeysHeld; DeviceKeysWentDown = other.DeviceKeysWentDown;
        StickX = other.StickX; Acceleration = other.Acceleration; HorizontalAxis = other.HorizontalAxis;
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
        snapshot.DeviceKeysHeld = Key.None;
        snapshot.StickX = 0;
    }
}

/// <summary>Where the centre of a named UI button is, for scripted clicks; the UI model provides it.</summary>
public interface IButtonLocator
{
    Vector2? FindButtonCentre(string buttonName);
}
