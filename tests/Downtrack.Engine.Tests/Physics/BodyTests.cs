/*
 * Runs small scenes through PhysicsFixture to pin down how a rigid body answers to axis locks,
 * transform edits, a switch from kinematic to dynamic, very fast motion and NaN input. The
 * simulating tests build their own fixture, set state on the body or the transform, call Steps to
 * advance the world, and then read the pose or velocity back. A step lasts 0.02 s, so 50 steps
 * make one second, and the distances and limits in the asserts follow from that. Changes made
 * between steps are part of what is tested, so the order of edits and Steps calls matters.
 */
using System.Numerics;

namespace Downtrack.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void Constraint_values_match_the_engine_bit_set()
    {
        // The combined values are sums of single bits: 2+4+8 = 14 for position, 16+32+64 = 112 for
        // rotation, and 14+112 = 126 for all. Code that casts a raw integer to the enum relies on
        // them, as with 96 = 32+64, the Y and Z rotation locks.
        Assert.Equal(new[] { 0, 2, 4, 8, 14, 16, 32, 64, 112, 126 },
            new[] { BodyConstraints.None, BodyConstraints.FreezePositionX, BodyConstraints.FreezePositionY, BodyConstraints.FreezePositionZ,
                BodyConstraints.FreezePosition, BodyConstraints.FreezeRotationX, BodyConstraints.FreezeRotationY, BodyConstraints.FreezeRotationZ,
                BodyConstraints.FreezeRotation, BodyConstraints.FreezeAll }.Select(c => (int)c));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(35, 0)]
    [InlineData(35, 20)]
    [InlineData(-60, -15)]
    public void Axle_lock_holds_in_the_body_axes_after_yaw_and_roll(float yaw, float roll)
    {
        var f = new PhysicsFixture();
        var racer = f.Racer("Racer", new Vector3(0, 10, 0));
        var body = racer.Get<RigidBody>()!;
        body.UseGravity = false;
        f.Steps(1);
        var rot = Euler.ToQuaternion(new Vector3(0, yaw, roll));
        // The turn is made after a step has run, so the lock must follow the body's present axes
        // and not those it started with.
        body.Rotation = rot;
        var axle = Vector3.Transform(Vector3.UnitX, rot);
        // Knock it about all three axes: only the spin about its own axle may survive.
        body.AngularVelocity = new Vector3(3, 4, 5);
        f.Steps(50);
        var w = body.AngularVelocity;
        // Taking away the part of the spin along the axle leaves what the lock must remove. With
        // no yaw or roll the axle is (1, 0, 0), so a spin of (3, 4, 5) has (0, 4, 5) off the axle,
        // and that must be gone.
        var offAxle = w - axle * Vector3.Dot(w, axle);
        Assert.True(offAxle.Length() < 1e-3f, $"spin off the axle {offAxle}");
        var nowAxle = Vector3.Transform(Vector3.UnitX, body.Rotation);
        // A dot product of unit vectors above 0.9999 allows about 0.8 degrees of drift.
        Assert.True(Vector3.Dot(nowAxle, axle) > 0.9999f, $"axle drifted from {axle} to {nowAxle}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    public void Axle_lock_holds_when_a_yawed_racer_lands_on_a_tilted_block(float yaw)
    {
        var f = new PhysicsFixture();
        var block = f.StaticBox("Block", new Vector3(0, 0, 0), new Vector3(10, 1, 10));
        block.Transform.Rotation = Euler.ToQuaternion(new Vector3(15, 0, 20));
        // The drop is off the block's centre and the block leans about two axes, so the contact
        // pushes the racer about more than its axle.
        var racer = f.Racer("Racer", new Vector3(0.7f, 4, 0.3f));
        racer.Transform.Rotation = Euler.ToQuaternion(new Vector3(0, yaw, 0));
        var body = racer.Get<RigidBody>()!;
        // Taken before the landing, as the world direction the axle must still have 80 steps
        // later.
        var axle = Vector3.Transform(Vector3.UnitX, racer.Transform.Rotation);
        f.Steps(80);
        var w = body.AngularVelocity;
        Assert.True((w - axle * Vector3.Dot(w, axle)).Length() < 1e-3f, $"spin off the axle {w}");
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitX, body.Rotation), axle) > 0.9999f);
    }

    [Fact]
    public void Turning_the_transform_turns_the_body_and_its_spin()
    {
        var f = new PhysicsFixture();
        var racer = f.Racer("Racer", new Vector3(0, 10, 0));
        var body = racer.Get<RigidBody>()!;
        body.UseGravity = false;
        f.Steps(1);
        body.AngularVelocity = new Vector3(6, 0, 0);
        f.Steps(1);
        // Both edits go to the transform, not the body, and the next step has to carry them over.
        // No linear velocity is set, so x must still read 5 afterwards.
        racer.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        racer.Transform.Position = new Vector3(5, 10, 0);
        f.Steps(1);
        // A quarter turn about +y carries the +x axle onto −z; the spin follows it.
        Assert.Equal(-6f, body.AngularVelocity.Z, 3);
        Assert.Equal(0f, body.AngularVelocity.X, 3);
        Assert.Equal(5f, racer.Transform.Position.X, 3);
    }

    [Fact]
    public void Kinematic_body_holds_until_made_dynamic_then_falls()
    {
        var f = new PhysicsFixture();
        var crate = f.Crate("Crate", new Vector3(0, 10, 0), Vector3.One);
        var body = crate.Get<RigidBody>()!;
        body.IsKinematic = true;
        f.Steps(30);
        Assert.Equal(10f, crate.Transform.Position.Y);
        body.IsKinematic = false;
        f.Steps(30);
        // Thirty steps are 0.6 s, so losing more than 5 units takes a gravity of about 27 units/s²
        // or more; at 9.81 the crate would drop only about 1.8.
        Assert.True(crate.Transform.Position.Y < 5f, $"y = {crate.Transform.Position.Y}");
    }

    [Fact]
    public void Freeze_all_stays_put_when_hit()
    {
        var f = new PhysicsFixture();
        var post = f.Crate("Post", new Vector3(0, 5, 10), new Vector3(2, 2, 2));
        var postBody = post.Get<RigidBody>()!;
        postBody.Constraints = BodyConstraints.FreezeAll;
        var ball = f.Ball("Ball", new Vector3(0, 5, 0), mass: 50);
        var ballBody = ball.Get<RigidBody>()!;
        ballBody.UseGravity = false;
        // The small sideways speed brings the ball in off centre, so a post that could turn would
        // be twisted as well as pushed.
        ballBody.Velocity = new Vector3(0.3f, 0, 40);
        var start = post.Transform.Rotation;
        f.Steps(60);
        // Both comparisons are exact: the lock must hold the post against its own weight and the
        // blow alike.
        Assert.Equal(new Vector3(0, 5, 10), post.Transform.Position);
        Assert.Equal(start, post.Transform.Rotation);
        // The post's near face is at z = 9; unhindered, the ball would cover 48 units in 60 steps.
        Assert.True(ball.Transform.Position.Z < 9, "the ball bounced off");
    }

    [Fact]
    public void Position_lock_is_along_world_axes()
    {
        var f = new PhysicsFixture();
        var crate = f.Crate("Crate", new Vector3(0, 10, 0), Vector3.One);
        var body = crate.Get<RigidBody>()!;
        body.Constraints = BodyConstraints.FreezePositionY;
        body.Velocity = new Vector3(1, 0, 0);
        // Gravity stays on, so the lock alone holds the height, while x is free to gain 1 unit in
        // one second.
        f.Steps(50);
        Assert.Equal(10f, crate.Transform.Position.Y, 4);
        Assert.Equal(1f, crate.Transform.Position.X, 2);
    }

    [Fact]
    public void Fast_racer_does_not_pass_through_a_one_unit_wall()
    {
        var f = new PhysicsFixture();
        f.Ground(4000);
        f.StaticBox("Wall", new Vector3(0, 2, 60), new Vector3(20, 4, 1));
        var racer = f.Racer("Racer", new Vector3(0, 1, 0));
        var log = racer.Add(new ReportLog());
        var body = racer.Get<RigidBody>()!;
        // At 600 units/s a step covers 12 units, so a check at step ends alone could miss the
        // wall. The speed is renewed only until the first report, so what follows is the wall's
        // own effect; the limit of 50 ends the loop if no contact comes.
        for (int i = 0; i < 50 && log.Count("begin Wall") == 0; i++)
        {
            body.Velocity = new Vector3(0, body.Velocity.Y, 600);
            f.Steps(1);
        }
        f.Steps(10);
        Assert.Equal(1, log.Count("begin Wall"));
        Assert.True(racer.Transform.Position.Z < 60, $"z = {racer.Transform.Position.Z}");
    }

    [Fact]
    public void Centre_of_mass_offsets_the_body_but_not_the_object()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var crate = f.Crate("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var body = crate.Get<RigidBody>()!;
        body.CenterOfMass = new Vector3(0, -0.4f, 0);
        f.Steps(50);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        // Position is that of the object's origin; the centre of mass would read about 0.1 here.
        Assert.Equal(0.5f, body.Position.Y, 1);
        body.Position = new Vector3(3, 0.5f, 0);
        // No step runs in between: setting the body's position must reach the transform at once.
        Assert.Equal(new Vector3(3, 0.5f, 0), crate.Transform.Position);
    }

    [Fact]
    public void Velocity_is_what_the_report_reads()
    {
        var f = new PhysicsFixture();
        var ball = f.Ball("Ball", new Vector3(0, 10, 0));
        f.Steps(10);
        var source = ball.Get<IVelocitySource>()!;
        Assert.Equal(ball.Get<RigidBody>()!.Velocity, source.Velocity);
        // Ten steps are 0.2 s, so passing −5 takes a gravity above 25 units/s².
        Assert.True(source.Velocity.Y < -5f, $"falling at {source.Velocity}");
    }
}

