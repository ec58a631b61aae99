/*
 * Plays whole races from input scripts and checks what they leave behind: the best time, the ghost
 * of the best run and the finish panel. Races within a test share one data folder, so a later race
 * meets the records of an earlier one, and the order in which a test runs them matters. Damage
 * tests first play a good race to create the files, then spoil one on disk and start again to see
 * it set aside while the settings file is left alone.
 */
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Tests.Replays;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters for races
/// that share static game state.
/// </summary>
[Collection("Game statics")]
public sealed class BestTimeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test starts with its own
    /// folder and Dispose removes it with all its records.
    /// </summary>
    private readonly string _folder = RecordsRun.NewFolder();
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The press at one second is never released, which makes this the faster script; the slow one
    /// lets go for 0.9 seconds, from 1.5 to 2.4.
    /// </summary>
    private const string Held = "1 press\n";
    // Lets go for a while: slower, so it finishes later than the held run.
    private const string Slow = "1 press\n1.5 release\n2.4 press\n";

    private string BestFile => Path.Combine(_folder, RaceRecords.BestTimesFileName);
    private string GhostFile => Path.Combine(_folder, RaceRecords.GhostFolderName, "file-Finish_test.ghost");

    /// <summary>A race to its panel; returns it for the panel's lines.</summary>
    private RecordsRun Race(string script, int racer = 0, Action<SettingsStore>? seedKeys = null)
    {
        // Each call starts a new run on the same folder; that folder is how a best time or ghost
        // passes from one race to the next.
        var run = RecordsRun.Start(_folder, script, racer: racer, seedKeys: seedKeys);
        run.RunToSave();
        run.Frames(30);   // the panel is open two seconds after the finish
        return run;
    }

    private static string Text(RecordsRun run, string name) => run.World.FindByName(name)!.Get<UiText>()!.Text;
    /// <summary>
    /// An object that is missing and one that is hidden both count as not shown, whereas Text needs
    /// the object to exist.
    /// </summary>
    private static bool Shows(RecordsRun run, string name) => run.World.FindByName(name)?.ActiveInHierarchy ?? false;

    [Fact]
    public void A_first_finish_is_the_best_a_slower_one_is_not_and_a_faster_one_takes_its_place()
    {
        var slow = Race(Slow);
        int slowMs = slow.Result.Millis!.Value;
        Assert.True(slow.Result.IsNewBest);
        Assert.True(Shows(slow, "NewBest"));
        Assert.Equal("TIME " + RaceRecords.Format(slowMs), Text(slow, "RaceTime"));
        Assert.Equal("BEST " + RaceRecords.Format(slowMs), Text(slow, "BestTime"));
        Assert.Equal(slowMs, SettingsStore.Open(BestFile, new Log(() => 0), "Best times").GetInt("file-Finish_test"));
        Assert.True(File.Exists(GhostFile));

        // The slow race has to come first: its time is then the previous best that this run beats.
        var fast = Race(Held);
        int fastMs = fast.Result.Millis!.Value;
        Assert.True(fastMs < slowMs, $"{fastMs} {slowMs}");
        Assert.True(fast.Result.IsNewBest);
        Assert.Equal(slowMs, fast.Result.PreviousBest);
        Assert.True(Shows(fast, "NewBest"));
        Assert.Equal("New best!", Text(fast, "NewBestText"));

        // The slow script is played again and must give exactly slowMs, so this also relies on
        // equal input giving equal times; only the best line keeps fastMs.
        var again = Race(Slow);
        Assert.False(again.Result.IsNewBest);
        Assert.False(Shows(again, "NewBest"));
        Assert.Equal("TIME " + RaceRecords.Format(slowMs), Text(again, "RaceTime"));
        Assert.Equal("BEST " + RaceRecords.Format(fastMs), Text(again, "BestTime"));
        Assert.Equal(fastMs, SettingsStore.Open(BestFile, new Log(() => 0), "Best times").GetInt("file-Finish_test"));
        // the progress keys stay in the settings file, apart from the best times
        var settings = File.ReadAllText(Path.Combine(_folder, "settings.json"));
        Assert.DoesNotContain("file-Finish_test", settings);
    }

    /// <summary>
    /// Hundredths are cut off, not rounded: 61059 ms is one minute, one second and 59 ms, which
    /// reads 1:01.05 and not 1:01.06.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00.00")]
    [InlineData(2640, "0:02.64")]
    [InlineData(61059, "1:01.05")]
    [InlineData(3599990, "59:59.99")]
    public void A_race_time_reads_minutes_seconds_and_hundredths(int millis, string shown) => Assert.Equal(shown, RaceRecords.Format(millis));

    [Fact]
    public void The_ghost_of_the_best_run_races_ahead_of_a_slower_player_and_touches_nothing()
    {
        // Racer 5 sets the record and racer 2 plays next, so the model's name can tell whose racer
        // the ghost copies.
        Race(Held, racer: 5);
        var run = RecordsRun.Start(_folder, Slow, racer: 2);
        run.Frames(2);
        var ghost = run.Ghost;
        Assert.True(ghost.Racing);
        Assert.Null(ghost.Object.Get<RigidBody>());
        Assert.Null(ghost.Object.GetInChildren<Collider>());
        // the copy of the racer the best run used (5), not the player's (2), and see-through
        var model = ghost.model!.Get<MeshRenderer>()!;
        Assert.Contains(Models.RacerModels.Names[5], ghost.model.Name);
        Assert.True(model.Color.A < 1);
        var start = ghost.Transform.Position;

        run.ToFrame(HeadlessHost.FramesFor(0.9));   // before the first press it waits on the start line
        Assert.Equal(start, ghost.Transform.Position);
        // By 2.6 seconds the player has lost the 0.9 seconds of the release, while the ghost
        // replays a run that never let go, hence the gap.
        run.ToFrame(HeadlessHost.FramesFor(2.6));
        float ahead = ghost.Transform.Position.Z - run.Player.Transform.Position.Z;
        Assert.True(ahead > 5, $"ghost {ghost.Transform.Position.Z} player {run.Player.Transform.Position.Z}");
        // it faces down the track, as the racer did
        Assert.InRange(MathF.Abs(RaceTimer.Heading(ghost.Transform.Rotation)), 170, 180);
    }

    [Fact]
    public void With_ghosts_off_in_the_settings_no_ghost_races()
    {
        // This race leaves a ghost on disk, so the setting is what keeps it from racing in the
        // next run, not a missing file.
        Race(Held);
        var run = RecordsRun.Start(_folder, Slow, seedKeys: s => s.SetInt(PlayerSettings.Ghosts, 0));
        run.Frames(2);
        Assert.False(run.Ghost.Racing);
        Assert.False(run.Ghost.Object.ActiveInHierarchy);
    }

    /// <summary>
    /// Each case pairs a phrase the error line must contain with the damage that causes it. The
    /// second swaps the first four bytes and keeps the length, the third drops the last seven
    /// bytes, and the fourth flips a single bit at index 40 in a copy, so only the content changes.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> GhostDamage() => new()
    {
        { "empty", _ => Array.Empty<byte>() },
        { "not a ghost file", b => [.. "PNG!"u8.ToArray(), .. b[4..]] },
        { "length does not match", b => b[..^7] },
        { "checksum does not match", b => { var c = (byte[])b.Clone(); c[40] ^= 0x10; return c; } },
    };

    [Theory]
    [MemberData(nameof(GhostDamage))]
    public void A_damaged_ghost_file_is_set_aside_and_logged_and_the_race_runs_without_it(string problem, Func<byte[], byte[]> damage)
    {
        Race(Held);
        File.WriteAllBytes(GhostFile, damage(File.ReadAllBytes(GhostFile)));

        // The slow script is played to its finish, so the test covers the whole race after the bad
        // file was met, not just the loading.
        var run = Race(Slow);
        Assert.False(run.Ghost.Racing);
        Assert.Contains(run.Errors, e => e.Contains("Ghost file") && e.Contains(problem) && e.Contains("set aside as"));
        Assert.True(File.Exists(GhostFile + ".damaged-1"));
        Assert.False(File.Exists(Path.Combine(_folder, "settings.json.damaged-1")));
        Assert.DoesNotContain(run.Errors, e => e.Contains("Settings"));
        Assert.NotNull(run.Result.Millis);   // the race itself went on to its finish
    }

    [Fact]
    public void A_damaged_best_times_file_is_set_aside_logged_and_started_afresh_and_the_settings_stay_as_they_are()
    {
        Race(Held);
        var settings = Path.Combine(_folder, "settings.json");
        var settingsBefore = File.ReadAllBytes(settings);
        // The forged best is 1 ms, which no run could beat: had it been accepted, the later check
        // for a new best would fail.
        File.WriteAllText(BestFile, "{ \"format\": 1, \"values\": { \"file-Finish_test\": 1 }, \"checksum\": \"forged\" }");
        // The .bak file beside the best times goes too, so no earlier copy of the record is left;
        // File.Delete does not mind if it is absent.
        File.Delete(BestFile + ".bak");

        var run = RecordsRun.Start(_folder, Slow);
        run.Frames(2);
        Assert.Null(run.Result.PreviousBest);
        Assert.Contains(run.Errors, e => e.Contains("Best times file") && e.Contains("checksum") && e.Contains("set aside as"));
        Assert.True(File.Exists(BestFile + ".damaged-1"));
        Assert.Equal(settingsBefore, File.ReadAllBytes(settings));
        run.RunToSave();
        Assert.True(run.Result.IsNewBest);
        // The stored value must be above 1000 ms, so it is the time of this race and not the
        // forged 1.
        Assert.True(SettingsStore.Open(BestFile, new Log(() => 0), "Best times").GetInt("file-Finish_test") > 1000);
    }
}
