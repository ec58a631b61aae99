using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game.Tests.Race;

public class ClampAngleTests
{
    [Theory]
    [InlineData(350f, -60f, 60f, -10f)]   // one turn lower lies inside
    [InlineData(200f, -60f, 60f, -60f)]   // -160 is nearer -60 the short way
    [InlineData(-170f, 10f, 60f, 60f)]    // 190 still outside, 60 nearer
    [InlineData(30f, -60f, 60f, 30f)]     // inside stays
    [InlineData(-60f, -60f, 60f, -60f)]   // on a bound stays
    [InlineData(70f, 10f, 60f, 60f)]      // above a positive range: +360 is 430, nearer 60
    [InlineData(5f, 10f, 60f, 10f)]       // just below a positive range: 365 is outside, 10 nearer
    [InlineData(-200f, -60f, 60f, 60f)]   // -560 outside; 60 is 100 away the short way, -60 is 140
    [InlineData(180f, -90f, 90f, 90f)]    // -180 is 90 from either bound: a tie gives max
    [InlineData(-100f, -120f, -20f, -100f)] // a negative range is a plain clamp
    [InlineData(-130f, -120f, -20f, -120f)]
    public void Clamps_the_wrap_aware_way(float angle, float min, float max, float expected)
    {
        var rotation = new Rotation();
        Assert.Equal(expected, rotation.ClampAngle(angle, min, max), 3);
    }

    [Fact]
    public void A_reversed_range_gives_a_bound_instead_of_throwing()
    {
        var rotation = new Rotation();
        Assert.Equal(-20f, rotation.ClampAngle(5f, -10f, -20f));
    }

    [Theory]
    [InlineData(30f, -20f, 20f, 20f)]
    [InlineData(300f, -20f, 20f, -20f)]   // 300 reads as -60
    [InlineData(350f, -20f, 20f, -10f)]
    public void ClampedAngle_sets_the_clamped_yaw_of_another_object(float yaw, float min, float max, float expected)
    {
        Rotation rotation = null!;
        SceneObject other = null!;
        Hosts.Start(w =>
        {
            var own = w.Create("Body");
            own.Transform.EulerAngles = new Vector3(20, 50, 10);
            rotation = own.Add(new Rotation());
            other = w.Create("Other");
            other.Transform.EulerAngles = new Vector3(0, yaw, 0);
        });
        rotation.ClampedAngle(min, max, other);
        var e = rotation.Transform.EulerAngles;
        Assert.Equal(0f, Euler.DeltaAngle(0, e.X), 3);
        Assert.Equal(0f, Euler.DeltaAngle(expected, e.Y), 3);
        Assert.Equal(0f, Euler.DeltaAngle(0, e.Z), 3);
    }
}
