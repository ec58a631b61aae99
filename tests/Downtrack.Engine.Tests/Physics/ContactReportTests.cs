/*
 * Checks the sequence of contact reports that objects receive: begin, continue and end for solid
 * contacts, enter and exit for triggers. A ReportLog component on an object records each report as
 * a line with its step, and the tests compare those lines, or their Shape, with the expected
 * story. Between calls to Steps a test may move, disable or convert a collider, and the pairs it
 * was in must be closed properly. PairCount is read at the end of some tests to show that no ended
 * pair is still held.
 */
using System.Numerics;

namespace Downtrack.Engine.Tests.Physics;

public class ContactReportTests
{
    [Fact]
    public void Resting_body_gets_one_begin_a_continue_every_step_and_one_end_when_it_leaves()
    {
        var f = new PhysicsFixture();
        var ground = f.Ground();
        var groundLog = ground.Add(new ReportLog());
        var ball = f.Ball("Ball", new Vector3(0, 0.6f, 0));
        var log = ball.Add(new ReportLog());

        f.Steps(100);
        Assert.Equal(1, log.Count("begin Ground"));
        Assert.Equal(0, log.Count("end Ground"));
        // StepOf runs parallel to Lines, so a line's index also finds the step it was reported in.
        long beginStep = log.StepOf[log.Lines.IndexOf("begin Ground")];
        // Every step after the first contact is a continue: no gaps, no flicker.
        var continueSteps = log.StepOf.Where((_, i) => log.Lines[i] == "continue Ground").ToList();
        // A begin in step 3, for example, calls for continues in steps 4 to 100, which is 100 − 3
        // = 97 of them. A missing or doubled report changes the list.
        Assert.Equal(Enumerable.Range((int)beginStep + 1, 100 - (int)beginStep).Select(i => (long)i), continueSteps);

        // Lift it well clear: one end, then silence.
        ball.Transform.Position = new Vector3(0, 20, 0);
        ball.Get<RigidBody>()!.Velocity = Vector3.Zero;
        f.Steps(5);
        Assert.Equal(1, log.Count("end Ground"));
        // Shape folds a run of equal lines into one, so the many continues show up once and only
        // the order of changes is compared.
        Assert.Equal("begin Ground | continue Ground | end Ground", log.Shape());
        // The ground heard the same story about the ball.
        Assert.Equal("begin Ball | continue Ball | end Ball", groundLog.Shape());
        Assert.Equal(0, f.Physics.PairCount);
    }

    [Fact]
    public void Rolling_wheel_reports_one_contact_without_flicker()
    {
        var f = new PhysicsFixture();
        f.Ground(2000);
        var racer = f.Racer("Racer", new Vector3(0, 1.0f, 0));
        var log = racer.Add(new ReportLog());
        var body = racer.Get<RigidBody>()!;
        for (int i = 0; i < 250; i++)
        {
            // The forward speed is renewed before each step so friction cannot slow the wheel,
            // while y is kept so that gravity and the ground still settle the height. Over 250
            // steps this covers about 300 units.
            body.Velocity = new Vector3(0, body.Velocity.Y, 60);
            f.Steps(1);
        }
        // A single lost contact on the way would add an end and a second begin to this string.
        Assert.Equal("begin Ground | continue Ground", log.Shape());
        Assert.True(body.IsGrounded);
    }

    [Fact]
    public void Collision_carries_the_other_object_and_a_normal_pointing_at_the_receiver()
    {
        var f = new PhysicsFixture();
        var ground = f.Ground();
        var groundLog = ground.Add(new ReportLog());
        var ball = f.Ball("Ball", new Vector3(0, 3, 0));
        var log = ball.Add(new ReportLog());
        f.Steps(60);
        var c = log.Collisions[0];
        Assert.Same(ground, c.Other);
        Assert.IsType<BoxCollider>(c.OtherCollider);
        Assert.True(c.Normal.Y > 0.9f, $"ball's normal {c.Normal}");
        // A downward speed here means the report carries the velocity of the impact, not the one
        // left after the ground has stopped the ball.
        Assert.True(c.RelativeVelocity.Y < -1f, $"the ball was falling onto the ground: {c.RelativeVelocity}");
        Assert.InRange(c.Point.Y, -0.1f, 0.1f);
        // The same contact is told from each side, so the ground's normal is the ball's turned
        // round.
        Assert.True(groundLog.Collisions[0].Normal.Y < -0.9f);
    }

