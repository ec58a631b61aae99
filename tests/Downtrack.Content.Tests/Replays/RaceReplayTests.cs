/*
 * Checks that a finished race is saved as an input script which, replayed in an empty folder,
 * gives the same race again. The main test plays three races in one session, saves the third, and
 * compares its finish time, position and rotation with those of a fresh replay. The other tests
 * cover where the file is written, what shutting down early does to finished and unfinished races,
 * and when the race clock starts. Played and replayed runs use separate folders so that no records
 * pass between them.
 */
using System.Globalization;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Tests.Replays;

[Collection("Game statics")]
public sealed class RaceReplayTests : IDisposable
{
    private readonly string _played = RecordsRun.NewFolder();
    private readonly string _replayed = RecordsRun.NewFolder();

    public void Dispose()
    {
        Directory.Delete(_played, recursive: true);
        Directory.Delete(_replayed, recursive: true);
    }

    /// <summary>
    /// Comparing bit patterns is stricter than comparing floats: 0 and -0 are equal as floats but
    /// differ here.
    /// </summary>
    private static (uint, uint, uint) Bits(System.Numerics.Vector3 v) => (BitConverter.SingleToUInt32Bits(v.X), BitConverter.SingleToUInt32Bits(v.Y), BitConverter.SingleToUInt32Bits(v.Z));

    [Fact]
    public void A_race_played_after_another_replays_from_a_fresh_start_to_the_last_bit()
    {
        // Race 1 is held to a win; NEXT brings race 2 in the middle of the run (the step clock part-way through a
        // step, the rivals' random numbers drawn, the ghost of race 1 beside it). Race 2 steers by mouse and keys
        // off the road while Space is held, so race 3 starts under a held key; race 3 is the one saved.
        const string script = "1 press\n9.8 release\n10 click NEXT\n11 press\n11.5..12 drag 3\n12.2 release\n12.3..12.6 keyhold Left\n12.6..14 keyhold Space\n14.2 press 500 300\n14.5..14.6 drag 2\n14.6..14.7 drag -2\n";
        var run = RecordsRun.Start(_played, script, racer: 4, seed: 7);
        // The click on NEXT comes at 10 seconds, so half a second later the second race is loaded.
        run.ToFrame(HeadlessHost.FramesFor(10.5));
        Assert.Equal(2, run.Context.Scenes.Loads.Count);
        Assert.True(run.Ghost.Racing);   // race 1's ghost races in race 2
        var (saved, firstFrame) = run.RunToSave();
        Assert.Equal(3, run.Context.Scenes.Loads.Count);   // saved two seconds after its finish, still in play
        Assert.Contains("# before: ", saved);
        var header = InputScript.Parse(saved).Header;
        // A race started without NEXT is saved with level 3, as the data folder test shows; the
        // one click here makes it 4.
        Assert.Equal(("4", "7", "4"), (header["racer"], header["seed"], header["level"]));   // NEXT raised the level
        double finish = run.Timer.FinishTime;
        long frames = long.Parse(header["frames"], CultureInfo.InvariantCulture);
        // The race's frames are counted from firstFrame inclusive, so its last one is firstFrame +
        // frames - 1; with a first frame of 100 and 50 frames, that is 149.
        run.ToFrame(firstFrame + frames - 1);
        Assert.True(run.World.FindByType<Player>() is not null, $"{run.Context.Scenes.ActiveName} {string.Join(",", run.Context.Scenes.Loads.Select(l => l.Name + l.Frame))} {firstFrame} {frames} {run.Context.Time.FrameCount}");
        var position = run.Player.Transform.Position;
        var rotation = run.Player.Transform.Rotation;

        File.WriteAllText(Path.Combine(_replayed, "race.txt"), saved);
        // Loads from the race's first frame on are counted here; the replay's count is later
        // reduced by one for the load that starts it.
        int loadsAfter = run.Context.Scenes.Loads.Count(l => l.Frame >= firstFrame);
        // The replay stops shortly after the finish to read the timer, then runs the rest. The two
        // parts, frames - FramesAfterFinish + 1 and FramesAfterFinish - 1, add up to frames, so
        // both runs are compared at the same point of the race.
        var replay = RecordsRun.Replay(_replayed, saved).Frames(frames - RaceReplay.FramesAfterFinish + 1);
        Assert.True(replay.Timer.Finished);
        double replayedFinish = replay.Timer.FinishTime;
        Assert.False(replay.Ghost.Racing);   // a fresh folder: no ghost, and the race is the same without one
        replay.Frames(RaceReplay.FramesAfterFinish - 1);
        Assert.Equal(loadsAfter, replay.Context.Scenes.Loads.Count - 1);
        Assert.Equal(BitConverter.DoubleToInt64Bits(finish), BitConverter.DoubleToInt64Bits(replayedFinish));
        Assert.Equal(Bits(position), Bits(replay.Player.Transform.Position));
        Assert.Equal(rotation, replay.Player.Transform.Rotation);
        Assert.Empty(replay.Errors);
    }

    [Fact]
    public void The_last_finished_race_of_each_level_is_in_the_data_folder()
    {
        var run = RecordsRun.Start(_played, "1 press\n");
        run.RunToSave();
        var file = Path.Combine(_played, RaceRecords.ReplayFolderName, "last-race-file-Finish_test.txt");
        Assert.True(File.Exists(file));
        var script = InputScript.Parse(File.ReadAllText(file));
        // The start time is compared with a small tolerance, as it has been through the saved text
        // and back.
        Assert.Contains(script.Events, e => e.Verb == InputScript.Verb.Press && Math.Abs(e.Start - 1) < 1e-5);
        Assert.Equal("3", script.Header["level"]);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_finished_race_is_kept_when_the_program_ends_before_its_two_seconds_and_an_unfinished_one_never(bool finish)
    {
        var run = RecordsRun.Start(_played, "1 press\n");
        // The unfinished case stops at two seconds, one second after the press, and a run with
        // this script takes more than two seconds to finish. The finished case leaves the driving
        // to the loop below.
        run.ToFrame(finish ? 0 : HeadlessHost.FramesFor(2));
        while (finish && !run.Timer.Finished) run.Frames(1);
        run.Frames(30);
        // Nothing may be saved yet, so a file found after Shutdown was written by the shutdown
        // itself.
        Assert.Equal(0, run.Records.ReplaysSaved);
        run.Host.Shutdown();
        var file = Path.Combine(_played, RaceRecords.ReplayFolderName, "last-race-file-Finish_test.txt");
        Assert.Equal(finish, File.Exists(file));
        if (finish) Assert.Equal(run.Context.Time.FrameCount.ToString(CultureInfo.InvariantCulture), InputScript.Parse(File.ReadAllText(file)).Header["frames"]);
    }

    [Fact]
    public void The_race_clock_starts_at_the_first_press()
    {
        var early = RecordsRun.Start(_played, "1 press\n");
        early.RunToSave();
        var late = RecordsRun.Start(_replayed, "2.5 press\n");
        late.RunToSave();
        Assert.True(early.Timer.FinishTime is > 2 and < 4, $"{early.Timer.FinishTime}");
        // The presses are 1.5 seconds apart, so a clock running from the scene's start would give
        // different times; the two must be exactly equal.
        Assert.Equal(early.Timer.FinishTime, late.Timer.FinishTime);
    }
}
