using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Downtrack.Desktop.Cli;

/// <summary>
/// Parsers for option values, so that every bad value is one line naming the option and what it accepts
/// (instead of the parser's own words about .NET types).
/// </summary>
internal static class OptionValues
{
    /// <summary>Longest run --seconds / --frames may ask for: a day of host time.</summary>
    public const double MaxSeconds = 86_400;
    public const long MaxFrames = (long)MaxSeconds * Engine.HeadlessHost.FramesPerSecond;

    public static Func<ArgumentResult, double?> Decimal(double min, double max, string what, bool minExcluded = false) => r =>
    {
        var text = Token(r);
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)
            && (minExcluded ? v > min : v >= min) && v <= max)
            return v;
        r.AddError($"{Name(r)} needs {what}, got '{Shown(text)}'.");
        return null;
    };

    public static Func<ArgumentResult, long?> Whole(long min, long max, string what) => r =>
    {
        var text = Token(r);
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) return v;
        r.AddError($"{Name(r)} needs {what}, got '{Shown(text)}'.");
        return null;
    };

    public static Func<ArgumentResult, int?> Int(int min, int max, string what) => r => (int?)Whole(min, max, what)(r);

    /// <summary>A path, name or word: not empty, and not the next option swallowed as a value ("--settings --headless").</summary>
    public static Func<ArgumentResult, string?> Text(string what) => r =>
    {
        var text = Token(r);
        if (text.Length == 0) { r.AddError($"{Name(r)} needs {what}, got an empty value."); return null; }
        if (text.StartsWith("--", StringComparison.Ordinal)) { r.AddError($"{Name(r)} needs {what}, got the option '{Shown(text)}'."); return null; }
        return text;
    };

    /// <summary>Three counts "R,O,C" of synthetic rivals, obstacles and coins.</summary>
    public static Func<ArgumentResult, string?> Extras() => r =>
    {
        var text = Token(r);
        if (Content.Scenes.RaceExtras.Parse(text) is not null) return text;
        r.AddError($"{Name(r)} needs three counts R,O,C from 0 to {Content.Scenes.RaceExtras.MaxCount}, got '{Shown(text)}'.");
        return null;
    };

    /// <summary>Each value of a repeatable option, checked the same way as <see cref="Text"/>.</summary>
    public static Func<ArgumentResult, string[]> Texts(string what) => r =>
    {
        var values = new string[r.Tokens.Count];
        for (int i = 0; i < values.Length; i++)
        {
            var text = r.Tokens[i].Value;
            if (text.Length == 0) { r.AddError($"{Name(r)} needs {what}, got an empty value."); return []; }
            if (text.StartsWith("--", StringComparison.Ordinal)) { r.AddError($"{Name(r)} needs {what}, got the option '{Shown(text)}'."); return []; }
            values[i] = text;
        }
        return values;
    };

    /// <summary>One of a few words, as written.</summary>
    public static Func<ArgumentResult, string?> OneOf(params string[] words) => r =>
    {
        var text = Token(r);
        if (Array.IndexOf(words, text) >= 0) return text;
        r.AddError($"{Name(r)} needs {string.Join(" or ", words)}, got '{Shown(text)}'.");
        return null;
    };

    /// <summary>A window size, WxH within what a desktop can show.</summary>
    public static Func<ArgumentResult, string?> Size() => r =>
    {
        var text = Token(r);
        if (CommandLine.ParseSize(text) is not null) return text;
        r.AddError($"{Name(r)} needs WxH from {CommandLine.MinWidth}x{CommandLine.MinHeight} to {CommandLine.MaxSide}x{CommandLine.MaxSide}, like 1280x720, got '{Shown(text)}'.");
        return null;
    };

    /// <summary>Rewrites the parser's own messages (a missing value, an unknown word, an option given twice) in the game's words.</summary>
    public static string Explain(string message, RootCommand root)
    {
        const string missing = "Required argument missing for option: '";
        const string unknown = "Unrecognized command or argument '";
        const string twice = "Option '";
        if (message.StartsWith(unknown, StringComparison.Ordinal))
            return $"no option or value '{Shown(message[unknown.Length..].TrimEnd('.', '\''))}' is known here; the options are in --help.";
        if (message.StartsWith(twice, StringComparison.Ordinal) && message.Contains("expects a single argument", StringComparison.Ordinal))
        {
            var given = message[twice.Length..message.IndexOf('\'', twice.Length)];
            return $"{given} takes one value and is given more than once: give it once.";
        }
        if (!message.StartsWith(missing, StringComparison.Ordinal)) return message;
        var name = message[missing.Length..].TrimEnd('.', '\'');
        var option = root.Options.FirstOrDefault(o => o.Name == name);
        return option?.HelpName is { } help ? $"{name} needs a value: {help}." : message;
    }

    private static string Token(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
    private static string Name(ArgumentResult r) => (r.Parent as OptionResult)?.Option.Name ?? "the value";
    internal static string Shown(string text) => text.Length <= 40 ? text : string.Concat(text.AsSpan(0, 37), "...");
}
