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
}
