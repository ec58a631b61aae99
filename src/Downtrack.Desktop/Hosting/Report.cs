/*
 * Builds the report text through RunReport and delivers it, turning the expected file errors into
 * a message and a false result, which HeadlessRunner feeds into its exit code.
 */
using Downtrack.Engine;

namespace Downtrack.Desktop.Hosting;

/// <summary>Writes the run's JSON report (<see cref="RunReport"/>) where --report asks: a file, or standard output for "-".</summary>
public static class Report
{
    public static bool WriteIfAsked(string? target, EngineContext context, double wallSeconds, RunSampler sampler, TextWriter stdout, TextWriter stderr)
    {
        // Not asking for a report counts as success.
        if (target is null) return true;
        // Built outside the try, so an exception from building is not reported as a write failure.
        var json = Build(context, wallSeconds, sampler);
        if (target == "-") { stdout.WriteLine(json); return true; }
        try
        {
            // Resolved first because a bare name such as "run.json" has no folder part; its folder
            // becomes the current directory.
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

    public static string Build(EngineContext c, double wallSeconds, RunSampler? sampler = null) => RunReport.Build(c, wallSeconds, sampler);
}
