using System.Diagnostics;
using System.Globalization;
using Downtrack.Reliability;

namespace Downtrack.Bench.Race;

/// <summary>
/// The long version of the CI's random-input races: N seeded races (measure monkey --races N [--seconds S]
/// [--first SEED]); prints every failing seed with its script, the band exits and restarts, and the memory kept.
/// </summary>
public sealed class MonkeyMeasure : IMeasureWithOptions
{
    private int _races = 200;
    private double _seconds = 12;
    private int _first = 1;

    public string Name => "monkey";
    public bool Failed { get; private set; }

    public string? Configure(IReadOnlyDictionary<string, string> options)
    {
        foreach (var (key, value) in options)
        {
            switch (key)
            {
                case "--races" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0: _races = n; break;
                case "--seconds" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && s <= 3600: _seconds = s; break;
                case "--first" when int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var f): _first = f; break;
                default: return $"monkey takes --races N (≥ 1), --seconds S (0 to 3600) and --first SEED; got {key} {value}";
            }
        }
        return null;
    }

    public void Run(TextWriter output)
    {
        var clock = Stopwatch.StartNew();
        int failures = 0, exits = 0, restarts = 0;
        long frames = 0;
        long baseline = 0;
        for (int i = 0; i < _races; i++)
        {
            // Memory after the first race is the baseline: the game's statics keep the latest race alive by design.
            if (i == 1) baseline = GC.GetTotalMemory(forceFullCollection: true);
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
        long grown = _races > 1 ? GC.GetTotalMemory(forceFullCollection: true) - baseline : 0;
        Failed = failures > 0;
        output.WriteLine($"{_races} races of {_seconds} s (seeds {_first}..{_first + _races - 1}): {failures} failed, {exits} band exits, {restarts} restarts, "
            + $"{frames} frames in {clock.Elapsed.TotalSeconds:F1} s ({frames / clock.Elapsed.TotalSeconds:F0} frames/s), memory {(grown >= 0 ? "+" : "")}{grown / 1024.0:F0} KiB from race 1 to the last ({grown / (double)Math.Max(1, _races - 1):F0} bytes a race)");
    }
}
