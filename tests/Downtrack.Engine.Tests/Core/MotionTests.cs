/*
 * Checks rotations that turn a transform over a set time and then call a named method on a
 * component, and the arithmetic of the world bend. The rotation tests start a turn through the
 * context's Rotations, run whole frames of 1/60 s, then compare the yaw with the callbacks
 * counted. A callback may itself start new rotations, which the chained test relies on. The bend
 * test needs no game: it feeds points to a static function.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Core;

public class MotionTests
{
    private sealed class Caller : Component
    {
        public int Done;
        public void Finished() => Done++;
    }

    /// <summary>
    /// The scene callback runs inside the TestGame constructor, so caller is set before the tuple
    /// is built. The turned transform sits on a separate object from the caller.
    /// </summary>
    private static (TestGame, Caller, Transform) Make()
    {
        Caller caller = null!;
        var game = new TestGame(w => caller = w.Create("c").Add(new Caller()));
        return (game, caller, game.World.Create("turned").Transform);
    }

    [Fact]
    public void A_timed_rotation_goes_the_shortest_way_and_calls_back_once_when_done()
    {
        var (game, caller, t) = Make();
        t.EulerAngles = new Vector3(0, 350, 0);
        game.Context.Rotations.RotateTo(t, new Vector3(0, 10, 0), 0.5f, caller, nameof(Caller.Finished));
        game.Frames(15);   // 0.25 s: half way, through 0 rather than back through 180
        // Half of the 20 degree turn from 350 to 10 is 0, which may read as just above 0 or just
        // below 360, so both sides are accepted.
        var yaw = t.EulerAngles.Y;
        Assert.True(yaw < 1f || yaw > 359f, $"yaw {yaw}");
        game.Frames(20);
        Assert.Equal(10f, t.EulerAngles.Y, 2);
        Assert.Equal(1, caller.Done);
        Assert.Equal(0, game.Context.Rotations.Count);
    }

    [Fact]
    public void A_timed_rotation_runs_in_scaled_time()
    {
        var (game, caller, t) = Make();
        game.Context.Time.TimeScale = 0;
        game.Context.Rotations.RotateTo(t, new Vector3(0, 90, 0), 0.5f, caller, nameof(Caller.Finished));
        // Two seconds of frames, four times the rotation's length, yet at time scale 0 it gains no
        // progress and never completes.
        game.Frames(120);
        Assert.Equal(0f, t.EulerAngles.Y, 3);
        Assert.Equal(0, caller.Done);
    }

    [Fact]
    public void A_newer_rotation_on_the_same_transform_drives_it_and_both_complete()
    {
        var (game, caller, t) = Make();
        game.Context.Rotations.RotateTo(t, new Vector3(0, 90, 0), 1f, caller, nameof(Caller.Finished));
        game.Frames(6);
        game.Context.Rotations.RotateTo(t, new Vector3(0, 300, 0), 0.2f, caller, nameof(Caller.Finished));
        // With the 6 frames before, this makes 1.6 s, past the end of the older 1 s rotation. Had
        // that one still driven the transform, it would have left it at 90.
        game.Frames(90);
        Assert.Equal(300f, t.EulerAngles.Y, 2);   // the older one no longer moves it
        Assert.Equal(2, caller.Done);
    }

    /// <summary>Swerves its own transform and, on each completion, swings back and turns a second transform too.</summary>
    private sealed class Swerver : Component
    {
        public required Transform Other;
        public int Swerves;
        public int SwingsBack;
        public int OthersDone;

        public void Swerve() => Context.Rotations.RotateTo(Transform, new Vector3(0, 30, 0), 0.1f, this, nameof(SwungOut));

        /// <summary>
        /// Runs as a completion callback and starts two rotations from there, so the set of running
        /// rotations grows while a finished one is being handled. Other is sent to 45 on the first
        /// swerve and 90 on the second.
        /// </summary>
        public void SwungOut()
        {
            Swerves++;
            Context.Rotations.RotateTo(Transform, new Vector3(0, 0, 0), 0.1f, this, nameof(SwungBack));
            Context.Rotations.RotateTo(Other, new Vector3(0, 45 * Swerves, 0), 0.1f, this, nameof(OtherDone));
        }

        public void SwungBack()
        {
            SwingsBack++;
            // Ends the chain after two rounds. Without the limit the swerves would go on for ever
            // and the count of running rotations would not reach 0.
            if (SwingsBack < 2) Swerve();
        }

        public void OtherDone() => OthersDone++;
    }

    [Fact]
    public void A_completion_that_starts_rotations_of_the_same_and_another_transform_chains_twice()
    {
        Swerver swerver = null!;
        var game = new TestGame(w =>
        {
            var other = w.Create("other").Transform;
            swerver = w.Create("swerver").Add(new Swerver { Other = other });
        });
        var log = new MemoryLogSink();
        game.Context.Log.AddSink(log);
        swerver.Swerve();

        game.Frames(9);   // 0.15 s: the first swerve is over, the swing back half way
        Assert.Equal(1, swerver.Swerves);
        Assert.InRange(swerver.Transform.EulerAngles.Y, 1f, 29f);

        game.Frames(60);
        Assert.Equal(2, swerver.Swerves);
        Assert.Equal(2, swerver.SwingsBack);
        Assert.Equal(2, swerver.OthersDone);
        Assert.Equal(0f, swerver.Transform.EulerAngles.Y, 2);
        Assert.Equal(90f, swerver.Other.EulerAngles.Y, 2);
        Assert.Equal(0, game.Context.Rotations.Count);
        // The engine logs a failing hook instead of letting it escape, so the log is checked too
        // for errors raised along the chain.
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The offset is bend × (distance past the pivot − bias)² / 1000, with nothing inside the bias.
    /// Bend X moves the point along +y and bend Y along −x, so the last row's −20 over 100 units
    /// gives x = +200.
    /// </summary>
    public static TheoryData<Vector3, float, float, float, float, Vector3> BendCases => new()
    {
        // point (pivot at z = 100), bend X, bias X, bend Y, bias Y → drawn point
        { new Vector3(0, 0, 50), 9, 0, 20, 0, new Vector3(0, 0, 50) },                   // behind the pivot: untouched
        { new Vector3(0, 0, 200), 9, 0, 0, 0, new Vector3(0, 90, 200) },                 // 9 × 100² / 1000
        { new Vector3(0, 0, 200), 9, 100, 0, 0, new Vector3(0, 0, 200) },                // within the flat bias
        { new Vector3(2, 0, 300), 0, 0, 20, 100, new Vector3(2 - 200, 0, 300) },         // 20 × (200 − 100)² / 1000 towards −x
        { new Vector3(0, 0, 200), -9, -50, 0, 0, new Vector3(0, -90, 200) },             // a negative bias counts as 0
        { new Vector3(0, 0, 200), 0, 0, -20, -1, new Vector3(200, 0, 200) },
    };

    [Theory]
    [MemberData(nameof(BendCases))]
    public void The_world_bend_displaces_points_ahead_of_the_pivot(Vector3 point, float bendX, float biasX, float bendY, float biasY, Vector3 expected)
    {
        var drawn = WorldBend.Displace(point, new Vector3(0, 0, 100), bendX, biasX, bendY, biasY);
        Assert.Equal(expected.X, drawn.X, 3);
        Assert.Equal(expected.Y, drawn.Y, 3);
        Assert.Equal(expected.Z, drawn.Z, 3);
    }
}
