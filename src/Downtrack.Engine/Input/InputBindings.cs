namespace Downtrack.Engine;

/// <summary>
/// How the devices become touch 0 and the back key (<see cref="InputMapping"/> reads it every frame): the keys
/// that hold touch 0, the keys that steer its drag left and right, the back key, how much each device's
/// horizontal movement counts as drag, and the stick's dead zone. The defaults are the desktop's own keys and
/// the devices' movement as it is.
/// </summary>
public sealed class InputBindings
{
    public const Key DefaultHold = Key.Space | Key.Up;
    public const Key DefaultSteerLeft = Key.Left;
    public const Key DefaultSteerRight = Key.Right;
    public const Key DefaultBack = Key.Escape;
    public const float DefaultStickDeadZone = 0.15f;

    /// <summary>Keys that hold touch 0 while down.</summary>
    public Key Hold = DefaultHold;
    public Key SteerLeft = DefaultSteerLeft;
    public Key SteerRight = DefaultSteerRight;
    /// <summary>The key that reads as <see cref="Key.Escape"/> (the back key) in <see cref="InputSnapshot.KeysHeld"/>.</summary>
    public Key Back = DefaultBack;

    private float _mouse = 1f, _keys = 1f, _stick = 1f, _deadZone = DefaultStickDeadZone;

    /// <summary>Times the mouse's (or a touch's) horizontal movement handed on as touch 0's drag.</summary>
    public float MouseDragScale { get => _mouse; set => _mouse = Scale(value); }
    /// <summary>Times the steering keys' drag (how far and how fast they turn).</summary>
    public float KeyDragScale { get => _keys; set => _keys = Scale(value); }
    /// <summary>Times the stick's and the d-pad's drag.</summary>
    public float StickDragScale { get => _stick; set => _stick = Scale(value); }

    /// <summary>
    /// The part of the stick's travel (0 to 0.95) that reads as centred; past it the deflection grows from 0 again
    /// to 1 at the end, so just outside the dead zone steers gently.
    /// </summary>
    public float StickDeadZone
    {
        get => _deadZone;
        set => _deadZone = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.95f) : DefaultStickDeadZone;
    }

    /// <summary>The stick's deflection after the dead zone.</summary>
    public float StickAfterDeadZone(float x)
    {
        if (!float.IsFinite(x)) return 0;
        x = Math.Clamp(x, -1f, 1f);
        float a = MathF.Abs(x);
        if (a <= _deadZone) return 0;
        return MathF.CopySign((a - _deadZone) / (1f - _deadZone), x);
    }

    /// <summary>Back to the defaults.</summary>
    public void Reset()
    {
        Hold = DefaultHold; SteerLeft = DefaultSteerLeft; SteerRight = DefaultSteerRight; Back = DefaultBack;
        _mouse = _keys = _stick = 1f;
        _deadZone = DefaultStickDeadZone;
    }

    // A scale is positive and finite; anything else would freeze or fling the steering.
    private static float Scale(float v) => float.IsFinite(v) && v > 0 ? Math.Min(v, 100f) : 1f;
}

/// <summary>
/// A remapping list's wish for the next key pressed. While <see cref="Waiting"/>, the mapping takes the first
/// keyboard key that goes down (the keyboard's Escape, gamepad B or Start cancel instead) and that frame
/// reports no key going down, so the key does nothing else: it neither moves a menu's focus nor goes back.
/// </summary>
public sealed class KeyCapture
{
    public bool Waiting { get; private set; }
    /// <summary>The key taken by the latest capture; <see cref="Key.None"/> while waiting or after a cancel.</summary>
    public Key Captured { get; private set; }
    public bool Cancelled { get; private set; }
    /// <summary>The frame's answer has been given (a key or a cancel) and not yet read by <see cref="Take"/>.</summary>
    public bool Answered => !Waiting && (Captured != Key.None || Cancelled);

    public void Begin() { Waiting = true; Captured = Key.None; Cancelled = false; }

    /// <summary>Stops waiting without an answer.</summary>
    public void Stop() { Waiting = false; Captured = Key.None; Cancelled = false; }

    /// <summary>Reads the answer once: the key (None for a cancel), and clears it.</summary>
    public Key Take()
    {
        var k = Captured;
        Stop();
        return k;
    }

    internal void Answer(Key key) { Waiting = false; Captured = key; Cancelled = key == Key.None; }
}
