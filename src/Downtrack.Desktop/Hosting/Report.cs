using System.Text;
using System.Text.Json;
using Downtrack.Content.Reporting;
using Downtrack.Engine;

namespace Downtrack.Desktop.Hosting;

/// <summary>The JSON summary of a run: counts, scenes, the game's own sections (the player ...), log lines, sounds, pages opened, settings.</summary>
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

    public static string Build(EngineContext c, double wallSeconds, Sampler? sampler = null)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", c.Time.FrameCount);
            w.WriteNumber("fixedSteps", c.Time.FixedStepCount);
            w.WriteNumber("simSeconds", Math.Round(c.Time.UnscaledTotal, 6));
            w.WriteNumber("wallSeconds", Math.Round(wallSeconds, 3));
            w.WriteStartObject("scene");
            w.WriteString("name", c.Scenes.ActiveName);
            w.WriteNumber("buildIndex", c.Scenes.ActiveBuildIndex);
            w.WriteEndObject();

            w.WriteStartArray("scenesLoaded");
            foreach (var load in c.Scenes.Loads)
            {
                w.WriteStartObject();
                w.WriteString("name", load.Name);
                w.WriteNumber("buildIndex", load.BuildIndex);
                w.WriteNumber("frame", load.Frame);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            foreach (var section in c.Reports.All)
            {
                w.WritePropertyName(section.Name);
                section.Write(w, c);
            }

            w.WriteStartArray("log");
            foreach (var line in c.Memory.Lines)
            {
                w.WriteStartObject();
                w.WriteNumber("frame", line.Frame);
                w.WriteString("level", line.Level == LogLevel.Error ? "error" : "info");
                w.WriteString("text", line.Text);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("sounds");
            if (c.GetSystem<ISoundHistory>() is { } sounds)
                foreach (var s in sounds.Played)
                {
                    w.WriteStartObject();
                    w.WriteNumber("frame", s.Frame);
                    w.WriteString("source", s.Source);
                    w.WriteString("clip", s.Clip);
                    w.WriteEndObject();
                }
            w.WriteEndArray();

            w.WriteStartArray("urlsOpened");
            foreach (var url in c.App.UrlsOpened) w.WriteStringValue(url);
            w.WriteEndArray();
            w.WriteBoolean("quit", c.App.QuitRequested);

            w.WriteStartObject("settings");
            foreach (var (key, value) in c.Settings.Values) w.WriteNumber(key, value);
            w.WriteEndObject();

            w.WriteStartArray("samples");
            if (sampler is not null)
                foreach (var s in sampler.Samples)
                {
                    w.WriteStartObject();
                    w.WriteNumber("t", Math.Round(s.T, 6));
                    ReportJson.Vector(w, "player", s.Player);
                    w.WriteNumber("timeScale", Math.Round(s.TimeScale, 6));
                    w.WriteNumber("fixedDeltaTime", Math.Round(s.FixedDeltaTime, 6));
                    w.WritePropertyName("racers");
                    RacersReport.WriteList(w, s.Racers);
                    w.WriteEndObject();
                }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
