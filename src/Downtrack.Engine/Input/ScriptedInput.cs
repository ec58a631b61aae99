using System.Numerics;

namespace Downtrack.Engine;

/// <summary>
/// Plays an <see cref="InputScript"/> into the snapshot: an event at time T takes effect in the first frame whose
/// host time has reached T. A drag holds touch 0 as well as moving it.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private const double Epsilon = 1e-6;
    private readonly InputScript _script;
    private int _cursor;
    private bool _latched;            // held by press ... release
    private bool _wasHeld;
    private bool _releaseNextFrame;   // a click lasts one frame
    private Key _keyReleaseNextFrame;
    private Key _latchedKeys;
    private Vector2 _position;
    private bool _positionSet;
    private float _tilt;
    private float _stick;
    /// <summary>The window's size from a "screen" line on (0: the host's).</summary>
    private int _width, _height;
    private double _lastHostTime;
    private readonly InputMappingState _mapping = new();

    /// <summary>
    /// The header key naming what was held in the frame before the script's first (a recording of a race that
    /// began under a held finger or key): "X Y [down] [pad] [stick SX] [KEY ...] [pad:KEY ...]".
    /// </summary>
    public const string BeforeKey = "before";

    private RawInput? _before;

    public ScriptedInput(InputScript script)
    {
        _script = script;
        if (script.Header.TryGetValue(BeforeKey, out var before)) _before = ParseBefore(before);
    }

    /// <summary>The "before" header as device state; a value that does not read is ignored (the script plays as it is).</summary>
    private static RawInput? ParseBefore(string text)
    {
        var w = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        if (w.Length < 2 || !float.TryParse(w[0], System.Globalization.NumberStyles.Float, ci, out var x) || !float.TryParse(w[1], System.Globalization.NumberStyles.Float, ci, out var y)
            || !float.IsFinite(x) || !float.IsFinite(y)) return null;
        var raw = new RawInput { MousePosition = new Vector2(x, y) };
        for (int i = 2; i < w.Length; i++)
        {
            if (w[i] == "down") raw.MouseLeft = true;
            else if (w[i] == "pad") raw.GamepadHold = true;
            else if (w[i] == "stick" && i + 1 < w.Length && float.TryParse(w[++i], System.Globalization.NumberStyles.Float, ci, out var sx) && float.IsFinite(sx)) raw.GamepadX = Math.Clamp(sx, -1f, 1f);
            else if (w[i].StartsWith("pad:", StringComparison.Ordinal) && Enum.TryParse<Key>(w[i][4..], out var padKey) && padKey != Key.None)
            {
                if (padKey == Key.Escape) raw.GamepadBack = true;
                else raw.GamepadKeys |= padKey;
            }
            else if (Enum.TryParse<Key>(w[i], out var key) && key != Key.None) raw.Keys |= key;
            else return null;
        }
        return raw;
    }

    /// <summary>Finds buttons for click events; set by the host once the UI exists.</summary>
    public IButtonLocator? Buttons { get; set; }

    /// <summary>Switches the internet's reachability for online / offline events; set by the host.</summary>
    public Action<bool>? Internet { get; set; }

    /// <summary>Told about events that could not be played (a click on a button that is not there).</summary>
    public Action<string>? Problem { get; set; }

    /// <summary>How many events could not be played; a host treats a script with problems as a failed run.</summary>
    public int Problems { get; private set; }

    /// <summary>Plays into this context: clicks find its UI, problems go to its log, online / offline switch its reachability.</summary>
    public void Attach(EngineContext context)
    {
        Buttons = context.Ui;
        Problem = context.Log.Error;
        Internet = context.App.SwitchInternet;
    }

    public void SceneLoaded() => _mapping.ForgetSteering();

    public void Poll(InputSnapshot s, double hostTime)
    {
        if (!_positionSet) { _position = s.ScreenCentre; _positionSet = true; }
        if (_before is { } before)
        {
            // The frame before the first, then the scene load that came between them, as the recording saw them.
            _before = null;
            before.Seconds = HeadlessHost.FrameSeconds;
            before.ScreenWidth = s.ScreenWidth;
            before.ScreenHeight = s.ScreenHeight;
            InputMapping.Map(before, _mapping, s);
            _mapping.ForgetSteering();
            s.BeginFrame();
            _wasHeld = before.MouseLeft;
            _lastHostTime = hostTime - HeadlessHost.FrameSeconds;
        }
        var t = hostTime + Epsilon;

        if (_releaseNextFrame) { _latched = false; _releaseNextFrame = false; }
        _latchedKeys &= ~_keyReleaseNextFrame;
        _keyReleaseNextFrame = Key.None;
        Key wentDown = Key.None;

        var events = _script.Events;
        while (_cursor < events.Count && events[_cursor].Start <= t)
        {
            var e = events[_cursor++];
            switch (e.Verb)
            {
                case InputScript.Verb.Press:
                    _latched = true;
                    if (e.Position is { } p) _position = p;
                    break;
                case InputScript.Verb.Release:
                    _latched = false;
                    break;
                case InputScript.Verb.Key:
                    _latchedKeys |= e.Key;
                    wentDown |= e.Key;
                    _keyReleaseNextFrame |= e.Key;
                    break;
                case InputScript.Verb.Click:
                    var centre = Buttons?.FindButtonCentre(e.Button);
                    if (centre is null) { Problems++; Problem?.Invoke($"input line {e.Line}: no button named '{InputScript.Shown(e.Button)}' to click"); break; }
                    _position = centre.Value;
                    _latched = true;
                    _releaseNextFrame = true;
                    break;
                case InputScript.Verb.Tilt:
                    _tilt = e.Amount;
                    break;
                case InputScript.Verb.Move:
                    _position = e.Position!.Value;
                    break;
                case InputScript.Verb.Stick:
                    _stick = e.Amount;
                    break;
                case InputScript.Verb.Screen:
                    _width = (int)e.Position!.Value.X;
                    _height = (int)e.Position!.Value.Y;
                    break;
                case InputScript.Verb.Online:
                case InputScript.Verb.Offline:
                    if (Internet is null) { Problems++; Problem?.Invoke($"input line {e.Line}: nothing here switches the internet"); break; }
                    Internet(e.Verb == InputScript.Verb.Online);
                    break;
            }
        }

        bool held = _latched;
        float dx = 0;
        Key keys = _latchedKeys;
        bool padHeld = false;
        Key padKeys = Key.None;
        for (int i = 0; i < events.Count; i++)   // indexed: a foreach over the interface would allocate each frame
        {
            var e = events[i];
            if (e.Start > t) break;
            bool inside = e.End > t;
            if (!inside) continue;
            switch (e.Verb)
            {
                case InputScript.Verb.Hold:
                    // The hold's place is where the pointer goes down; a drag moves it on from there.
                    if (!held && !_wasHeld && e.Position is { } p) _position = p;
                    held = true;
                    break;
                case InputScript.Verb.Drag:
                    held = true;
                    dx += e.Amount;
                    break;
                case InputScript.Verb.KeyHold:
                    keys |= e.Key;
                    break;
                case InputScript.Verb.PadHold:
                    padHeld = true;
                    break;
                case InputScript.Verb.PadKey:
                    padKeys |= e.Key;
                    break;
            }
        }

        // A touch's first frame is its "began" frame: it does not move yet.
        if (held && !_wasHeld) dx = 0;
        if (held) _position += new Vector2(dx, 0);
        _wasHeld = held;

        // The script's pointer is the mouse and its keys are the keyboard, through the same mapping as the
        // window's devices: Space holds the pointer, the arrows steer.
        var raw = new RawInput
        {
            MousePosition = _position,
            MouseLeft = held,
            Keys = keys,
            // A "key" event is a press of its own even when the same key is already held.
            KeysPressedAgain = wentDown,
            GamepadX = _stick,
            GamepadHold = padHeld,
            GamepadKeys = padKeys & ~Key.Escape,
            GamepadBack = (padKeys & Key.Escape) != 0,
            Seconds = (float)(hostTime - _lastHostTime),
            ScreenWidth = _width > 0 ? _width : s.ScreenWidth,
            ScreenHeight = _height > 0 ? _height : s.ScreenHeight,
        };
        _lastHostTime = hostTime;
        InputMapping.Map(raw, _mapping, s);
        s.Acceleration = new Vector3(_tilt, s.Acceleration.Y, s.Acceleration.Z);
    }
}
