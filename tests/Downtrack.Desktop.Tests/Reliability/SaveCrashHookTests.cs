using System.Text.Json;
using Downtrack.Engine;

namespace Downtrack.Desktop.Tests.Reliability;

/// <summary>
/// The real executable stopped hard at each step of its exit save (--crash-after-save-step): what is on disk at
/// that moment is checked file by file, and the next run must start from the last complete save without an error.
/// </summary>
public sealed class SaveCrashHookTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-crashhook-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private const int Killed = 128 + 9;

    /// <param name="Previous">whether a save of round 1 is on disk before the run that saves round 2</param>
    /// <param name="Code">the exit code of the run stopped at the step</param>
    /// <param name="OnDisk">each settings file left by that run (by suffix) and the round it holds as a complete save</param>
    /// <param name="Reloaded">the round the next run starts from; null for none</param>
    public sealed record Case(string Step, bool Previous, int Code, Dictionary<string, int> OnDisk, int? Reloaded);

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["after the temp write"] = new("temp", true, Killed, new() { [""] = 1, [".tmp"] = 2 }, 1),
        ["after the backup"] = new("backup", true, Killed, new() { [""] = 1, [".bak"] = 1, [".tmp"] = 2 }, 1),
        ["after the rename"] = new("rename", true, Killed, new() { [""] = 2, [".bak"] = 1 }, 2),
        ["after the temp write of the first save ever"] = new("temp", false, Killed, new() { [".tmp"] = 2 }, null),
        // With nothing in place to keep, the save has no backup step: the run is never stopped and saves.
        ["at the backup of the first save ever"] = new("backup", false, 0, new() { [""] = 2 }, 2),
    };

    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_save_stopped_at_each_step_leaves_complete_files_and_the_next_run_starts_from_the_last_save(string name)
    {
        var c = Cases[name];
        var path = Path.Combine(_dir, "settings.json");
        if (c.Previous) Assert.Equal(0, GameProcess.Run(["--headless", "--frames", "0", "--settings", path, "--set", "round=1"]).Code);

        var stopped = GameProcess.Run(["--headless", "--frames", "30", "--settings", path, "--set", "round=2", "--crash-after-save-step", c.Step, "--report", "-"]);
        Assert.True(c.Code == stopped.Code, $"exit {stopped.Code}, expected {c.Code}\n{stopped.Err}");
        if (c.Code == Killed)
        {
            Assert.Contains($"stopped hard after the settings save's '{c.Step}' step", stopped.Err);
            Assert.Equal("", stopped.Out);   // killed: no report
        }
        var left = Directory.GetFiles(_dir).Select(f => f[path.Length..]).Order().ToArray();
        Assert.Equal(c.OnDisk.Keys.Order(), left);
        foreach (var (suffix, round) in c.OnDisk)
        {
            Assert.True(SettingsStore.TryRead(path + suffix, out var values), $"'settings.json{suffix}' is not a complete save");
            Assert.Equal(round, values["round"]);
        }

        var next = GameProcess.Run(["--headless", "--frames", "5", "--settings", path, "--report", "-"]);
        Assert.True(next.Code == 0, next.Err);
        Assert.DoesNotContain("ERROR", next.Err);
        var settings = JsonDocument.Parse(next.Out).RootElement.GetProperty("settings");
        Assert.Equal(c.Reloaded, settings.TryGetProperty("round", out var r) ? r.GetInt32() : null);
        Assert.False(File.Exists(path + ".tmp"), "the next run clears the temp file the stop left");
    }

    [Theory]
    [InlineData("--crash-after-save-step is a test hook for --headless runs only", "--frames", "1", "--crash-after-save-step", "temp")]
    [InlineData("--crash-after-save-step needs temp or backup or rename, got 'write'", "--headless", "--crash-after-save-step", "write")]
    public void The_hook_is_refused_outside_headless_runs_and_for_an_unknown_step(string says, params string[] args)
    {
        var path = Path.Combine(_dir, "settings.json");
        var run = GameProcess.Run([.. args, "--settings", path, "--set", "round=3"]);
        Assert.Equal(2, run.Code);
        Assert.Contains(says, run.Err);
        Assert.Empty(Directory.GetFiles(_dir));   // nothing ran, nothing saved
    }
}
