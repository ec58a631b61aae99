/*
 * Tests two ways of moving over colliders: a character mover swept by direct calls, and a car
 * carried by ray-cast wheels. The mover tests run no engine steps, so what they check comes from
 * the Move call itself. The wheel tests need steps, because suspension, motor and brakes act on
 * the rigid body over time; each first lets the car settle. Both classes build a new fixture per
 * test, so no state carries over.
 */
using System.Numerics;

namespace Downtrack.Engine.Tests.Physics;

public class CharacterMoverTests
{
    /// <summary>
    /// The capsule's centre is 1 above the transform, which puts the origin at the feet, 0.05 over
    /// a floor at y = 0. The wall's near face is at z = 4.5, and the trigger gate fills z from −5.5
    /// to −4.5.
    /// </summary>
    private static (PhysicsFixture F, SceneObject Runner, CharacterMover Mover) Scene()
    {
        var f = new PhysicsFixture();
        f.Ground();
        f.StaticBox("Wall", new Vector3(0, 2, 5), new Vector3(20, 4, 1));
        f.StaticBox("Gate", new Vector3(0, 1, -5), new Vector3(20, 4, 1), trigger: true);
        var runner = f.World.Create("Runner");
        runner.Transform.Position = new Vector3(0, 0.05f, 0);
        runner.Add(new CapsuleCollider { Radius = 0.5f, Height = 2, Center = new Vector3(0, 1, 0) });
        var mover = runner.Add(new CharacterMover());
        return (f, runner, mover);
    }

    [Fact]
    public void Moves_freely_where_nothing_is_in_the_way_and_ignores_its_own_collider_and_triggers()
    {
        var (_, runner, mover) = Scene();
        // Going from z = 0 to −8 passes right through the gate, so a mover that treated triggers
        // as solid would stop short.
        var made = mover.Move(new Vector3(3, 0, -8));
        Assert.True(Vector3.Distance(new Vector3(3, 0, -8), made) < 1e-4f, $"moved {made}");
        Assert.True(Vector3.Distance(new Vector3(3, 0.05f, -8), runner.Transform.Position) < 1e-4f);
        Assert.True(mover.IsGrounded);
        Assert.False(mover.HitSomething);
    }

    [Fact]
    public void Stops_at_a_wall_and_slides_along_it()
    {
        var (_, runner, mover) = Scene();
        mover.Move(new Vector3(0, 0, 10));
        var p = runner.Transform.Position;
        // The wall face at 4.5 less the radius 0.5 stops the centre at 4.0; up to 0.05 of gap is
        // accepted.
        Assert.InRange(p.Z, 4.5f - 0.5f - 0.05f, 4.5f - 0.5f);
        Assert.True(mover.HitSomething);

        // Already against the wall, the runner loses the z part of this move and keeps all 6 along
        // x, still within the wall's half-width of 10.
        mover.Move(new Vector3(6, 0, 6));
        var q = runner.Transform.Position;
        Assert.Equal(6f, q.X, 2);
        Assert.InRange(q.Z, 3.9f, 4.0f);
    }

    [Fact]
    public void Falls_onto_the_floor_and_stands_on_it()
    {
        var (_, runner, mover) = Scene();
        runner.Transform.Position = new Vector3(0, 3, 0);
        Assert.False(mover.IsGrounded);
        // The delta is far longer than the drop of 3, so the floor has to cut it short.
        mover.Move(new Vector3(0, -10, 0));
        Assert.InRange(runner.Transform.Position.Y, 0f, 0.05f);
        Assert.True(mover.IsGrounded);
    }

    [Fact]
    public void Bad_delta_is_ignored()
    {
        var (_, runner, mover) = Scene();
        // One NaN component voids the whole move: the valid z part of 1 is not applied either.
        Assert.Equal(Vector3.Zero, mover.Move(new Vector3(float.NaN, 0, 1)));
        Assert.Equal(new Vector3(0, 0.05f, 0), runner.Transform.Position);
    }
}

public class WheelColliderTests
{
    /// <summary>A box car on four ray-cast wheels, standing on a long ground.</summary>
    private static (PhysicsFixture F, SceneObject Car, RigidBody Body, WheelCollider[] Wheels) Car()
    {
        var f = new PhysicsFixture();
        // The ground is long enough that the driven car does not run off its edge.
        f.Ground(4000);
        var car = f.World.Create("Car");
        car.Transform.Position = new Vector3(0, 1.2f, 0);
        car.Add(new BoxCollider { Size = new Vector3(2, 0.6f, 4) });
        var body = car.Add(new RigidBody { Mass = 10 });
        var wheels = new List<WheelCollider>();
        foreach (var (x, z) in new[] { (-1f, 1.5f), (1f, 1.5f), (-1f, -1.5f), (1f, -1.5f) })
        {
            // Wheels are children of the car and carry no body of their own; the forces show up on
            // the car's body. The first two, at z = 1.5, are the front pair.
            var w = car.CreateChild("Wheel");
            w.Transform.LocalPosition = new Vector3(x, -0.3f, z);
            wheels.Add(w.Add(new WheelCollider { Radius = 0.4f, SuspensionDistance = 0.4f }));
        }
        return (f, car, body, wheels.ToArray());
    }

    [Fact]
    public void Car_rests_on_its_suspension_with_the_body_clear_of_the_ground()
    {
        var (f, car, body, wheels) = Car();
        var log = car.Add(new ReportLog());
        f.Steps(150);
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
        // The box collider must not have touched the ground even while settling, so the wheels
        // alone hold the car up.
        Assert.Equal(0, log.Count("begin Ground"));
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving {body.Velocity}");
        Assert.InRange(car.Transform.Position.Y, 0.5f, 1.3f);
        wheels[0].GetWorldPose(out var pos, out _);
        // A wheel standing on ground at y = 0 has its centre one radius, 0.4, above it.
        Assert.Equal(0.4f, pos.Y, 1);
    }

    [Fact]
    public void Motor_drives_forward_brake_stops_and_steering_turns()
    {
        var (f, car, body, wheels) = Car();
        f.Steps(50);
        foreach (var w in wheels) w.MotorTorque = 10;
        f.Steps(100);
        Assert.True(body.Velocity.Z > 5, $"driving at {body.Velocity}");
        Assert.True(wheels[0].Rpm > 0);

        foreach (var w in wheels) { w.MotorTorque = 0; w.BrakeTorque = 200; }
        f.Steps(100);
        Assert.True(body.Velocity.Length() < 0.2f, $"braked to {body.Velocity}");

        foreach (var w in wheels) { w.BrakeTorque = 0; w.MotorTorque = 10; }
        wheels[0].SteerAngle = wheels[1].SteerAngle = 20;
        f.Steps(40);
        var heading = Vector3.Transform(Vector3.UnitZ, body.Rotation);
        Assert.True(heading.X > 0.2f, $"turned towards +x: heading {heading}");
        wheels[0].GetWorldPose(out _, out var rot);
        var wheelHeading = Vector3.Transform(Vector3.UnitZ, rot * Quaternion.Identity);
        // The axle is compared because spinning about it leaves local x unchanged, while the
        // wheel's z direction turns with the roll. A dot product over 0.99 allows about 8 degrees
        // of error.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitX, rot), Vector3.Transform(Vector3.UnitX, body.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 20 * Euler.DegToRad))) > 0.99f, $"wheel axle follows steering {wheelHeading}");
    }
}