    [Fact]
    public void Trigger_reports_one_enter_and_one_exit_and_makes_no_force()
    {
        var f = new PhysicsFixture();
        var gate = f.StaticBox("Gate", new Vector3(0, 0, 10), new Vector3(4, 4, 2), trigger: true);
        var gateLog = gate.Add(new ReportLog());
        var ball = f.Ball("Ball", new Vector3(0, 0, 0));
        var body = ball.Get<RigidBody>()!;
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, 10);
        var log = ball.Add(new ReportLog());

        f.Steps(200);
        // The gate is 2 units deep and the ball moves 0.2 a step, so the overlap lasts at least
        // ten steps, yet only its start and end are logged.
        Assert.Equal(new[] { "enter Gate", "exit Gate" }, log.Lines);
        Assert.Equal(new[] { "enter Ball", "exit Ball" }, gateLog.Lines);
        // Exact equality: even a slight push from the gate would show. At 10 units/s the 200 steps
        // then end at z = 40.
        Assert.Equal(new Vector3(0, 0, 10), body.Velocity);
        Assert.InRange(ball.Transform.Position.Z, 39.9f, 40.1f);
    }

    [Fact]
    public void Dynamic_trigger_passes_through_static_wall_and_reports_overlap()
    {
        var f = new PhysicsFixture();
        f.StaticBox("Wall", new Vector3(0, 0, 5), new Vector3(10, 10, 1));
        var probe = f.World.Create("Probe");
        // Here the moving collider is the trigger and the wall is solid, so a trigger on one side
        // of the pair must be enough to stop the collision response.
        probe.Add(new SphereCollider { Radius = 0.5f, IsTrigger = true });
        var body = probe.Add(new RigidBody { UseGravity = false, Velocity = new Vector3(0, 0, 10) });
        var log = probe.Add(new ReportLog());
        f.Steps(100);
        Assert.Equal(new[] { "enter Wall", "exit Wall" }, log.Lines);
        // The wall ends at z = 5.5 and a free run covers 20 units, so passing 10 shows that the
        // probe was not held.
        Assert.True(probe.Transform.Position.Z > 10);
    }

    /// <summary>Ways a ball's collider leaves the world (the name labels the case).</summary>
    public static TheoryData<string, Action<World, SceneObject>> Leavings => new()
    {
        { "disable collider", (_, ball) => ball.Get<SphereCollider>()!.Enabled = false },
        { "destroy collider", (w, ball) => w.DestroyComponent(ball.Get<SphereCollider>()!) },
        { "deactivate object", (_, ball) => ball.SetActive(false) },
        { "disable body", (_, ball) => { ball.Get<RigidBody>()!.Enabled = false; ball.Get<SphereCollider>()!.Enabled = false; } },
        { "destroy object", (w, ball) => w.Destroy(ball) },
    };

    [Theory]
    [MemberData(nameof(Leavings))]
    public void Leaving_collider_ends_its_pairs_even_from_inside_a_report(string how, Action<World, SceneObject> leave)
    {
        var f = new PhysicsFixture();
        var ground = f.Ground();
        var groundLog = ground.Add(new ReportLog());
        var ball = f.Ball("Ball", new Vector3(0, 0.55f, 0));
        var log = ball.Add(new ReportLog());
        int continues = 0;
        // The collider leaves while the reports of a step are still being handed out, so the
        // engine has to cope with pairs changing under it. The counter makes this happen once, at
        // the third continue, even if more reports follow.
        log.OnContinue = _ =>
        {
            if (++continues != 3) return;
            leave(f.World, ball);
        };
        f.Steps(20);
        Assert.True(continues >= 3, $"'{how}' was never tried");
        // The ground's log is the one checked, because the ball and its own log may be gone or
        // inactive by now.
        Assert.Equal(1, groundLog.Count("begin Ball"));
        Assert.Equal(1, groundLog.Count("end Ball"));
        // No continue may follow the end, not even one from the step in which the ball left.
        Assert.Equal("end Ball", groundLog.Lines[^1]);
        Assert.Equal(0, f.Physics.PairCount);
        Assert.DoesNotContain(f.Context.Memory.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Disabled_collider_comes_back_with_a_new_begin()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var ball = f.Ball("Ball", new Vector3(0, 0.5f, 0));
        var log = ball.Add(new ReportLog());
        var col = ball.Get<SphereCollider>()!;
        f.Steps(5);
        col.Enabled = false;
        f.Steps(3);
        // With no collider the ball falls into the ground; put it back on top.
        ball.Transform.Position = new Vector3(0, 0.5f, 0);
        ball.Get<RigidBody>()!.Velocity = Vector3.Zero;
        col.Enabled = true;
        f.Steps(5);
        // Disabling must end the first contact and enabling must open a new one; a pair kept
        // through the gap would show no second begin.
        Assert.Equal("begin Ground | continue Ground | end Ground | begin Ground | continue Ground", log.Shape());
    }

    [Fact]
    public void Switching_to_trigger_mid_contact_ends_the_collision_then_enters_the_trigger()
    {
        var f = new PhysicsFixture();
        var wall = f.StaticBox("Wall", new Vector3(0, 0, 2), new Vector3(10, 10, 1));
        var ball = f.Ball("Ball", new Vector3(0, 0, 0));
        var body = ball.Get<RigidBody>()!;
        body.UseGravity = false;
        var log = ball.Add(new ReportLog());
        // Renewing the speed keeps the ball pressed on the wall. Free, it would move 0.1 a step
        // and reach z = 3; the near face at 1.5 has to hold it.
        for (int i = 0; i < 30; i++) { body.Velocity = new Vector3(0, 0, 5); f.Steps(1); }
        Assert.Equal("begin Wall | continue Wall", log.Shape());
        Assert.True(ball.Transform.Position.Z < 1.6f, "the wall held the ball");

        // The change is made while the two touch, so the solid contact must be closed with an end
        // before the trigger's enter.
        wall.Get<BoxCollider>()!.IsTrigger = true;
        // Sixty steps at 0.1 are 6 units, enough to leave the far face at z = 2.5 and bring the
        // exit.
        for (int i = 0; i < 60; i++) { body.Velocity = new Vector3(0, 0, 5); f.Steps(1); }
        Assert.Equal("begin Wall | continue Wall | end Wall | enter Wall | exit Wall", log.Shape());
        Assert.True(ball.Transform.Position.Z > 3, "the ball passed through the trigger");
    }

    [Fact]
    public void Reports_reach_every_component_on_the_body_object_and_the_child_collider_object()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var racer = f.World.Create("Racer");
        racer.Transform.Position = new Vector3(0, 2, 0);
        // Two logs on one object show that a report goes to both components and does not stop at
        // the first.
        var a = racer.Add(new ReportLog());
        var b = racer.Add(new ReportLog());
        racer.Add(new RigidBody());
        var shell = racer.CreateChild("Shell");
        shell.Transform.LocalPosition = new Vector3(0, -1, 0);
        shell.Add(new SphereCollider { Radius = 0.5f });
        var c = shell.Add(new ReportLog());
        f.Steps(60);
        Assert.All(new[] { a, b, c }, l => Assert.Equal(1, l.Count("begin Ground")));
        // The sphere hangs 1 below the racer's origin and has a radius of 0.5, so the origin rests
        // at 1.5.
        Assert.InRange(racer.Transform.Position.Y, 1.4f, 1.6f);
    }
}
