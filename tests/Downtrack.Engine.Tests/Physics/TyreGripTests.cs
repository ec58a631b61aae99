using System.Numerics;

namespace Downtrack.Engine.Tests.Physics;

/// <summary>
/// The racer's steering: the game only turns the heading and sets the whole velocity straight down +z every step;
/// the grounded, axle-locked body is what carries it across the track.
/// </summary>
public class TyreGripTests
{
    /// <summary>Drives a yawed racer along +z and returns its mean sideways speed over the last second.</summary>
    internal static float MeasureDrift(float speed, float yawDegrees, int settleSteps = 25, int measureSteps = 50)
    {
        var f = new PhysicsFixture();
        var ground = f.Ground(40000);
        ground.Transform.Position = new Vector3(0, -0.5f, 15000);
        var racer = f.Racer("Racer", new Vector3(0, 1, 0));
        racer.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * Euler.DegToRad);
        var body = racer.Get<RigidBody>()!;
        float x0 = 0;
        for (int i = 0; i < settleSteps + measureSteps; i++)
        {
            if (i == settleSteps) x0 = racer.Transform.Position.X;
            body.Velocity = new Vector3(0, 0, speed);
            f.Steps(1);
        }
        Assert.True(body.IsGrounded, "the racer stays on the ground");
        return (racer.Transform.Position.X - x0) / (measureSteps * PhysicsFixture.Dt);
    }

    [Theory]
    [InlineData(150, 2.5f)]
    [InlineData(150, 5)]
    [InlineData(150, 10)]
    [InlineData(150, 20)]
    [InlineData(150, 30)]
    [InlineData(150, -10)]
    [InlineData(40, 10)]
    public void Yawed_racer_driven_along_z_drifts_by_speed_sin_cos(float speed, float yaw)
    {
        float psi = yaw * Euler.DegToRad;
        float expected = speed * MathF.Sin(psi) * MathF.Cos(psi);
        float drift = MeasureDrift(speed, yaw);
        Assert.InRange(drift, expected - 0.05f * MathF.Abs(expected), expected + 0.05f * MathF.Abs(expected));
    }

    [Fact]
    public void Unyawed_racer_does_not_drift()
    {
        Assert.Equal(0f, MeasureDrift(150, 0), 2);
    }

    [Fact]
    public void Airborne_racer_keeps_its_sideways_velocity()
    {
        var f = new PhysicsFixture();
        var racer = f.Racer("Racer", new Vector3(0, 50, 0));
        var body = racer.Get<RigidBody>()!;
        body.UseGravity = false;
        body.Velocity = new Vector3(7, 0, 0);
        f.Steps(20);
        Assert.Equal(7f, body.Velocity.X, 3);
        Assert.False(body.IsGrounded);
    }

    [Fact]
    public void Wall_bounce_peaks_near_fifteen_and_lands_about_two_seconds_later()
    {
        var (peak, landing) = MeasureBounce(new Vector3(4, 30, 0));
        Assert.InRange(peak, 13f, 17f);
        Assert.InRange(landing, 1.9f, 2.15f);
        var (peak2, _) = MeasureBounce(new Vector3(-4, 30, 0));
        Assert.Equal(peak, peak2, 2);
    }

    /// <summary>A grounded racer driven down the track gets the bounce velocity once; returns the peak rise and the time to the next ground contact.</summary>
    internal static (float Peak, float Landing) MeasureBounce(Vector3 bounce)
    {
        var f = new PhysicsFixture();
        f.Ground(4000);
        var racer = f.Racer("Racer", new Vector3(0, 1, 0));
        var log = racer.Add(new ReportLog());
        var body = racer.Get<RigidBody>()!;
        for (int i = 0; i < 20; i++) { body.Velocity = new Vector3(0, 0, 30); f.Steps(1); }
        float startY = racer.Transform.Position.Y;
        body.Velocity = bounce;
        long bounceStep = f.Physics.StepCount;
        int begins = log.Count("begin Ground");
        float peak = 0;
        for (int i = 0; i < 300 && log.Count("begin Ground") == begins; i++)
        {
            f.Steps(1);
            peak = MathF.Max(peak, racer.Transform.Position.Y - startY);
        }
        Assert.Equal(begins + 1, log.Count("begin Ground"));
        Assert.True(MathF.Abs(racer.Transform.Position.X) > 5f, "the bounce carried the racer sideways");
        return (peak, (f.Physics.StepCount - bounceStep) * PhysicsFixture.Dt);
    }
}
