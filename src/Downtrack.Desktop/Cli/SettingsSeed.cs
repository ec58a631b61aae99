using System.Globalization;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Desktop.Cli;

/// <summary>
/// Saved keys chosen on the command line (--level, --set KEY=VALUE, --unset KEY), written into the store before
/// the first scene so a run can start from a chosen state. The store's own save then writes them with a valid
/// checksum, which a hand-edited file could not have.
/// </summary>
public sealed class SettingsSeed
{
    public static readonly SettingsSeed None = new(Array.Empty<KeyValuePair<string, int>>(), Array.Empty<string>());

    private SettingsSeed(IReadOnlyList<KeyValuePair<string, int>> writes, IReadOnlyList<string> removals)
    {
        Writes = writes;
        Removals = removals;
    }

    /// <summary>Keys to write, in the order given.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Writes { get; }
    /// <summary>Keys to remove.</summary>
    public IReadOnlyList<string> Removals { get; }

    /// <summary>
    /// Checks every pair; returns null and the first problem when one is malformed, so nothing is written.
    /// A key named twice is refused too: which of two values a run starts from should never depend on order.
    /// </summary>
    public static SettingsSeed? Parse(int? level, IEnumerable<string> sets, IEnumerable<string> unsets, out string? problem)
    {
        var writes = new List<KeyValuePair<string, int>>();
        var removals = new List<string>();
        var named = new HashSet<string>(StringComparer.Ordinal);
        problem = null;
        if (level is { } l) { writes.Add(new(ProgressKeys.level, l)); named.Add(ProgressKeys.level); }

        foreach (var pair in sets)
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq < 0) { problem = $"--set '{Shown(pair)}' must look like KEY=VALUE, e.g. TotalCoins=15000."; return null; }
            var key = pair[..eq];
            var text = pair[(eq + 1)..];
            if (KeyProblem(key) is { } bad) { problem = $"--set '{Shown(pair)}': {bad}"; return null; }
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            {
                problem = $"--set '{Shown(pair)}': the value must be a whole number from {int.MinValue} to {int.MaxValue}.";
                return null;
            }
            if (!named.Add(key)) { problem = $"--set '{Shown(pair)}': the key '{Shown(key)}' is already given once."; return null; }
            writes.Add(new(key, value));
        }

        foreach (var key in unsets)
        {
            if (KeyProblem(key) is { } bad) { problem = $"--unset '{Shown(key)}': {bad}"; return null; }
            if (!named.Add(key)) { problem = $"--unset '{Shown(key)}': the key is already given once."; return null; }
            removals.Add(key);
        }
        return writes.Count == 0 && removals.Count == 0 ? None : new SettingsSeed(writes, removals);
    }

    /// <summary>This seed, plus <paramref name="key"/> = <paramref name="value"/> unless it already writes or removes that key.</summary>
    public SettingsSeed WithDefault(string key, int value)
    {
        if (Removals.Contains(key)) return this;
        foreach (var w in Writes) if (w.Key == key) return this;
        return new SettingsSeed([.. Writes, new(key, value)], Removals);
    }

    public void ApplyTo(SettingsStore store)
    {
        foreach (var (key, value) in Writes) store.SetInt(key, value);
        foreach (var key in Removals) store.DeleteKey(key);
    }

    private static string? KeyProblem(string key)
    {
        if (key.Length == 0) return "the key is empty.";
        foreach (var c in key)
            if (char.IsControl(c)) return "the key holds a control character.";
        return null;
    }

    // A pair is echoed in an error line; a pasted blob must not flood the terminal.
    private static string Shown(string text) => text.Length <= 80 ? text : string.Concat(text.AsSpan(0, 77), "...");
}
