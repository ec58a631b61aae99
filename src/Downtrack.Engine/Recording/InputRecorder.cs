using System.Globalization;
using System.Numerics;
using System.Text;

namespace Downtrack.Engine;

/// <summary>
/// Keeps what the input source handed the game, frame by frame, so any stretch of a run can be written out as an
/// input script that plays the same frames again. Only frames whose input changed are kept; a touch is kept as
/// the mouse, and the gamepad's menu keys (A, B or Start, the d-pad) as "padkey" holds, so the script's frames map
/// to the very same snapshots.
/// </summary>
public sealed class InputRecorder
{
    private readonly struct State : IEquatable<State>
    {
        public readonly Vector2 Position;
        public readonly bool Down;
        public readonly Key Keys;
        public readonly float Stick;
        public readonly bool Pad;
        public readonly float Tilt;
        /// <summary>Keys that went down again while held (a script's "key" on a held key).</summary>
        public readonly Key Again;
        /// <summary>The gamepad's menu keys: Enter (A), Escape (B or Start), the d-pad's arrows.</summary>
        public readonly Key PadKeys;
        /// <summary>The window's size in pixels (the UI lays out, and scripted clicks land, by it).</summary>
        public readonly int Width, Height;

        public State(Vector2 position, bool down, Key keys, float stick, bool pad, float tilt, Key again, Key padKeys, int width = 0, int height = 0)
        {
            Position = position; Down = down; Keys = keys; Stick = stick; Pad = pad; Tilt = tilt; Again = again; PadKeys = padKeys;
            Width = width; Height = height;
        }

        public bool Equals(State o) => Position == o.Position && Down == o.Down && Keys == o.Keys && Stick.Equals(o.Stick)
            && Pad == o.Pad && Tilt.Equals(o.Tilt) && Again == o.Again && PadKeys == o.PadKeys && Width == o.Width && Height == o.Height;
        public override bool Equals(object? obj) => obj is State s && Equals(s);
        public override int GetHashCode() => HashCode.Combine(Position, Down, Keys, Stick, Pad, Tilt, Again, HashCode.Combine(PadKeys, Width, Height));
    }

    private readonly record struct Frame(double Time, State State);

    /// <summary>Every key, one bit each, in bit order.</summary>
    private static readonly Key[] Keys = Enumerable.Range(0, 64).Select(i => (Key)(1UL << i)).ToArray();

    // Sized for a long race of mouse steering: growing it later is a rare doubling, never a per-frame cost.
    private readonly List<Frame> _frames = new(16384);
    private bool _captured;
    private State _last;

    /// <summary>Host time of the latest captured frame, and the frame length after it.</summary>
    public double LastFrameTime { get; private set; }
    public double EndTime { get; private set; }

    /// <summary>Frames kept (only those whose input changed).</summary>
    public int KeptFrames => _frames.Count;

    /// <summary>Takes this frame's input; <paramref name="hostTime"/> is the time the source was polled with.</summary>
    public void Capture(InputSnapshot s, double hostTime, double frameSeconds)
    {
        var raw = s.Raw;
        var keys = raw.Keys;
        var padKeys = raw.GamepadKeys | (raw.GamepadStart || raw.GamepadBack ? Key.Escape : Key.None);
        bool down = raw.MouseLeft || raw.TouchCount > 0;
        var position = raw.MouseLeft ? raw.MousePosition : raw.TouchCount > 0 ? raw.TouchPosition : raw.MousePosition;
        float stick = float.IsFinite(raw.GamepadX) ? Math.Clamp(raw.GamepadX, -1f, 1f) : 0f;
        // Pressed again while already held (a key going down afresh needs no line of its own).
        var again = raw.KeysPressedAgain & keys & (_captured ? _last.Keys : Key.None);
        var state = new State(position, down, keys, stick, raw.GamepadHold, s.Acceleration.X, again, padKeys, raw.ScreenWidth, raw.ScreenHeight);
        if (!_captured || !state.Equals(_last)) _frames.Add(new Frame(hostTime, state));
        _captured = true;
        _last = state;
        LastFrameTime = hostTime;
        EndTime = hostTime + frameSeconds;
    }

    /// <summary>Keep every frame from the start (a recording of the whole run is asked for): <see cref="Forget"/> does nothing.</summary>
    public bool KeepAll { get; set; }

    /// <summary>Lets go of frames before <paramref name="hostTime"/>, keeping the input that held then.</summary>
    public void Forget(double hostTime)
    {
        if (KeepAll) return;
        // The input of the frame before is kept too: a stretch starting there names it (see Write).
        int first = 0;
        while (first + 1 < _frames.Count && _frames[first + 1].Time < hostTime) first++;
        if (first > 0) _frames.RemoveRange(0, first);
    }

