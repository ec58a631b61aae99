using System.Globalization;
using System.Numerics;

namespace Downtrack.Engine;

public sealed class InputScriptException : Exception
{
    public InputScriptException(int line, string message) : base($"line {line}: {message}") => Line = line;
    public int Line { get; }
}

/// <summary>
/// A timeline of input, one event per line, times in seconds of host time, '#' starting a comment:
/// <code>
/// T press [X Y]        pointer / touch 0 goes down (default: screen centre)
/// T release            pointer / touch 0 goes up
/// T0..T1 hold [X Y]    held over the interval
/// T0..T1 drag DX       touch 0 held and moving DX pixels a frame horizontally over the interval
/// T key NAME           key down this frame, up the next
/// T0..T1 keyhold NAME  key held over the interval
/// T click BUTTON       press and release over the centre of the named UI button
/// T tilt AX            device acceleration x from T on
/// T move X Y           the pointer moves to X Y (held or not)
/// T stick SX           gamepad stick (or d-pad) deflection from T on, -1 (left) to 1 (right)
/// T screen W H         the window is W × H pixels from T on (a recording of a window resized mid-run)
/// T0..T1 padhold       gamepad A (or the right trigger) held over the interval
/// T0..T1 padkey NAME   a gamepad menu key held over the interval: Enter (A), Escape (B), Up, Down, Left, Right (the d-pad)
/// T online             the internet reachable from T on
/// T offline            the internet unreachable from T on
/// </code>
/// Key names are <see cref="KeyTable"/>'s (Space, W, Left, Escape, Enter ...).
/// Comment lines of the form "# key: value" before the first event make up the script's header (a recording
/// writes the level, racer and seed it was played with there).
/// </summary>
public sealed class InputScript
{
    public enum Verb { Press, Release, Hold, Drag, Key, KeyHold, Click, Tilt, Move, Stick, PadHold, PadKey, Online, Offline, Screen }

    public sealed record Event(int Line, Verb Verb, double Start, double End, Vector2? Position, float Amount, Key Key, string Button);

    private InputScript(IReadOnlyList<Event> events, IReadOnlyDictionary<string, string> header)
    {
        Events = events;
        Header = header;
    }

    public IReadOnlyList<Event> Events { get; }

    /// <summary>The "# key: value" comment lines before the first event (keys in lower case).</summary>
    public IReadOnlyDictionary<string, string> Header { get; }

    /// <summary>A script is a few hundred lines; a file past this is not a script (and must not fill the memory).</summary>
    public const int MaxFileBytes = 16 * BoundedFile.Mebibyte;

    /// <summary>Widest drag a frame and farthest pointer position, in pixels: the largest window there is.</summary>
    public const float MaxPixels = 16384;
    /// <summary>Strongest device acceleration, in g (a shaken phone reports a few).</summary>
    public const float MaxTilt = 10;

    /// <summary>Reads a script file (a regular file of at most <see cref="MaxFileBytes"/>) and parses it.</summary>
    public static InputScript Load(string path) => Parse(BoundedFile.ReadAllText(path, MaxFileBytes));

