using System.Numerics;

namespace Downtrack.Engine.Tests.Physics;

/// <summary>
/// Continuous collision on fast rolling bodies: a friction-bearing wheel or ball spinning at its rolling rate lands
/// from a hop and settles, and a fast body still stops at a thin wall.
/// </summary>
public class ContinuousCollisionTests
{
    private const float Speed = 150;
    private const float Radius = 1;

    public enum Roller { Ball, Wheel }

    /// <summary>What a landing did: the fastest move away from the ground after touching down, and the height band of the centre over the ground in the next second.</summary>
    internal readonly record struct Landing(bool Landed, float MaxRise, float MinHeight, float MaxHeight, float Forward);

    /// <summary>
    /// A roller moving at (0, −7, 150) and spinning at its rolling rate (150 rad/s about x) from half a unit above a
    /// ground box, level or sloping sideways; the wheel gets the racer's axle lock (96) at its first ground contact.
    /// </summary>
    internal static Landing Land(Roller kind, bool continuous, float slopeDegrees = 0, float friction = 0.6f)
    {
        var f = new PhysicsFixture();
        var ground = f.Ground(4000);
        var groundCentre = new Vector3(0, -0.5f, 1500);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, slopeDegrees * Euler.DegToRad);
        ground.Transform.SetPose(groundCentre, tilt);
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        var o = f.World.Create(kind.ToString());
        o.Transform.Position = new Vector3(0, Radius + 0.5f, 0);
        var material = new PhysicsMaterial(friction, 0);
        if (kind == Roller.Ball) o.Add(new SphereCollider { Radius = Radius, Material = material });
        else o.Add(new CylinderCollider { Radius = Radius, Height = 1, Axis = Axis.X, Material = material });
        var body = o.Add(new RigidBody { Mass = 1, ContinuousCollision = continuous });
        body.Velocity = new Vector3(0, -7, Speed);
        body.AngularVelocity = new Vector3(Speed / Radius, 0, 0);

        bool landed = false;
        int after = 0;
        float maxRise = float.NegativeInfinity, minH = float.PositiveInfinity, maxH = float.NegativeInfinity;
        for (int i = 0; i < 240 && after < 60; i++)
        {
            f.Steps(1);
            if (!landed && body.IsGrounded)
            {
                landed = true;
                if (kind == Roller.Wheel) body.Constraints = (BodyConstraints)96;
            }
            if (!landed) continue;
            after++;
            float height = Vector3.Dot(body.Position - groundCentre, up) - 0.5f;
            maxRise = MathF.Max(maxRise, Vector3.Dot(body.Velocity, up));
            minH = MathF.Min(minH, height);
            maxH = MathF.Max(maxH, height);
        }
        return new Landing(landed, maxRise, minH, maxH, body.Velocity.Z);
    }

    [Theory]
    [InlineData(Roller.Ball, true, 0f)]
    [InlineData(Roller.Wheel, true, 0f)]
    [InlineData(Roller.Ball, true, 10f)]
    [InlineData(Roller.Wheel, true, 10f)]
    [InlineData(Roller.Ball, false, 0f)]
    [InlineData(Roller.Wheel, false, 0f)]
    public void Fast_rolling_body_with_friction_lands_and_settles(Roller kind, bool continuous, float slope)
    {
        var l = Land(kind, continuous, slope);
        Assert.True(l.Landed, "it reaches the ground");
        Assert.True(l.MaxRise < 3f, $"thrown off the ground at {l.MaxRise:F2} units/s after landing");
        // Without continuous collision the landing step sinks in by about 0.1 before the contact pushes back.
        Assert.True(l.MinHeight > Radius - 0.15f && l.MaxHeight < Radius + 0.25f,
            $"height over the ground {l.MinHeight:F3}..{l.MaxHeight:F3} in the second after landing");
        Assert.True(l.Forward > 0.9f * Speed, $"still rolling on at {l.Forward:F1} units/s");
    }

    /// <summary>Each step is ten units long, ten times the wall's thickness; a wheel may be axle-locked like a racer or free to tumble.</summary>
    [Theory]
    [InlineData(Roller.Ball, 0f, false)]
    [InlineData(Roller.Ball, 600f, false)]
    [InlineData(Roller.Wheel, 0f, false)]
    [InlineData(Roller.Wheel, 600f, false)]
    [InlineData(Roller.Wheel, 600f, true)]
    public void Body_at_600_units_a_second_does_not_pass_a_one_unit_wall(Roller kind, float spin, bool axleLocked)
    {
        var f = new PhysicsFixture();
        f.StaticBox("Wall", new Vector3(0, 0, 20), new Vector3(20, 20, 1));
        var o = f.World.Create(kind.ToString());
        if (kind == Roller.Ball) o.Add(new SphereCollider { Radius = 0.5f });
        else o.Add(new CylinderCollider { Radius = 0.5f, Height = 0.5f, Axis = Axis.X });
        var body = o.Add(new RigidBody { Mass = 1, UseGravity = false, ContinuousCollision = true });
        if (axleLocked) body.Constraints = (BodyConstraints)96;
        body.Velocity = new Vector3(0, 0, 600);
        body.AngularVelocity = new Vector3(spin, 0, 0);
        float maxZ = float.NegativeInfinity;
        for (int i = 0; i < 30; i++)
        {
            f.Steps(1);
            maxZ = MathF.Max(maxZ, body.Position.Z);
        }
        // The wall spans z 19.5..20.5: the centre never reaches its middle, and the body ends up in front of it.
        Assert.True(maxZ < 20f, $"got to z = {maxZ:F2}");
        Assert.True(body.Position.Z < 19.5f, $"ended at z = {body.Position.Z:F2}");
    }

    /// <summary>
    /// What the sweep must still see when the shapes are apart at the step's start: a ball that reaches a post only by
    /// its travel across the step, and a bar that reaches it only by turning (half a turn a step, so without
    /// continuous collision it would pass through and be back beside the post at the step's end).
    /// </summary>
    [Theory]
    [InlineData("travel")]
    [InlineData("turn")]
    public void A_body_apart_from_a_post_at_the_step_start_still_strikes_it_within_the_step(string reach)
    {
        var f = new PhysicsFixture();
        var post = f.StaticBox("Post", new Vector3(0, 0, 2.5f), new Vector3(0.5f, 0.5f, 0.5f));
        var o = f.World.Create("Mover");
        var body = o.Add(new RigidBody { Mass = 1, UseGravity = false, ContinuousCollision = true });
        if (reach == "travel")
        {
            o.Transform.Position = new Vector3(0, 0, -6);
            o.Add(new SphereCollider { Radius = 0.5f });
            body.Velocity = new Vector3(0, 0, 500);   // ten units a step: from z -6 to beyond the post in one step
        }
        else
        {
            o.Add(new BoxCollider { Size = new Vector3(6, 0.2f, 0.2f) });   // along x, its tips 3 from the centre
            body.Constraints = BodyConstraints.FreezePosition | BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ;
            body.AngularVelocity = new Vector3(0, MathF.PI / PhysicsFixture.Dt, 0);
        }
        var hits = o.Add(new CollisionLog());
        f.Steps(3);
        Assert.True(hits.Begun.Contains("Post"), $"no contact with the post; the mover ended at {body.Position}, turned {body.Rotation}");
        if (reach == "travel") Assert.True(body.Position.Z < 2.25f, $"passed the post: z = {body.Position.Z:F2}");
    }

    private sealed class CollisionLog : Component
    {
        public readonly List<string> Begun = new();
        protected internal override void OnCollisionBegin(Collision collision) => Begun.Add(collision.Other.Name);
    }
}
