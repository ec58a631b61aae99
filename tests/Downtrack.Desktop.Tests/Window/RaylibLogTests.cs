/*
 * Checks how Raylib's own messages reach the game's log. The theory calls RaylibLog.Translate
 * directly; the window test starts the built program as a child process with no sound card
 * configured, then reads its JSON report and its standard error.
 */
using System.Diagnostics;
using System.Text.Json;
using Downtrack.Desktop.Window;
using Downtrack.Engine;
using Raylib_cs;

namespace Downtrack.Desktop.Tests.Window;

public sealed class RaylibLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-raylog-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A warning is logged at Info level and keeps its weight in the prefix "Raylib warning:",
    /// while Error and Fatal both become Error with the plain prefix "Raylib:".
    /// </summary>
    [Theory]
    [InlineData(TraceLogLevel.Warning, LogLevel.Info, "Raylib warning: AUDIO: Failed to initialize playback device")]
    [InlineData(TraceLogLevel.Error, LogLevel.Error, "Raylib: AUDIO: Failed to initialize playback device")]
    [InlineData(TraceLogLevel.Fatal, LogLevel.Error, "Raylib: AUDIO: Failed to initialize playback device")]
    public void Raylib_messages_keep_their_weight_in_the_games_log(TraceLogLevel level, LogLevel expected, string text)
    {
        Assert.Equal((expected, text), RaylibLog.Translate(level, "AUDIO: Failed to initialize playback device"));
    }

    [SkippableFact]
    public void A_window_run_without_a_sound_card_prints_clean_json_and_logs_raylibs_warning()
    {
        Display.Require();
        // A separate process: ALSA reads its configuration once per process, and Raylib writes to the real
        // standard output, which only a child's pipe can show.
        var conf = Path.Combine(_dir, "no-cards.conf");
        // A configuration that defines no devices makes audio start-up fail even on a machine with
        // a sound card.
        File.WriteAllText(conf, "\n");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Downtrack.Desktop.dll"), "--frames", "3", "--report", "-",
                "--settings", Path.Combine(_dir, "s.json"), "--size", "640x360" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Set on the child only, so the test process keeps its own audio configuration.
        start.Environment["ALSA_CONFIG_PATH"] = conf;
        using var p = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could deadlock once the child fills the pipe nobody is
        // reading.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the window run did not end");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}");

        // Parse throws on any text before or after the JSON document, so a stray Raylib line would
        // fail the test here.
        using var report = JsonDocument.Parse(stdout);   // nothing but the report on standard output
        var lines = report.RootElement.GetProperty("log").EnumerateArray().Select(l => l.GetProperty("text").GetString()).ToList();
        Assert.Contains(lines, l => l!.StartsWith("Raylib warning: AUDIO:", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l!.Contains("INFO:", StringComparison.Ordinal));   // below warning stays out
        Assert.Contains("Raylib warning: AUDIO:", stderr.Result);
    }
}
