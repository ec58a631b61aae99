using System.Numerics;

namespace Downtrack.Engine.Tests.Physics;

/// <summary>
/// A body marked to sleep when resting (loose debris) falls asleep after a second at rest and is woken by a hit, by
/// code that moves it, sets its velocity or pushes it, or by being made kinematic; asleep, its contacts read as
/// continuing and it stays grounded. Bodies without the mark, and kinematic bodies with it, never sleep.
/// </summary>
public class RestingSleepTests
{
    private static (PhysicsFixture f, SceneObject crate, RigidBody body, ReportLog log) RestingCrate(bool sleeps = true, bool kinematic = false)
    {
        var f = new PhysicsFixture();
        var ground = f.Ground();
        ground.Add(new ReportLog());
        var crate = f.Crate("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var body = crate.Get<RigidBody>()!;
        body.SleepsWhenResting = sleeps;
        body.IsKinematic = kinematic;
        var log = crate.Add(new ReportLog());
        f.Steps(150);   // 3 s: settled, and a second at rest long since
        return (f, crate, body, log);
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    public void Only_a_dynamic_body_marked_to_sleep_falls_asleep_at_rest(bool sleeps, bool kinematic, bool awake)
    {
        var (_, _, body, log) = RestingCrate(sleeps, kinematic);
        Assert.Equal(awake, body.Body!.IsActive);
        if (kinematic) return;
        // Asleep or not, the crate still stands on the ground: one begin, continues ever since, no end.
        Assert.True(body.IsGrounded);
        Assert.Equal("begin Ground | continue Ground", log.Shape());
    }

    /// <summary>Ways a sleeping crate is woken (the name labels the case).</summary>
    public static TheoryData<string, Action<World, SceneObject, RigidBody>> Wakings => new()
    {
        { "hit by a ball", (w, _, _) =>
            {
                var ball = w.Create("Ball");
                ball.Transform.Position = new Vector3(0, 0.5f, -6);
                ball.Add(new SphereCollider { Radius = 0.5f });
                ball.Add(new RigidBody { Velocity = new Vector3(0, 0, 12) });
            } },
        { "velocity set", (_, _, b) => b.Velocity = new Vector3(0, 0, 5) },
        { "impulse", (_, _, b) => b.AddImpulse(new Vector3(0, 0, 5)) },
        { "moved by code", (_, c, _) => c.Transform.Position = new Vector3(3, 1.5f, 0) },
        { "made kinematic and moved", (_, c, b) => { b.IsKinematic = true; b.Velocity = new Vector3(0, 0, 5); } },
    };

    [Theory]
    [MemberData(nameof(Wakings))]
    public void A_sleeping_body_wakes_when_something_acts_on_it(string how, Action<World, SceneObject, RigidBody> act)
    {
        var (f, crate, body, log) = RestingCrate();
        Assert.False(body.Body!.IsActive, "asleep before the test");
        var start = crate.Transform.Position;
        act(f.World, crate, body);
        bool woke = false;
        for (int i = 0; i < 60; i++)
        {
            f.Steps(1);
            woke |= body.Body.IsActive;
        }
        Assert.True(woke, $"'{how}': never woke");
        Assert.True(Vector3.Distance(crate.Transform.Position, start) > 0.1f, $"'{how}': still at {crate.Transform.Position}");
        if (how == "moved by code")
        {
            // Lifted off, it fell and landed again where it was put: its contact ended and began anew.
            Assert.Equal(3f, crate.Transform.Position.X, 0.5f);
            Assert.Equal("begin Ground | continue Ground | end Ground | begin Ground | continue Ground", log.Shape());
        }
        Assert.DoesNotContain(f.Context.Memory.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_piece_sleeping_on_another_wakes_with_it_and_falls_when_the_one_below_is_knocked_away()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var lower = f.Crate("Lower", new Vector3(0, 0.5f, 0), Vector3.One);
        var upper = f.Crate("Upper", new Vector3(0, 1.5f, 0), Vector3.One);
        lower.Get<RigidBody>()!.SleepsWhenResting = true;
        upper.Get<RigidBody>()!.SleepsWhenResting = true;
        f.Steps(150);
        Assert.False(upper.Get<RigidBody>()!.Body!.IsActive);
        lower.Get<RigidBody>()!.Velocity = new Vector3(0, 0, 20);
        f.Steps(60);
        Assert.True(upper.Transform.Position.Y < 0.7f, $"the upper crate stayed up at {upper.Transform.Position}");
    }
}
