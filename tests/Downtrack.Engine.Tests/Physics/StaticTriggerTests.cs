using System.Numerics;

namespace Downtrack.Engine.Tests.Physics;

/// <summary>
/// Static triggers are tested by the engine against moving bodies through cells along z, not through Jitter2's pair
/// list. Every way a body meets one must read as before: one enter and one exit, however long the trigger and wherever
/// it lies, for dynamic and kinematic bodies and for trigger colliders on them; switched off and on, back to solid and
/// to trigger again, it is met afresh.
/// </summary>
public class StaticTriggerTests
{
    /// <summary>A body without gravity driven along +z at 10 units/s from z0, its log and the fixture.</summary>
    private static (PhysicsFixture f, SceneObject mover, ReportLog log) Drive(float z0, bool kinematic = false, bool triggerMover = false, float radius = 0.5f)
    {
        var f = new PhysicsFixture();
        var mover = f.World.Create("Mover");
        mover.Transform.Position = new Vector3(0, 0, z0);
        mover.Add(new SphereCollider { Radius = radius, IsTrigger = triggerMover });
        var body = mover.Add(new RigidBody { UseGravity = false, IsKinematic = kinematic });
        body.Velocity = new Vector3(0, 0, 10);
        return (f, mover, mover.Add(new ReportLog()));
    }

