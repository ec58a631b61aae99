/*
 * Starts the game through CommandLine.Invoke inside the test process, with stored controls passed
 * as --set, and checks the JSON report that Launcher.Run writes to a string. Run puts the key
 * script in a temporary folder, plays scene 1 headless for three seconds and returns the exit code
 * with the parsed report. xunit creates a new instance for each test, so the folder and its
 * settings file are not shared, and Dispose deletes them.
 */
using System.Text.Json;
using Downtrack.Desktop.Cli;

namespace Downtrack.Desktop.Tests.Cli;

/// <summary>The stored controls through the executable's own start: mended with a log line, in the report, driving the race.</summary>
[Collection("Game statics")]
public sealed class ControlsCommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-controls-cli-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Code, JsonElement Report) Run(string script, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var file = Path.Combine(_dir, "input.txt");
        File.WriteAllText(file, script);
        var all = new List<string>(args) { "--headless", "--report", "-", "--settings", Path.Combine(_dir, "settings.json"), "--scene", "1", "--input", file, "--seconds", "3" };
        int code = CommandLine.Invoke(all.ToArray(), o => Launcher.Run(o, stdout, stderr), stderr);
        // Clone detaches the element from its document so that it can be returned. After a failed
        // start the report is a default element, on which GetProperty throws, so a test has to
        // check the code first.
        return (code, code == 0 ? JsonDocument.Parse(stdout.ToString()).RootElement.Clone() : default);
    }

    private static IEnumerable<string> Log(JsonElement report) => report.GetProperty("log").EnumerateArray().Select(l => l.GetProperty("text").GetString()!);

    [Fact]
    public void Set_controls_are_mended_reported_and_drive_the_race()
    {
        var (code, report) = Run("1..3 keyhold W\n", "--set", "KeyGoFast=87", "--set", "SteeringSensitivityKeys=9000", "--set", "PadDeadzone=-4");
        Assert.Equal(0, code);
        var controls = report.GetProperty("controls");
        // 9000 comes down to 400, the top of 25..400, and -4 goes up to 0, the bottom of 0..50;
        // the mouse value was not set and reads 100.
        Assert.Equal((400, 0, 100), (controls.GetProperty("sensitivityKeys").GetInt32(), controls.GetProperty("padDeadzone").GetInt32(), controls.GetProperty("sensitivityMouse").GetInt32()));
        Assert.Equal("W", controls.GetProperty("keys").GetProperty("goFast").GetString());
        Assert.Contains(Log(report), l => l == "Settings: SteeringSensitivityKeys 9000 is outside 25..400; it is 400 now.");
        Assert.Contains(Log(report), l => l == "Settings: PadDeadzone -4 is outside 0..50; it is 0 now.");
        Assert.Equal(400, report.GetProperty("settings").GetProperty("SteeringSensitivityKeys").GetInt32());   // mended in the store too
        Assert.True(report.GetProperty("player").GetProperty("position")[2].GetDouble() > 200, "W drove the racer");
    }

    [Fact]
    public void A_key_code_no_key_has_gives_the_default_key_and_space_drives_again()
    {
        // 12345 belongs to no key, so goFast falls back to Space; holding Space shows that the
        // fallback reaches the driving too.
        var (code, report) = Run("1..3 keyhold Space\n", "--set", "KeyGoFast=12345");
        Assert.Equal(0, code);
        Assert.Equal("Space", report.GetProperty("controls").GetProperty("keys").GetProperty("goFast").GetString());
        Assert.Contains(Log(report), l => l.StartsWith("Settings: KeyGoFast 12345 is no key code", StringComparison.Ordinal));
        Assert.True(report.GetProperty("player").GetProperty("position")[2].GetDouble() > 200);
        Assert.False(report.GetProperty("controls").GetProperty("waitingForKey").GetBoolean());
    }
}
