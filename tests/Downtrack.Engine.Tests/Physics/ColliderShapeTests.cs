/*
 * Checks that a collider's shape, size, scale and material decide how its object behaves in the
 * simulation. The shape cases drop an object on the ground and read the height of its origin once
 * it has settled. Other tests change a radius or a scale between calls to Steps and expect the
 * following steps to use the new volume. The material test measures rebound height and sliding
 * distance in a fresh fixture per run, so two settings can be compared without shared state.
 */
using System.Numerics;

namespace Downtrack.Engine.Tests.Physics;

public class ColliderShapeTests
{
    /// <summary>A shape put on an object (the name labels the case), and the height its object rests at.</summary>
    public static TheoryData<string, Action<SceneObject>, float> Shapes => new()
    {
        { "box 1x2x1", o => o.Add(new BoxCollider { Size = new Vector3(1, 2, 1) }), 1f },
        { "sphere r0.5", o => o.Add(new SphereCollider { Radius = 0.5f }), 0.5f },
        { "capsule r0.5 h3", o => o.Add(new CapsuleCollider { Radius = 0.5f, Height = 3 }), 1.5f },
        { "cylinder y h2", o => o.Add(new CylinderCollider { Radius = 0.5f, Height = 2, Axis = Axis.Y }), 1f },
        { "cylinder x r0.7", o => o.Add(new CylinderCollider { Radius = 0.7f, Height = 0.5f }), 0.7f },
        { "cylinder z r0.4", o => o.Add(new CylinderCollider { Radius = 0.4f, Height = 0.5f, Axis = Axis.Z }), 0.4f },
        { "box scaled 2x3x2", o => { o.Transform.LocalScale = new Vector3(2, 3, 2); o.Add(new BoxCollider()); }, 1.5f },
        { "sphere scaled 2", o => { o.Transform.LocalScale = new Vector3(2, 2, 2); o.Add(new SphereCollider()); }, 1f },
        { "box centre up 1", o => o.Add(new BoxCollider { Center = new Vector3(0, 1, 0) }), 0.5f - 1f },
    };

    /// <summary>
    /// The expected height is that of the object's origin over ground whose top is at y = 0. For a
    /// centred shape it is half the scaled height, as with the box scaled by 3 in y: 3 / 2 = 1.5. A
    /// collider raised by 1 lowers the origin by as much, so that box rests with it at 0.5 − 1 =
    /// −0.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_comes_to_rest_at_its_own_half_height(string shape, Action<SceneObject> build, float restingY)
    {
        var f = new PhysicsFixture();
        f.Ground();
        var o = f.World.Create(shape);
        o.Transform.Position = new Vector3(0, 4, 0);
        build(o);
        // Locked rotation keeps the shape on its base (a capsule would topple, a cylinder roll away).
        o.Add(new RigidBody { Constraints = BodyConstraints.FreezeRotation });
        // Two seconds leave time to fall from y = 4 and settle; the comparison below rounds to one
        // decimal.
        f.Steps(100);
        Assert.Equal(restingY, o.Transform.Position.Y, 1);
    }

    [Fact]
    public void Resizing_a_collider_at_run_time_takes_effect_at_the_next_step()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var ball = f.Ball("Ball", new Vector3(0, 0.5f, 0));
        f.Steps(20);
        // The centre is at about 0.5, so the larger sphere is suddenly some 1.5 units deep in the
        // ground, and the contact has to push it out to y = 2.
        ball.Get<SphereCollider>()!.Radius = 2;
        f.Steps(60);
        Assert.Equal(2f, ball.Transform.Position.Y, 1);
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    public void Scaling_a_still_trigger_in_play_grows_and_shrinks_the_volume_it_reports(string shape)
    {
        var f = new PhysicsFixture();
        var gate = f.World.Create("Gate");
        gate.Transform.Position = new Vector3(0, 0, 0);
        if (shape == "sphere") gate.Add(new SphereCollider { Radius = 1, IsTrigger = true });
        else gate.Add(new BoxCollider { Size = new Vector3(2, 2, 2), IsTrigger = true });
        var gateLog = gate.Add(new ReportLog());
        var ball = f.Ball("Ball", new Vector3(3, 0, 0), radius: 0.5f);
        ball.Get<RigidBody>()!.UseGravity = false;
        // Either shape reaches 1 from the gate's centre and the ball's near side is at 2.5, so
        // nothing overlaps yet. The ball hovers without gravity, which leaves the gate's scale as
        // the one thing that changes.
        f.Steps(5);
        Assert.Empty(gateLog.Lines);

        gate.Transform.LocalScale = new Vector3(3);        // reaches 3: the ball at 3 is inside
        f.Steps(5);
        Assert.Equal(new[] { "enter Ball" }, gateLog.Lines);
        gate.Transform.LocalScale = new Vector3(0.5f);     // back to 0.5: the ball is out again
        f.Steps(5);
        Assert.Equal(new[] { "enter Ball", "exit Ball" }, gateLog.Lines);
    }

    [Fact]
    public void Bounce_and_friction_come_from_the_material()
    {
        static float Rebound(float bounce)
        {
            var f = new PhysicsFixture();
            var g = f.Ground();
            g.Get<BoxCollider>()!.Material = new PhysicsMaterial(0.4f, bounce);
            var ball = f.World.Create("Ball");
            ball.Transform.Position = new Vector3(0, 5, 0);
            ball.Add(new SphereCollider { Radius = 0.5f, Material = new PhysicsMaterial(0.4f, bounce) });
            ball.Add(new RigidBody());
            float best = 0;
            bool touched = false;
            for (int i = 0; i < 150; i++)
            {
                f.Steps(1);
                // Heights count only after the centre has come below 0.6, close to the radius of
                // 0.5; otherwise the release height of 5 would win. The result stays 0 if the ball
                // never rises back to that mark.
                if (ball.Transform.Position.Y < 0.6f) touched = true;
                else if (touched) best = MathF.Max(best, ball.Transform.Position.Y);
            }
            return best;
        }
        Assert.True(Rebound(0) < 0.7f);
        // The centre falls 4.5 units; leaving at 0.8 of the impact speed it would rise 0.64 × 4.5
        // ≈ 2.9, to about 3.4, so 2.5 leaves room for losses.
        Assert.True(Rebound(0.8f) > 2.5f);

        static float Slide(float friction)
        {
            var f = new PhysicsFixture();
            f.Ground().Get<BoxCollider>()!.Material = new PhysicsMaterial(friction, 0);
            var crate = f.World.Create("Crate");
            crate.Transform.Position = new Vector3(0, 0.5f, 0);
            crate.Add(new BoxCollider { Material = new PhysicsMaterial(friction, 0) });
            // Frozen rotation makes the crate slide instead of tumble.
            crate.Add(new RigidBody { Constraints = BodyConstraints.FreezeRotation, Velocity = new Vector3(0, 0, 10) });
            f.Steps(100);
            return crate.Transform.Position.Z;
        }
        // Two seconds at 10 units/s give a free run of 20.
        Assert.True(Slide(0) > 19f, "without friction the crate slides on");
        Assert.True(Slide(1) < 5f, "with friction it stops soon");
    }
}
