/*
 * Runs a batch of seeded random runs one after another, adds up their outcomes and writes each
 * failing seed with a closing summary line. Configure has to come before Run, since it fills the
 * fields that Run reads; without it the defaults apply. Run plays races itself or hands over to
 * RunFrontEnd, and both paths take consecutive seeds from the first one and leave their verdict in
 * Failed.
 */
using System.Diagnostics;
using System.Globalization;
using Downtrack.Reliability;

namespace Downtrack.Bench.Race;

/// <summary>
/// The long version of the CI's random-input races: N seeded races (measure monkey --races N [--seconds S]
/// [--first SEED]); prints every failing seed with its script, the band exits and restarts, and the memory kept.
/// With --front yes, N runs of the whole game from the splash under the button monkey instead.
/// </summary>
public sealed class MonkeyMeasure : IMeasureWithOptions
{
    private int _races = 200;
    private double _seconds = 12;
    private int _first = 1;
    private bool _front;

    public string Name => "monkey";
    /// <summary>
    /// Stays false until a run's loop has ended, so read it only after Run returns.
    /// </summary>
    public bool Failed { get; private set; }

    /// <summary>
    /// Returns null when every option was accepted, otherwise the message for the first one
    /// refused. Options handled before the refused one have already changed their fields.
    /// </summary>
    public string? Configure(IReadOnlyDictionary<string, string> options)
    {
        foreach (var (key, value) in options)
        {
            switch (key)
            {
                // NumberStyles.None admits digits only, so "-5" or "1,000" fails the guard and
                // falls through to the default case, as zero does.
                case "--races" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0: _races = n; break;
                // The range check also turns away NaN and infinity, which a float parse can yield.
                case "--seconds" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && s <= 3600: _seconds = s; break;
                case "--first" when int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var f): _first = f; break;
                case "--front" when value is "yes" or "no": _front = value == "yes"; break;
                default: return $"monkey takes --races N (≥ 1), --seconds S (0 to 3600), --first SEED and --front yes|no; got {key} {value}";
            }
        }
        return null;
    }

    public void Run(TextWriter output)
    {
        if (_front) { RunFrontEnd(output); return; }
        var clock = Stopwatch.StartNew();
        int failures = 0, exits = 0, restarts = 0;
        long frames = 0;
        long baseline = 0;
        for (int i = 0; i < _races; i++)
        {
            // Memory after the first race is the baseline: the game's statics keep the latest race alive by design.
            if (i == 1) baseline = GC.GetTotalMemory(forceFullCollection: true);
            // Run i uses seed first + i, so a reported seed can be run alone with --first SEED
            // --races 1 and the same --seconds.
            var v = RandomRace.Run(_first + i, _seconds);
            frames += v.Frames;
            exits += v.BandExits;
            restarts += v.Restarts;
            if (v.Failure is not null)
            {
                failures++;
                output.WriteLine($"seed {v.Seed} FAILED: {v.Failure}\n--- script ---\n{v.Script}---");
            }
        }
        // The baseline is read before the second race, so growth covers one race fewer than the
        // total: 200 races are divided by 199. A single race has no baseline and reports 0.
        long grown = _races > 1 ? GC.GetTotalMemory(forceFullCollection: true) - baseline : 0;
        Failed = failures > 0;
        output.WriteLine($"{_races} races of {_seconds} s (seeds {_first}..{_first + _races - 1}): {failures} failed, {exits} band exits, {restarts} restarts, "
            + $"{frames} frames in {clock.Elapsed.TotalSeconds:F1} s ({frames / clock.Elapsed.TotalSeconds:F0} frames/s), memory {(grown >= 0 ? "+" : "")}{grown / 1024.0:F0} KiB from race 1 to the last ({grown / (double)Math.Max(1, _races - 1):F0} bytes a race)");
    }

    private void RunFrontEnd(TextWriter output)
    {
        var clock = Stopwatch.StartNew();
        int failures = 0, quits = 0, clicks = 0;
        long frames = 0;
        // Collects names across all runs, so a button clicked in several runs counts once.
        var buttons = new SortedSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < _races; i++)
        {
            var v = RandomFrontEnd.Run(_first + i, _seconds);
            frames += v.Frames;
            clicks += v.Clicks;
            buttons.UnionWith(v.ButtonsClicked);
            // Counted apart from failures: a run that quit and failed adds to both.
            if (v.Quit) quits++;
            if (v.Failure is not null)
            {
                failures++;
                output.WriteLine($"seed {v.Seed} FAILED: {v.Failure}");
            }
        }
        Failed = failures > 0;
        output.WriteLine($"{_races} front-end runs of {_seconds} s (seeds {_first}..{_first + _races - 1}): {failures} failed, {quits} quit, {clicks} clicks on {buttons.Count} buttons, "
            + $"{frames} frames in {clock.Elapsed.TotalSeconds:F1} s");
    }
}