    /// <summary>Parses a whole script; the first bad line throws with its number and nothing is kept.</summary>
    public static InputScript Parse(string text)
    {
        var events = new List<Event>();
        var header = new Dictionary<string, string>(StringComparer.Ordinal);
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0)
            {
                if (events.Count == 0 && line.AsSpan(0, hash).IsWhiteSpace()) ReadHeaderLine(line[(hash + 1)..], header);
                line = line[..hash];
            }
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            events.Add(ParseLine(i + 1, words));
        }
        events.Sort((a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : a.Line.CompareTo(b.Line));
        return new InputScript(events, header);
    }

    private static void ReadHeaderLine(string comment, Dictionary<string, string> header)
    {
        int colon = comment.IndexOf(':');
        if (colon <= 0) return;
        var key = comment[..colon].Trim().ToLowerInvariant();
        var value = comment[(colon + 1)..].Trim();
        if (key.Length == 0 || key.Contains(' ') || value.Length == 0) return;
        header.TryAdd(key, value);
    }

    private static Event ParseLine(int n, string[] w)
    {
        if (w.Length < 2) throw new InputScriptException(n, $"expected a time and a verb, got '{Shown(string.Join(' ', w))}'");
        var (start, end, isRange) = ParseTime(n, w[0]);
        var verbWord = w[1].ToLowerInvariant();
        var args = w.AsSpan(2);
        switch (verbWord)
        {
            case "press": NoRange(); return new Event(n, Verb.Press, start, start, OptionalPoint(args), 0, Key.None, "");
            case "release": NoRange(); Args(0); return new Event(n, Verb.Release, start, start, null, 0, Key.None, "");
            case "hold": NeedRange(); return new Event(n, Verb.Hold, start, end, OptionalPoint(args), 0, Key.None, "");
            case "drag": NeedRange(); Args(1); return new Event(n, Verb.Drag, start, end, null, Number(args[0], "drag", "DX pixels a frame", -MaxPixels, MaxPixels), Key.None, "");
            case "key": NoRange(); Args(1); return new Event(n, Verb.Key, start, start, null, 0, KeyName(args[0]), "");
            case "keyhold": NeedRange(); Args(1); return new Event(n, Verb.KeyHold, start, end, null, 0, KeyName(args[0]), "");
            case "click": NoRange(); Args(1); return new Event(n, Verb.Click, start, start, null, 0, Key.None, args[0]);
            case "tilt": NoRange(); Args(1); return new Event(n, Verb.Tilt, start, start, null, Number(args[0], "tilt", "AX (acceleration in g)", -MaxTilt, MaxTilt), Key.None, "");
            // A mouse beyond the window's left or top edge reports negative pixels, and a recording keeps them.
            case "move": NoRange(); Args(2); return new Event(n, Verb.Move, start, start, new Vector2(Number(args[0], "move", "X", -MaxPixels, MaxPixels), Number(args[1], "move", "Y", -MaxPixels, MaxPixels)), 0, Key.None, "");
            case "screen": NoRange(); Args(2); return new Event(n, Verb.Screen, start, start, new Vector2(MathF.Round(Number(args[0], "screen", "W", 1, MaxPixels)), MathF.Round(Number(args[1], "screen", "H", 1, MaxPixels))), 0, Key.None, "");
            case "stick": NoRange(); Args(1); return new Event(n, Verb.Stick, start, start, null, Number(args[0], "stick", "SX (deflection)", -1, 1), Key.None, "");
            case "padhold": NeedRange(); Args(0); return new Event(n, Verb.PadHold, start, end, null, 0, Key.None, "");
            case "padkey": NeedRange(); Args(1); return new Event(n, Verb.PadKey, start, end, null, 0, PadKeyName(args[0]), "");
            case "online": NoRange(); Args(0); return new Event(n, Verb.Online, start, start, null, 0, Key.None, "");
            case "offline": NoRange(); Args(0); return new Event(n, Verb.Offline, start, start, null, 0, Key.None, "");
            default: throw new InputScriptException(n, $"unknown verb '{Shown(w[1])}' (press, release, hold, drag, key, keyhold, click, tilt, move, stick, padhold, padkey, online, offline)");
        }

        void NoRange() { if (isRange) throw new InputScriptException(n, $"'{verbWord}' takes a single time, not a range"); }
        void NeedRange() { if (!isRange) throw new InputScriptException(n, $"'{verbWord}' takes a time range T0..T1"); }
        void Args(int count) { if (w.Length - 2 != count) throw new InputScriptException(n, $"'{verbWord}' takes {count} argument(s), got {w.Length - 2}"); }

        Vector2? OptionalPoint(ReadOnlySpan<string> a)
        {
            if (a.Length == 0) return null;
            if (a.Length != 2) throw new InputScriptException(n, $"'{verbWord}' takes no position or X Y");
            return new Vector2(Number(a[0], verbWord, "X", 0, MaxPixels), Number(a[1], verbWord, "Y", 0, MaxPixels));
        }

        // Every value is bounded here, where it enters: past these no device reports anything, and a drag of
        // 1e35 pixels would turn the racer by an infinite angle.
        float Number(string s, string verb, string what, float min, float max)
        {
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < min || v > max)
                throw new InputScriptException(n, $"'{verb}' needs {what} as a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, got '{Shown(s)}'");
            return v;
        }

        Key PadKeyName(string s)
        {
            if (KeyTable.TryParse(s, out var k) && (k & PadKeys) == k) return k;
            throw new InputScriptException(n, $"'{Shown(s)}' is no gamepad menu key (Enter, Escape, Up, Down, Left, Right)");
        }

        Key KeyName(string s)
        {
            if (KeyTable.TryParse(s, out var k)) return k;
            throw new InputScriptException(n, $"unknown key '{Shown(s)}' (a letter, a digit, Space, Escape, Enter, Tab, Backspace, Left, Right, Up, Down, LeftShift ...)");
        }
    }

    /// <summary>The keys a gamepad stands in for in menus.</summary>
    public const Key PadKeys = Key.Enter | Key.Escape | Key.Up | Key.Down | Key.Left | Key.Right;

    private static (double Start, double End, bool IsRange) ParseTime(int n, string s)
    {
        int dots = s.IndexOf("..", StringComparison.Ordinal);
        if (dots < 0) { var t = Time(s); return (t, t, false); }
        var a = Time(s[..dots]);
        var b = Time(s[(dots + 2)..]);
        if (b <= a) throw new InputScriptException(n, $"the range '{Shown(s)}' must end after it starts");
        return (a, b, true);

        double Time(string x)
        {
            if (!double.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v < 0)
                throw new InputScriptException(n, $"a time must be a number of seconds ≥ 0, got '{Shown(x)}'");
            return v;
        }
    }

    /// <summary>A word as an error line quotes it: a pasted blob is cut, not echoed back whole.</summary>
    public static string ShownWord(string word) => Shown(word);

    internal static string Shown(string word) => word.Length <= 40 ? word : string.Concat(word.AsSpan(0, 37), "...");
}
