/*
 * Checks the game's sound from the command line: the WAV files that --export-sounds writes, and
 * the sounds listed in a headless race's report. Each test passes arguments through Run, which
 * captures the exit code and both output streams, and then reads the files or the JSON report.
 * Files go into a temporary folder made for each test and deleted in Dispose.
 */
using System.Text.Json;
using Downtrack.Desktop.Cli;

namespace Downtrack.Desktop.Tests.Audio;

[Collection("Game statics")]
public sealed class SoundCliTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-sound-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = CommandLine.Invoke(args, o => Launcher.Run(o, stdout, stderr), stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Export_sounds_writes_every_clip_as_a_wav_file_and_times_the_rendering()
    {
        var target = Path.Combine(_dir, "wav");
        var (code, stdout, stderr) = Run("--export-sounds", target);
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        var names = new[] { "MenusoundBg", "GameBg", "WinSound", "fail", "HitObstacleSound", "Coincollect", "Playerinair", "Click" };
        // Both sides are sorted because the file system promises no order for GetFiles. Equality
        // then rules out extra files as well as missing ones.
        Assert.Equal(names.Select(n => n + ".wav").Order(), Directory.GetFiles(target).Select(Path.GetFileName).Order());
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Eight clip lines and the closing summary make nine. The clip lines follow the order of
        // names, so lines[1] is the second clip, GameBg.
        Assert.Equal(9, lines.Length);
        Assert.Matches(@"^8 clips rendered in \d+ ms", lines[^1]);
        Assert.Contains("GameBg.wav", lines[1]);
    }

    [Fact]
    public void Export_sounds_into_an_unwritable_place_fails_with_one_line()
    {
        // A plain file stands where the target's parent folder would be, so creating the folder
        // fails whatever rights the user running the tests has.
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "");
        var (code, _, stderr) = Run("--export-sounds", Path.Combine(blocker, "wav"));
        Assert.Equal(1, code);
        Assert.StartsWith("downtrack: cannot write the sounds", stderr);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_headless_race_driven_off_the_edge_twice_reports_its_music_once()
    {
        // On the bare road: rivals in the lanes beside the player would stop it reaching the edge.
        var (code, stdout, _) = Run("--headless", "--scene", "1", "--seconds", "12", "--input", ScriptPath("off-the-edge-twice.txt"),
            "--report", "-", "--settings", Path.Combine(_dir, "s.json"), "--level-file", BareLevel.Write(_dir));
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(stdout);
        var loads = doc.RootElement.GetProperty("scenesLoaded").EnumerateArray().Select(l => l.GetProperty("name").GetString()).ToList();
        Assert.Equal(new[] { "Race", "Race", "Race" }, loads);   // the start and two reloads
        var sounds = doc.RootElement.GetProperty("sounds").EnumerateArray()
            .Select(s => (s.GetProperty("source").GetString(), s.GetProperty("clip").GetString())).ToList();
        // Assert.Single demands exactly one GameBg entry, so a second one from either reload would
        // fail here.
        Assert.Equal(("Background_As", "GameBg"), Assert.Single(sounds, s => s.Item2 == "GameBg"));
    }

    private static string ScriptPath(string name) => TestKit.RepoFiles.Find("docs", "audio-scripts", name);
}
