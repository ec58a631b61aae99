using System.Numerics;

namespace Downtrack.Engine.Tests.Physics;

/// <summary>
/// Static colliders sleep in the simulation so they cost nothing per step; moving bodies never sleep. Everything a
/// static does must still work: moved by code it is met at its new place, a trigger still reports.
/// </summary>
public class SleepingStaticsTests
{
    [Fact]
    public void Static_colliders_sleep_and_moving_bodies_stay_awake_even_at_rest()
    {
        var f = new PhysicsFixture();
        f.Ground();
        for (int i = 0; i < 50; i++) f.StaticBox($"Block {i}", new Vector3(i * 3 - 75, 0.5f, 20), Vector3.One);
        var crate = f.Crate("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var parked = f.Ball("Parked", new Vector3(5, 0.5f, 0));
        parked.Get<RigidBody>()!.IsKinematic = true;
        f.Steps(200);   // 4 s: the crate has long been at rest

        var jitter = f.Physics.Jitter;
        Assert.Equal(2, jitter.RigidBodies.Active.Length);
        Assert.True(crate.Get<RigidBody>()!.Body!.IsActive);
        // A body at rest that the game pushes moves at once.
        crate.Get<RigidBody>()!.Velocity = new Vector3(0, 0, 5);
        f.Steps(10);
        Assert.InRange(crate.Transform.Position.Z, 0.5f, 2f);
    }

    [Fact]
    public void A_sleeping_static_moved_by_code_is_met_at_its_new_place()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var wall = f.StaticBox("Wall", new Vector3(0, 2, 10), new Vector3(10, 4, 1));
        var gate = f.StaticBox("Gate", new Vector3(0, 1, 40), new Vector3(10, 2, 1), trigger: true);
        f.Steps(100);
        wall.Transform.Position = new Vector3(0, 2, 30);
        gate.Transform.Position = new Vector3(0, 1, 20);
        f.Steps(1);
        Assert.True(f.Physics.RayCast(new Vector3(0, 1, 25), Vector3.UnitZ, out var hit));
        Assert.Equal("Wall", hit.Collider.Object.Name);
        Assert.Equal(4.5f, hit.Distance, 3);

        // A ball rolled down the lane passes through the gate (trigger) at its new place and stops at the wall.
        var ball = f.Ball("Ball", new Vector3(0, 0.5f, 0));
        var log = ball.Add(new ReportLog());
        var rb = ball.Get<RigidBody>()!;
        for (int i = 0; i < 150; i++)
        {
            rb.Velocity = new Vector3(0, rb.Velocity.Y, 10);
            f.Steps(1);
        }
        Assert.Contains("enter Gate", log.Lines);
        Assert.Contains("begin Wall", log.Lines);
        Assert.InRange(ball.Transform.Position.Z, 28.5f, 29.6f);
    }

    [Fact]
    public void A_trigger_moved_onto_a_resting_body_away_and_back_enters_twice()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var ball = f.Ball("Ball", new Vector3(0, 0.5f, 0));
        var log = ball.Add(new ReportLog());
        var coin = f.StaticBox("Coin", new Vector3(0, 1, 200), Vector3.One, trigger: true);
        f.Steps(100);
        foreach (var dz in new[] { 0f, 30f, 0f })
        {
            coin.Transform.Position = ball.Transform.Position + new Vector3(0, 0, dz);
            f.Steps(2);
        }
        Assert.Equal(new[] { "enter Coin", "exit Coin", "enter Coin" }, log.Lines.Where(l => !l.Contains("Ground", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_trigger_grown_in_place_round_a_resting_body_enters_though_no_pose_changed()
    {
        // The overlap answer of an unmoved pair is kept between tests; growing the trigger must not reuse it.
        var f = new PhysicsFixture();
        f.Ground();
        var ball = f.Ball("Ball", new Vector3(0, 0.5f, 0));
        ball.Get<RigidBody>()!.IsKinematic = true;
        var log = ball.Add(new ReportLog());
        var coin = f.World.Create("Coin");
        coin.Transform.Position = new Vector3(0.8f, 1.3f, 0);   // boxes meet, spheres do not
        coin.Add(new SphereCollider { Radius = 0.5f, IsTrigger = true });
        f.Steps(20);
        Assert.DoesNotContain("enter Coin", log.Lines);
        coin.Transform.LocalScale = new Vector3(2);
        f.Steps(2);
        Assert.Contains("enter Coin", log.Lines);
        coin.Transform.LocalScale = Vector3.One;
        f.Steps(3);
        Assert.Contains("exit Coin", log.Lines);
    }
}
