using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.TestKit;

/// <summary>Input a test sets between frames: held or not, and touch 0's movement this frame.</summary>
public sealed class ManualInput : IInputSource
{
    private bool _was;

    public bool Held { get; set; }
    public float Dx { get; set; }
    /// <summary>Forces touch 0's phase (for a touch that moves yet reports another phase).</summary>
    public TouchPhase? Phase { get; set; }
    /// <summary>Forces the touch count (for a moved phase reported with no touch).</summary>
    public int? Touches { get; set; }
    /// <summary>Keys that go down in the next frame only.</summary>
    public Key KeysDown { get; set; }

    public void Poll(InputSnapshot s, double hostTime)
    {
        s.PointerHeld = Held;
        s.PointerWentDown = Held && !_was;
        s.PointerWentUp = !Held && _was;
        s.TouchCount = Touches ?? (Held ? 1 : 0);
        var natural = Held ? (!_was ? TouchPhase.Began : Dx != 0 ? TouchPhase.Moved : TouchPhase.Stationary) : TouchPhase.None;
        s.Touch0Phase = Phase ?? natural;
        s.Touch0Delta = new Vector2(Held || Phase is not null ? Dx : 0, 0);
        s.KeysWentDown = KeysDown;
        KeysDown = Key.None;
        _was = Held;
    }
}
