/*
 * Checks Euler angle conversion and the transform hierarchy, using plain EngineContext objects
 * without running frames. Poses are set through one property and read back through another, so the
 * tests cover the conversions between angles, quaternions, local and world space.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Core;

public class TransformTests
{
    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 0, 0 }, { 0, 180, 0 }, { 10, 350, 0 }, { 30, 45, 60 }, { 350, 10, 359 }, { 0, 270, 90 }, { 89, 0, 0 },
    };

    /// <summary>
    /// Compares rotations, not angle triples, since different triples can describe the same
    /// rotation. Abs is needed because a quaternion and its negation are the same rotation too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_read_back_in_0_to_360(float pitch, float yaw, float roll)
    {
        var back = Euler.FromQuaternion(Euler.ToQuaternion(pitch, yaw, roll));
        var again = Euler.ToQuaternion(back);
        // InRange accepts 360 itself, so the second check makes the upper end exclusive.
        Assert.InRange(back.X, 0, 360f); Assert.True(back.X < 360f);
        Assert.InRange(back.Y, 0, 360f); Assert.True(back.Y < 360f);
        Assert.InRange(back.Z, 0, 360f); Assert.True(back.Z < 360f);
        Assert.True(MathF.Abs(Quaternion.Dot(again, Euler.ToQuaternion(pitch, yaw, roll))) > 0.9999f);
    }

    [Fact]
    public void A_positive_yaw_turns_forward_towards_plus_x()
    {
        var c = new EngineContext();
        var o = c.World.Create("o");
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        Assert.Equal(1f, o.Transform.Forward.X, 5);
        Assert.Equal(0f, o.Transform.Forward.Z, 5);
        Assert.Equal(-1f, Euler.DeltaAngle(350, 349), 4);
        // The signed shortest way from the first angle to the second: 10 - 350 = -340, which wraps
        // to 20.
        Assert.Equal(20f, Euler.DeltaAngle(350, 10), 4);
    }

    [Fact]
    public void Children_keep_their_order_and_world_pose_follows_the_parent()
    {
        var c = new EngineContext();
        var parent = c.World.Create("p");
        var first = parent.CreateChild("first");
        var second = parent.CreateChild("second");
        parent.Transform.Position = new Vector3(0, 0, 10);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        second.Transform.LocalPosition = new Vector3(0, 0, 1);

        Assert.Same(first.Transform, parent.Transform.GetChild(0));
        Assert.Same(second.Transform, parent.Transform.GetChild(1));
        var p = second.Transform.Position;
        // The parent's 90 degree yaw turns the child's local +z into world +x, so (0, 0, 10) plus
        // (1, 0, 0) gives (1, 0, 10).
        Assert.Equal(1f, p.X, 4); Assert.Equal(10f, p.Z, 4);

        second.Transform.SetParent(null);            // keeps its world pose
        Assert.Equal(1f, second.Transform.Position.X, 4);
        Assert.Equal(1, parent.Transform.ChildCount);
        // First is a child of parent, so this would close a loop in the hierarchy; it must be
        // refused.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(first.Transform));
    }
}
