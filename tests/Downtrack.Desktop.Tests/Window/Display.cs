namespace Downtrack.Desktop.Tests.Window;

/// <summary>Whether a window can open here; without a display the window tests skip, unless CI demands them.</summary>
internal static class Display
{
    public const string RequireVariable = "DOWNTRACK_REQUIRE_WINDOW";

    public static void Require()
    {
        bool has = !OperatingSystem.IsLinux()
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (has) return;
        if (Environment.GetEnvironmentVariable(RequireVariable) == "1")
            Assert.Fail($"{RequireVariable}=1 but there is no display (DISPLAY is not set): run the tests under xvfb-run.");
        Skip.If(true, $"No display (DISPLAY is not set): the window test needs one. Run under xvfb-run -a; set {RequireVariable}=1 to make a missing display a failure.");
    }
}
