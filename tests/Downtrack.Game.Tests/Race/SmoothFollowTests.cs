/*
 * Checks the camera's easing against positions worked out by hand. Each frame the camera closes 3
 * × Δt of the yaw gap and 2 × Δt of the height gap, then takes its place 10 units behind the
 * target along the eased yaw. Only its position is written, never its rotation, so height progress
 * builds up over frames while yaw progress does not.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game.Tests.Race;

public class SmoothFollowTests
{
    private static readonly Vector3 TargetAt = new(0, 0, 50);

    /// <summary>
    /// The camera starts 10 units behind the target at height 3, below the wanted 5, so the height
    /// always has a gap to close. The pitch of 15 must not affect the result.
    /// </summary>
    private static (HeadlessHost Host, SmoothFollow Follow, SceneObject Target) Build(float targetYaw, float cameraYaw = 0)
    {
        SmoothFollow follow = null!;
        SceneObject target = null!;
        var host = Hosts.Start(w =>
        {
            target = w.Create("Target");
            target.Transform.Position = TargetAt;
            target.Transform.EulerAngles = new Vector3(0, targetYaw, 0);
            var camera = w.Create("Camera");
            camera.Tag = MainCamera.Tag;
            camera.Transform.Position = new Vector3(0, 3, 40);
            camera.Transform.EulerAngles = new Vector3(15, cameraYaw, 0);
            follow = camera.Add(new SmoothFollow { target = target.Transform });
        });
        return (host, follow, target);
    }

    /// <summary>
    /// Gives the offset that is subtracted from the target's position. Yaw 0 yields (0, 0, 10) for
    /// distance 10, and yaw 90 yields (10, 0, 0).
    /// </summary>
    private static Vector3 Behind(float yawDegrees, float distance) =>
        Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * Euler.DegToRad)) * distance;

    [Fact]
    public void A_wanted_yaw_190_degrees_clockwise_is_approached_the_short_way_round()
    {
        var (host, follow, _) = Build(targetYaw: 190);
        host.RunFrames(1);
        float eased = 0 + (-170f) * (3f / 60f);   // -8.5: anticlockwise, not +9.5
        var expected = TargetAt - Behind(eased, 10);
        var p = follow.Transform.Position;
        Assert.Equal(expected.X, p.X, 3);
        // At -8.5 degrees x is about +1.48; going the long way to +9.5 would give about -1.65, so
        // the sign alone tells the two apart.
        Assert.True(p.X > 0, "the short way round puts the camera on the +x side");
        Assert.Equal(expected.Z, p.Z, 3);
        // The height closes 2/60 of its 2-unit gap in one frame, from 3 to about 3.067.
        Assert.Equal(3f + (5f - 3f) * (2f / 60f), p.Y, 3);
    }

    [Fact]
    public void The_camera_never_turns_so_every_frame_eases_from_its_own_heading()
    {
        var (host, follow, _) = Build(targetYaw: 30);
        host.RunFrames(30);
        Assert.Equal(0f, Euler.DeltaAngle(0, follow.Transform.EulerAngles.Y), 3);
        var p = follow.Transform.Position;
        // Still a single frame's easing, 30 × 3 ÷ 60 = 1.5 degrees, after 30 frames. Height is not
        // compared here because it does move on from frame to frame.
        var expected = TargetAt - Behind(30f * 3f / 60f, 10);
        Assert.Equal(expected.X, p.X, 3);
        Assert.Equal(expected.Z, p.Z, 3);
    }

    [Fact]
    public void A_very_long_frame_snaps_height_and_yaw_to_the_wanted_values()
    {
        var (host, follow, _) = Build(targetYaw: 190);
        // The frame limit is raised first so that the full second reaches the camera.
        host.Context.Time.MaxFrameDelta = 1f;
        host.Loop.Tick(1f);   // damping × Δt is 3 for the yaw and 2 for the height
        var expected = TargetAt - Behind(190, 10);
        var p = follow.Transform.Position;
        Assert.Equal(expected.X, p.X, 3);
        Assert.Equal(expected.Z, p.Z, 3);
        // The easing factor is capped at 1: an uncapped 2 would overshoot to 3 + 2 × 2 = 7.
        Assert.Equal(5f, p.Y, 3);
    }

    [Fact]
    public void A_stopped_camera_keeps_its_place_while_the_target_moves()
    {
        var (host, follow, target) = Build(targetYaw: 0);
        host.RunFrames(5);
        var before = follow.Transform.Position;
        follow.stopcamera = true;
        // The target is both moved and turned, so a camera still following either change would
        // shift.
        target.Transform.Position += new Vector3(4, 2, 30);
        target.Transform.EulerAngles = new Vector3(0, 90, 0);
        host.RunFrames(20);
        Assert.Equal(before, follow.Transform.Position);
    }

    [Fact]
    public void A_missing_or_destroyed_target_leaves_the_camera_where_it_is()
    {
        var (host, follow, target) = Build(targetYaw: 0);
        follow.target = null;
        host.RunFrames(3);
        // Exactly the starting place: without a target not even the height eases towards 5.
        Assert.Equal(new Vector3(0, 3, 40), follow.Transform.Position);

        follow.target = target.Transform;
        host.Context.World.Destroy(target);
        host.RunFrames(1);   // destroyed at the end of this frame; the camera still follows it in it
        var there = follow.Transform.Position;
        host.RunFrames(3);
        Assert.Equal(there, follow.Transform.Position);
        Assert.DoesNotContain(host.Context.Memory.Lines, l => l.Level == LogLevel.Error);
    }
}
