using Downtrack.Content.Reporting;
using Downtrack.Engine;

namespace Downtrack.Desktop.Hosting;

/// <summary>Writes the run's JSON report (<see cref="RunReport"/>) where --report asks: a file, or standard output for "-".</summary>
public static class Report
{
    public static bool WriteIfAsked(string? target, EngineContext context, double wallSeconds, Sampler sampler, TextWriter stdout, TextWriter stderr)
    {
        if (target is null) return true;
        var json = Build(context, wallSeconds, sampler);
        if (target == "-") { stdout.WriteLine(json); return true; }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(target));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(target, json + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"downtrack: cannot write the report '{target}': {e.Message}");
            return false;
        }
    }

    public static string Build(EngineContext c, double wallSeconds, Sampler? sampler = null) =>
        RunReport.Build(c, wallSeconds, sampler is null ? null : w =>
        {
            foreach (var s in sampler.Samples)
            {
                w.WriteStartObject();
                w.WriteNumber("t", Math.Round(s.T, 6));
                ReportJson.Vector(w, "player", s.Player);
                w.WriteNumber("timeScale", Math.Round(s.TimeScale, 6));
                w.WriteNumber("fixedDeltaTime", Math.Round(s.FixedDeltaTime, 6));
                w.WritePropertyName("racers");
                RacersReport.WriteList(w, s.Racers);
                w.WritePropertyName("ui");
                UiReport.WriteList(w, s.Ui);
                w.WriteEndObject();
            }
        });
}