    public static TheoryData<string, float, float, float> Layouts => new()
    {
        // case, trigger centre z, trigger length, mover start z
        { "short, inside one cell", 10, 2, 0 },
        { "on a cell boundary", 16, 2, 6 },
        { "a volume spanning many cells", 60, 100, 0 },
        { "behind the origin", -30, 4, -40 },
        { "far down the track", 100_010, 4, 100_000 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_body_passing_through_a_static_trigger_enters_once_and_exits_once(string layout, float z, float length, float z0)
    {
        foreach (var (kinematic, triggerMover) in new[] { (false, false), (true, false), (false, true) })
        {
            var (f, mover, log) = Drive(z0, kinematic, triggerMover);
            var gate = f.StaticBox("Gate", new Vector3(0, 0, z), new Vector3(4, 4, length), trigger: true);
            var gateLog = gate.Add(new ReportLog());
            int inside = 0;
            for (int i = 0; i < 800; i++)
            {
                f.Steps(1);
                float front = mover.Transform.Position.Z + 0.5f, back = mover.Transform.Position.Z - 0.5f;
                if (front < z - length / 2 - 0.05f || back > z + length / 2 + 0.05f) continue;
                // Wholly inside the volume: entered and not yet left.
                if (back > z - length / 2 + 0.05f && front < z + length / 2 - 0.05f)
                {
                    inside++;
                    Assert.Equal(new[] { "enter Gate" }, log.Lines);
                }
            }
            string what = $"{layout}, {(kinematic ? "kinematic" : "dynamic")}{(triggerMover ? " trigger" : "")} mover";
            Assert.True(length < 2 || inside > 0, $"{what}: never wholly inside");
            Assert.Equal(new[] { "enter Gate", "exit Gate" }, log.Lines);
            Assert.Equal(new[] { "enter Mover", "exit Mover" }, gateLog.Lines);
            Assert.Equal(10f, mover.Get<RigidBody>()!.Velocity.Z, 3);
        }
    }

    [Fact]
    public void Triggers_that_share_a_cell_bucket_far_apart_are_told_apart()
    {
        // Cells are bucketed by their index modulo a power of two: 32,768 units apart, two coins share a bucket.
        var (f, _, log) = Drive(0);
        f.StaticBox("Near", new Vector3(0, 0, 10), Vector3.One, trigger: true);
        f.StaticBox("Far", new Vector3(0, 0, 10 + 32_768), Vector3.One, trigger: true);
        f.StaticBox("Beside", new Vector3(3, 0, 10), Vector3.One, trigger: true);
        f.Steps(100);
        Assert.Equal(new[] { "enter Near", "exit Near" }, log.Lines);
    }

    [Fact]
    public void A_static_trigger_switched_off_and_on_solid_and_back_is_met_afresh()
    {
        var f = new PhysicsFixture();
        var ball = f.Ball("Ball", new Vector3(0, 0, 0));
        var body = ball.Get<RigidBody>()!;
        body.UseGravity = false;
        var log = ball.Add(new ReportLog());
        var coin = f.StaticBox("Coin", new Vector3(0, 0, 0), new Vector3(3, 3, 3), trigger: true);
        var box = coin.Get<BoxCollider>()!;
        f.Steps(3);
        box.Enabled = false;
        f.Steps(3);
        box.Enabled = true;
        f.Steps(3);
        box.IsTrigger = false;      // the ball inside a solid box now: pushed out, a collision
        f.Steps(2);
        box.IsTrigger = true;
        body.Velocity = Vector3.Zero;
        ball.Transform.Position = Vector3.Zero;
        f.Steps(3);
        coin.Transform.Position = new Vector3(0, 0, 50);   // moved away by code
        f.Steps(3);
        Assert.Equal("enter Coin | exit Coin | enter Coin | exit Coin | begin Coin | continue Coin | end Coin | enter Coin | exit Coin", log.Shape());
    }

    [Fact]
    public void Static_triggers_stay_out_of_jitters_pairs_and_are_still_found_by_ray_casts()
    {
        var (f, _, log) = Drive(0);
        for (int i = 0; i < 200; i++) f.StaticBox($"Coin {i}", new Vector3((i % 3 - 1) * 0.5f, 0, 5 + i * 0.5f), Vector3.One, trigger: true);
        f.StaticBox("Wall", new Vector3(0, 0, 200), new Vector3(10, 10, 1));
        f.Steps(30);
        // Only the pairs with the wall and the coins' own static neighbours could sit in Jitter2's list: none with coins.
        Assert.Equal(0, f.Physics.Jitter.DynamicTree.HashSetInfo.Count);
        Assert.Equal(200, f.Physics.StaticTriggerCount);
        Assert.Contains("enter Coin 0", log.Lines);
        Assert.True(f.Physics.RayCast(new Vector3(0, 0, -5), Vector3.UnitZ, out var hit, includeTriggers: true));
        Assert.Equal("Coin 0", hit.Object.Name);
        Assert.True(f.Physics.RayCast(new Vector3(0, 0, 150), Vector3.UnitZ, out hit));
        Assert.Equal("Wall", hit.Object.Name);
    }

    [Fact]
    public void A_resting_body_meets_a_trigger_that_comes_goes_or_moves_round_it()
    {
        // A body that has not moved keeps its last answer only while no trigger came, went or moved.
        var f = new PhysicsFixture();
        var ball = f.Ball("Ball", new Vector3(0, 0, 0));
        ball.Get<RigidBody>()!.IsKinematic = true;
        var log = ball.Add(new ReportLog());
        f.StaticBox("Far", new Vector3(0, 0, 40), Vector3.One, trigger: true);
        f.Steps(10);
        var coin = f.StaticBox("Coin", new Vector3(0, 0, 0.5f), Vector3.One, trigger: true);   // made round it
        f.Steps(2);
        coin.Transform.Position = new Vector3(0, 0, 20);   // moved off
        f.Steps(2);
        coin.Transform.Position = new Vector3(0, 0.5f, 0);   // and back
        f.Steps(2);
        f.World.Destroy(coin);
        f.Steps(2);
        var other = f.StaticBox("Other", new Vector3(0, 0, 5), Vector3.One, trigger: true);
        f.Steps(2);
        other.Transform.Position = Vector3.Zero;   // moved onto it
        f.Steps(2);
        Assert.Equal(new[] { "enter Coin", "exit Coin", "enter Coin", "exit Coin", "enter Other" }, log.Lines);
    }

    /// <summary>A static collider on an object under a parent, scaled and turned, with its shape offset or not.</summary>
    private static SceneObject Volume(PhysicsFixture f, string name, string shape, Vector3 position, float scale, bool trigger, bool offset)
    {
        var parent = f.World.Create(name + " parent");
        parent.Transform.Position = position;
        parent.Transform.LocalScale = new Vector3(scale);
        var o = f.World.Create(name, parent);
        o.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.2f);
        var center = offset ? new Vector3(0.3f, -0.2f, 0.1f) : Vector3.Zero;
        Collider c = shape switch
        {
            "box" => new BoxCollider { Size = new Vector3(2, 1.5f, 3), Center = center },
            "sphere" => new SphereCollider { Radius = 1.2f, Center = center },
            _ => new CapsuleCollider { Radius = 0.6f, Height = 3, Center = center },
        };
        c.IsTrigger = trigger;
        o.Add(c);
        return o;
    }

    public static TheoryData<string, float, bool, float> Volumes => new()
    {
        // shape, scale at build, offset shape, scale set after the first step (0: left alone)
        { "box", 1, false, 0 },
        { "sphere", 1, false, 0 },
        { "capsule", 1, false, 0 },
        { "box", 2, false, 0 },
        { "sphere", 1, false, 1.5f },     // resized in place
        { "box", 1, true, 1.5f },         // offset: rebuilt
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void A_ray_asking_for_triggers_meets_a_static_trigger_exactly_where_it_would_meet_it_solid(string shape, float scale, bool offset, float rescale)
    {
        // The trigger is in no Jitter2 tree; its answer must still be the tree's answer for the same shape at that pose.
        var rays = new (Vector3 From, Vector3 Direction)[]
        {
            (new Vector3(0, 0, -10), Vector3.UnitZ),
            (new Vector3(0.15f, 0.1f, -10), new Vector3(0.01f, -0.005f, 1)),
            (new Vector3(-10, 0.2f, 0.3f), Vector3.UnitX),            // across the track: no travel along z
            (new Vector3(0.1f, 10, 0), -Vector3.UnitY),
            (new Vector3(0.1f, 0.1f, 0.1f), Vector3.UnitZ),           // from inside: distance 0
        };
        var answers = new List<RayHit>[2];
        for (int solid = 1; solid >= 0; solid--)
        {
            var f = new PhysicsFixture();
            var o = Volume(f, "Volume", shape, Vector3.Zero, scale, trigger: solid == 0, offset);
            f.Steps(1);
            if (rescale > 0)
            {
                o.Transform.Parent!.LocalScale = new Vector3(rescale);
                f.Steps(1);
            }
            Assert.Equal(solid == 0 ? 1 : 0, f.Physics.StaticTriggerCount);
            answers[solid] = new List<RayHit>();
            foreach (var (from, direction) in rays)
            {
                // Asked without triggers, the trigger is not met; the solid twin always is.
                Assert.Equal(solid == 1, f.Physics.RayCast(from, direction, out _));
                Assert.True(f.Physics.RayCast(from, direction, out var hit, includeTriggers: true), $"{shape}, {(solid == 0 ? "trigger" : "solid")}: {from} along {direction}");
                Assert.Same(o, hit.Object);
                answers[solid].Add(hit);
            }
        }
        for (int i = 0; i < rays.Length; i++)
        {
            Assert.Equal(answers[1][i].Distance, answers[0][i].Distance);
            Assert.Equal(answers[1][i].Normal, answers[0][i].Normal);
            Assert.Equal(answers[1][i].Point, answers[0][i].Point);
        }
    }

    public static TheoryData<string, float, bool, string?, float> RayCases => new()
    {
        // case, trigger centre z (solid wall's near face at z 20), include triggers, expected, distance from z 0
        { "trigger before the wall", 10, true, "Coin", 9.5f },
        { "trigger before the wall, not asked for", 10, false, "Wall", 20 },
        { "trigger beyond the wall", 30, true, "Wall", 20 },
        { "trigger face level with the wall's: the wall wins", 20.5f, true, "Wall", 20 },
        { "trigger far down the track, past every bucket", 200_000, true, "Wall", 20 },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void A_ray_returns_the_nearer_of_a_static_trigger_and_a_solid(string layout, float coinZ, bool triggers, string? expected, float distance)
    {
        var f = new PhysicsFixture();
        f.StaticBox("Wall", new Vector3(0, 0, 20.5f), new Vector3(4, 4, 1));
        f.StaticBox("Coin", new Vector3(0, 0, coinZ), Vector3.One, trigger: true);
        Assert.True(f.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, out var hit, includeTriggers: triggers), layout);
        Assert.Equal(expected, hit.Object.Name);
        Assert.Equal(distance, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, -1), hit.Normal);
    }

    [Fact]
    public void A_ray_meets_static_triggers_nearest_first_within_its_length_and_not_the_callers_own()
    {
        var f = new PhysicsFixture();
        var caster = f.World.Create("Caster");
        caster.Transform.Position = new Vector3(0, 0, 0);
        caster.Add(new SphereCollider { Radius = 0.5f, IsTrigger = true });     // static too: the caster's own volume
        for (int i = 0; i < 5; i++) f.StaticBox($"Coin {i}", new Vector3(0, 0, 50 - i * 8), Vector3.One, trigger: true);
        f.StaticBox("Beside", new Vector3(3, 0, 5), Vector3.One, trigger: true);
        f.StaticBox("Long", new Vector3(0, 5, 100), new Vector3(1, 1, 200), trigger: true);   // spans many cells
        Assert.True(f.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, out var hit, includeTriggers: true));
        Assert.Equal("Caster", hit.Object.Name);
        Assert.Equal(0, hit.Distance);
        Assert.True(f.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, out hit, includeTriggers: true, ignore: caster));
        Assert.Equal("Coin 4", hit.Object.Name);
        Assert.Equal(17.5f, hit.Distance, 4);
        // A hit exactly at the ray's length does not count, as with the tree's colliders.
        Assert.False(f.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, out _, 17.5f, includeTriggers: true, ignore: caster));
        Assert.True(f.Physics.RayCast(new Vector3(0, 5, -50), Vector3.UnitZ, out hit, 60, includeTriggers: true));
        Assert.Equal("Long", hit.Object.Name);
        Assert.Equal(50f, hit.Distance, 4);
        Assert.True(f.Physics.RayCast(new Vector3(0, 0, 100), -Vector3.UnitZ, out hit, includeTriggers: true, ignore: caster));
        Assert.Equal("Coin 0", hit.Object.Name);
        Assert.Equal(49.5f, hit.Distance, 4);
    }

    [Fact]
    public void A_static_trigger_has_no_jitter_body_until_it_turns_solid_and_none_again_once_back()
    {
        var f = new PhysicsFixture();
        var wall = f.StaticBox("Wall", new Vector3(0, 0, 30), new Vector3(4, 4, 1));
        var coin = f.StaticBox("Coin", new Vector3(0, 0, 10), Vector3.One, trigger: true);
        f.Steps(1);
        var jitter = f.Physics.Jitter;
        int bodies = jitter.RigidBodies.Count;
        var box = coin.Get<BoxCollider>()!;
        Assert.Equal(1, f.Physics.StaticTriggerCount);
        Assert.True(f.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Wall", hit.Object.Name);

        box.IsTrigger = false;
        f.Steps(1);
        Assert.Equal(bodies + 1, jitter.RigidBodies.Count);
        Assert.Equal(0, f.Physics.StaticTriggerCount);
        Assert.True(f.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("Coin", hit.Object.Name);

        box.IsTrigger = true;
        f.Steps(1);
        Assert.Equal(bodies, jitter.RigidBodies.Count);
        Assert.Equal(1, f.Physics.StaticTriggerCount);
        Assert.True(f.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("Wall", hit.Object.Name);
        Assert.True(f.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, out hit, includeTriggers: true));
        Assert.Equal("Coin", hit.Object.Name);

        f.World.Destroy(coin);
        f.World.Destroy(wall);
        f.Steps(1);
        Assert.Equal(bodies - 1, jitter.RigidBodies.Count);
        Assert.Equal(0, f.Physics.StaticTriggerCount);
        Assert.False(f.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, out _, includeTriggers: true));
    }

    [Fact]
    public void A_static_trigger_pulled_along_with_a_body_enters_once_and_exits_once_left_behind()
    {
        // A coin pulled along to a racer: moved by code every step, onto the racer and with it, then let go.
        var (f, mover, log) = Drive(0);
        var coin = f.StaticBox("Coin", new Vector3(0, 0, 20), Vector3.One, trigger: true);
        var coinLog = coin.Add(new ReportLog());
        f.Steps(10);
        for (int i = 0; i < 60; i++)
        {
            var at = coin.Transform.Position;
            var target = mover.Transform.Position + new Vector3(0, 0, 0.2f);
            coin.Transform.Position = at + (target - at) * MathF.Min(1, 0.2f * (i + 1));
            f.Steps(1);
        }
        Assert.Equal(new[] { "enter Coin" }, log.Lines);
        Assert.True(f.Physics.RayCast(mover.Transform.Position + new Vector3(0, 5, 0.2f), -Vector3.UnitY, out var hit, includeTriggers: true, ignore: mover));
        Assert.Equal("Coin", hit.Object.Name);
        f.Steps(30);   // let go: the mover runs on without it
        Assert.Equal(new[] { "enter Coin", "exit Coin" }, log.Lines);
        Assert.Equal(new[] { "enter Mover", "exit Mover" }, coinLog.Lines);
    }

    [Fact]
    public void A_body_added_to_a_static_triggers_object_takes_the_trigger_along()
    {
        var (f, mover, log) = Drive(0);
        var gate = f.StaticBox("Gate", new Vector3(0, 0, 40), new Vector3(4, 4, 1), trigger: true);
        f.Steps(5);
        Assert.Equal(1, f.Physics.StaticTriggerCount);
        var body = gate.Add(new RigidBody { UseGravity = false, IsKinematic = true });
        body.Velocity = new Vector3(0, 0, -10);     // comes to meet the mover
        f.Steps(5);
        Assert.Equal(0, f.Physics.StaticTriggerCount);
        f.Steps(150);
        Assert.Equal(new[] { "enter Gate", "exit Gate" }, log.Lines);
        Assert.True(mover.Transform.Position.Z > gate.Transform.Position.Z + 10, "passed each other");
    }

    [Fact]
    public void A_solid_moved_by_code_and_turned_trigger_while_stirred_keeps_the_world_stepping()
    {
        // A moved solid stays in the broad phase's active set a while; turned trigger meanwhile, it has no leaves in
        // the tree to take out of it when that while ends.
        var (f, mover, log) = Drive(0);
        var errors = new MemoryLogSink();
        f.Context.Log.AddSink(errors);
        var gate = f.StaticBox("Gate", new Vector3(0, 0, 60), new Vector3(4, 4, 1));
        f.Steps(2);
        gate.Transform.Position = new Vector3(0, 0, 30);
        f.Steps(2);
        gate.Get<BoxCollider>()!.IsTrigger = true;
        f.Steps(200);
        Assert.Empty(errors.Lines);
        Assert.Equal(new[] { "enter Gate", "exit Gate" }, log.Lines);
        Assert.True(mover.Transform.Position.Z > 35);
    }
}
