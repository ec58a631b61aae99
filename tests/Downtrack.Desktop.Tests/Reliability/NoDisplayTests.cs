namespace Downtrack.Desktop.Tests.Reliability;

/// <summary>A window run without a usable display says so and exits 1; it never crashes inside the window library.</summary>
public sealed class NoDisplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-display-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableTheory]
    [InlineData(null)]
    [InlineData(":4711")]   // set, but no server answers there
    public void A_window_run_without_a_display_that_answers_exits_1_with_one_clear_line(string? display)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "X displays are a Linux matter here");
        var env = new Dictionary<string, string> { ["WAYLAND_DISPLAY"] = "" };
        if (display is not null) env["DISPLAY"] = display;
        var run = GameProcess.Run(["--frames", "10", "--settings", Path.Combine(_dir, "settings.json")], env: env, timeoutSeconds: 60);
        Assert.False(run.TimedOut);
        Assert.True(run.Code == 1, $"exit {run.Code}\n{run.Err}");
        Assert.Contains("downtrack: could not open a window (no display?); use --headless to run without one.", run.Err);
    }
}