public class ChildColliderTests
{
    [Fact]
    public void Moving_a_child_collider_within_its_body_moves_the_shape()
    {
        var f = new PhysicsFixture();
        var carrier = f.World.Create("Carrier");
        carrier.Add(new RigidBody { UseGravity = false });
        var arm = carrier.CreateChild("Arm");
        arm.Add(new SphereCollider { Radius = 0.5f });
        f.Steps(2);
        // The sphere sits at the carrier's origin and reaches only x = 0.5, so a ray down the line
        // x = 1 misses it.
        Assert.False(f.Physics.RayCast(new Vector3(1, 10, 0), -Vector3.UnitY, out _, 20));
        arm.Transform.LocalPosition = new Vector3(1, 0, 0);
        f.Steps(1);
        Assert.True(f.Physics.RayCast(new Vector3(1, 10, 0), -Vector3.UnitY, out var hit, 20));
        // The hit names the child that holds the collider, not the carrier that holds the body.
        Assert.Same(arm, hit.Object);
        // The ray starts at y = 10 and the sphere's top is at 0.5, hence 9.5.
        Assert.Equal(9.5f, hit.Distance, 3);
    }
}

/// <summary>A body that a step leaves without a pose (not a number) does not break the world.</summary>
public class LostPoseTests
{
    [Theory]
    [InlineData("angular velocity")]
    [InlineData("velocity")]
    public void A_body_left_without_a_pose_goes_back_to_its_last_one_and_the_world_runs_on(string poisoned)
    {
        var f = new PhysicsFixture();
        var log = new MemoryLogSink();
        f.Context.Log.AddSink(log);
        var crate = f.Crate("Crate", new Vector3(0, 20, 0), Vector3.One);
        var ball = f.Ball("Ball", new Vector3(5, 20, 0));
        f.Steps(10);
        // Ten steps of falling have moved the crate off its starting height, so this tells the
        // last good pose from the first one.
        var before = crate.Transform.Position;
        var nan = new Vector3(float.NaN, 0, 0);
        var body = crate.Get<RigidBody>()!;
        // One NaN component is enough, since NaN carries through the sums that make the next pose.
        if (poisoned == "velocity") body.Velocity = nan; else body.AngularVelocity = nan;
        float ballBefore = ball.Transform.Position.Y;
        f.Steps(1);

        Assert.Equal(before, crate.Transform.Position);
        Assert.Equal(Quaternion.Identity, crate.Transform.Rotation);
        Assert.Equal(Vector3.Zero, body.Velocity);
        f.Steps(20);
        // The world goes on: the crate falls again from where it was, the ball never stopped, and no step failed.
        Assert.True(crate.Transform.Position.Y < before.Y - 0.1f, $"crate at {crate.Transform.Position}");
        Assert.True(float.IsFinite(crate.Transform.Position.Y));
        Assert.True(ball.Transform.Position.Y < ballBefore - 1f);
        Assert.Equal(1, log.Lines.Count(l => l.Level == LogLevel.Error));
        // Single throws unless the sink holds exactly one line of any level, so the loss must be
        // logged once and not again in the later steps.
        Assert.Contains("'Crate' lost its pose", log.Lines.Single().Text);
    }
}