    /// <summary>
    /// The input from <paramref name="from"/> to the latest frame as a script, times counted from
    /// <paramref name="from"/>, after the header lines ("# key: value").
    /// </summary>
    public string Write(double from, IEnumerable<KeyValuePair<string, string>> header, string title)
    {
        var sb = new StringBuilder();
        sb.Append("# ").Append(title).Append('\n');
        foreach (var (key, value) in header) sb.Append("# ").Append(key).Append(": ").Append(value).Append('\n');
        // What was held in the frame before the stretch (a race reloaded under a held finger): the replay's
        // mapping starts from it, so a hold that goes on is not a new press.
        int before = -1;
        for (int i = 0; i < _frames.Count && _frames[i].Time < from; i++) before = i;
        if (before >= 0 && _frames[before].State is var b && (b.Down || b.Keys != Key.None || b.Stick != 0 || b.Pad || b.PadKeys != Key.None))
        {
            sb.Append("# ").Append(ScriptedInput.BeforeKey).Append(": ").Append(F(b.Position.X)).Append(' ').Append(F(b.Position.Y));
            if (b.Down) sb.Append(" down");
            if (b.Pad) sb.Append(" pad");
            if (b.Stick != 0) sb.Append(" stick ").Append(F(b.Stick));
            for (int k = 0; k < Keys.Length; k++)
            {
                if ((b.Keys & Keys[k]) != 0) sb.Append(' ').Append(Keys[k]);
                if ((b.PadKeys & Keys[k]) != 0) sb.Append(" pad:").Append(Keys[k]);
            }
            sb.Append('\n');
        }
        var heldSince = new double[Keys.Length];
        var padKeySince = new double[Keys.Length];
        double padSince = 0;
        var prev = new State(new Vector2(float.NaN), false, Key.None, 0, false, 0, Key.None, Key.None);
        int start = 0;
        while (start + 1 < _frames.Count && _frames[start + 1].Time <= from) start++;
        // The size at the start is the header's; a "screen" line says when the window changed size after it.
        int width = start < _frames.Count ? _frames[start].State.Width : 0, height = start < _frames.Count ? _frames[start].State.Height : 0;
        for (int i = start; i < _frames.Count; i++)
        {
            var (time, now) = _frames[i];
            double t = Math.Max(0, time - from);
            if (now.Position != prev.Position) Line(sb, t).Append("move ").Append(F(now.Position.X)).Append(' ').Append(F(now.Position.Y)).Append('\n');
            if (now.Down && !prev.Down) Line(sb, t).Append("press\n");
            if (!now.Down && prev.Down) Line(sb, t).Append("release\n");
            for (int k = 0; k < Keys.Length; k++)
            {
                bool on = (now.Keys & Keys[k]) != 0, was = (prev.Keys & Keys[k]) != 0;
                if (on && !was) heldSince[k] = t;
                if (!on && was) KeyHold(sb, heldSince[k], t, Keys[k]);
                if ((now.Again & Keys[k]) != 0) Line(sb, t).Append("key ").Append(Keys[k]).Append('\n');
                bool padOn = (now.PadKeys & Keys[k]) != 0, padWas = (prev.PadKeys & Keys[k]) != 0;
                if (padOn && !padWas) padKeySince[k] = t;
                if (!padOn && padWas) Range(sb, padKeySince[k], t).Append("padkey ").Append(Keys[k]).Append('\n');
            }
            if (!now.Stick.Equals(prev.Stick)) Line(sb, t).Append("stick ").Append(F(now.Stick)).Append('\n');
            if ((now.Width != width || now.Height != height) && now.Width > 0 && now.Height > 0)
            {
                Line(sb, t).Append("screen ").Append(now.Width).Append(' ').Append(now.Height).Append('\n');
                (width, height) = (now.Width, now.Height);
            }
            if (now.Pad && !prev.Pad) padSince = t;
            if (!now.Pad && prev.Pad) Range(sb, padSince, t).Append("padhold\n");
            if (!now.Tilt.Equals(prev.Tilt)) Line(sb, t).Append("tilt ").Append(F(now.Tilt)).Append('\n');
            prev = now;
        }
        // What is still held at the end is held to the end of the last frame.
        double end = Math.Max(0, EndTime - from);
        for (int k = 0; k < Keys.Length; k++)
        {
            if ((prev.Keys & Keys[k]) != 0) KeyHold(sb, heldSince[k], end, Keys[k]);
            if ((prev.PadKeys & Keys[k]) != 0) Range(sb, padKeySince[k], end).Append("padkey ").Append(Keys[k]).Append('\n');
        }
        if (prev.Pad) Range(sb, padSince, end).Append("padhold\n");
        if (prev.Down) Line(sb, end).Append("release\n");
        return sb.ToString();
    }

    private static void KeyHold(StringBuilder sb, double since, double until, Key key) =>
        Range(sb, since, until).Append("keyhold ").Append(key).Append('\n');

    // Six decimals: a frame lies 1/60 s from the next, and a script event at T reaches the frame whose host time
    // is within a microsecond of it, so the rounding never moves an event to another frame.
    private static StringBuilder Line(StringBuilder sb, double t) => sb.Append(T(t)).Append(' ');
    private static StringBuilder Range(StringBuilder sb, double a, double b) => sb.Append(T(a)).Append("..").Append(T(b)).Append(' ');
    private static string T(double t) => t.ToString("0.######", CultureInfo.InvariantCulture);
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
