using System.Text;
using System.Text.Json;

namespace Downtrack.Engine;

/// <summary>
/// The JSON summary of a run (field names in the README): counts, scenes, the game's own sections
/// (<see cref="IReportSection"/>), log lines, sounds, pages opened, quit, the application's state, settings and the
/// samples (<see cref="RunSampler"/>).
/// Both hosts and the tests build it here.
/// </summary>
public static class RunReport
{
    /// <param name="samples">the run's samples; null: an empty list.</param>
    public static string Build(EngineContext c, double wallSeconds, RunSampler? samples = null)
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
            // Wall-clock like wallSeconds, so kept apart from the loads, which replay exactly.
            w.WriteStartArray("sceneBuildMs");
            foreach (var load in c.Scenes.Loads) w.WriteNumberValue(Math.Round(load.BuildMilliseconds, 2));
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
            // The log keeps its latest lines; how many earlier ones a long run let go.
            w.WriteNumber("logDropped", c.Memory.Dropped);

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

            // The application's state at the end: what the game asked of the screen and the clock.
            w.WriteStartObject("app");
            w.WriteNumber("screenSleep", c.App.ScreenSleepTimeout);
            w.WriteNumber("timeScale", Math.Round(c.Time.TimeScale, 6));
            w.WriteNumber("fixedDeltaTime", Math.Round(c.Time.FixedStepLength, 6));
            w.WriteBoolean("fullScreen", c.App.FullScreen);
            w.WriteBoolean("hasFocus", c.App.HasFocus);
            w.WriteBoolean("internetReachable", c.App.InternetReachable);
            w.WriteEndObject();

            w.WriteStartObject("settings");
            foreach (var (key, value) in c.Settings.Values) w.WriteNumber(key, value);
            w.WriteEndObject();

            w.WriteStartArray("samples");
            samples?.WriteTo(w);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
