using System.Text.Json;
using Downtrack.Desktop.Cli;

namespace Downtrack.Desktop.Tests.Replays;

/// <summary>
/// docs/replays/window-race.txt was recorded in the window (--record, keys and the mouse from real X events on a
/// 1280×720 screen) on a short level with a finish; window-race.expected.json holds what that window run ended
/// with. Replayed headless, with nothing but the file, the race must end the same to the last bit.
/// </summary>
[Collection("Game statics")]
public sealed class WindowRaceReplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-window-race-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Docs(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "docs", relative);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException($"docs/{relative} not found above {AppContext.BaseDirectory}");
    }

    [Fact]
    public void A_race_recorded_in_the_window_replays_headless_to_the_same_position_and_finish_time()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = CommandLine.Invoke(["--headless", "--input", Docs("replays/window-race.txt"), "--settings", Path.Combine(_dir, "s.json"), "--report", "-"],
            o => Launcher.Run(o, stdout, stderr), stderr);
        Assert.True(code == 0, stderr.ToString());
        using var report = JsonDocument.Parse(stdout.ToString());
        using var expected = JsonDocument.Parse(File.ReadAllText(Docs("replays/window-race.expected.json")));
        var r = report.RootElement;
        var e = expected.RootElement;
        Assert.Equal(e.GetProperty("frames").GetInt64(), r.GetProperty("frames").GetInt64());
        Assert.Equal(e.GetProperty("fixedSteps").GetInt64(), r.GetProperty("fixedSteps").GetInt64());
        Assert.True(r.GetProperty("race").GetProperty("finished").GetBoolean());
        Assert.Equal(Bits(e.GetProperty("raceTime").GetDouble()), Bits(r.GetProperty("race").GetProperty("time").GetDouble()));
        var position = r.GetProperty("player").GetProperty("exactPosition").EnumerateArray().Select(v => BitConverter.SingleToUInt32Bits((float)v.GetDouble()));
        var wanted = e.GetProperty("exactPosition").EnumerateArray().Select(v => BitConverter.SingleToUInt32Bits((float)v.GetDouble()));
        Assert.Equal(wanted, position);
    }

    private static long Bits(double d) => BitConverter.DoubleToInt64Bits(d);
}
