/*
 * Tests that bodies, colliders and contact reports stay right while scene objects come and go.
 * Scenes are loaded over one another, components are added in different orders or late, and a
 * report hook throws. The tests change the world, run some fixed steps, then read positions,
 * attached bodies and the lines a ReportLog has heard. The nested case checks that adding a body
 * to a parent leaves the child's body and contacts untouched.
 */
using System.Numerics;

namespace Downtrack.Engine.Tests.Physics;

public class PhysicsLifecycleTests
{
    [Fact]
    public void Loading_another_scene_takes_the_old_bodies_and_colliders_out_of_the_world()
    {
        var f = new PhysicsFixture();
        var survivorLog = new ReportLog();
        f.Context.Scenes.Register(new SceneDefinition(0, "Pile", w =>
        {
            // The ground has a collider but no rigid body, so it does not count among the bodies
            // below.
            var g = w.Create("Ground");
            g.Transform.Position = new Vector3(0, -0.5f, 0);
            g.Add(new BoxCollider { Size = new Vector3(50, 1, 50) });
            for (int i = 0; i < 10; i++)
            {
                var b = w.Create("Crate");
                b.Transform.Position = new Vector3(i * 2, 0.5f, 0);
                b.Add(new BoxCollider());
                b.Add(new RigidBody());
            }
        }));
        f.Context.Scenes.Register(new SceneDefinition(1, "Empty", _ => { }));
        f.Host.Start("Pile");
        var keeper = f.World.Create("Keeper");
        keeper.Add(new SphereCollider { Radius = 0.5f });
        keeper.Add(new RigidBody());
        keeper.Add(survivorLog);
        keeper.Transform.Position = new Vector3(-10, 0.5f, 0);
        // Without this mark the keeper would go with the old scene, and the checks after the load
        // would have no survivor to look at.
        f.World.KeepAcrossSceneLoads(keeper);
        f.Steps(20);
        // Ten crates and the keeper make 11 bodies, and each rests on the ground, which gives at
        // least 11 pairs.
        Assert.Equal(11, f.Physics.Bodies.Count);
        Assert.True(f.Physics.PairCount >= 11);

        f.Context.Scenes.Load("Empty");
        f.Steps(3);
        Assert.Single(f.Physics.Bodies);
        Assert.Equal(1, survivorLog.Count("begin Ground"));
        // Removing the ground must still close the keeper's contact: the survivor hears one end to
        // match its one begin.
        Assert.Equal(1, survivorLog.Count("end Ground"));
        Assert.Equal(0, f.Physics.PairCount);
        // The keeper fell: nothing is left under it.
        f.Steps(20);
        Assert.True(keeper.Transform.Position.Y < -1);
    }

    [Fact]
    public void Exceptions_in_report_hooks_are_logged_and_the_other_components_still_hear()
    {
        var f = new PhysicsFixture();
        f.Ground();
        // The centre starts 0.05 above its resting height, so the ball lands within the five
        // steps.
        var ball = f.Ball("Ball", new Vector3(0, 0.55f, 0));
        ball.Add(new ThrowingListener());
        var log = ball.Add(new ReportLog());
        f.Steps(5);
        Assert.Equal(1, log.Count("begin Ground"));
        Assert.Contains(f.Context.Memory.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("ThrowingListener", StringComparison.Ordinal));
    }

    private sealed class ThrowingListener : Component
    {
        /// <summary>
        /// Throws on begin alone; the error line is expected to carry this type's name.
        /// </summary>
        protected internal override void OnCollisionBegin(Collision collision) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Collider_added_before_its_body_in_a_batch_joins_the_body()
    {
        var f = new PhysicsFixture();
        f.Ground();
        SceneObject ball = null!;
        // Inside the batch the collider exists before there is a body to join. If it stayed
        // static, the ball would hang at y = 5 instead of landing at its radius, 0.5.
        f.World.Batch(() =>
        {
            ball = f.World.Create("Ball");
            ball.Transform.Position = new Vector3(0, 5, 0);
            ball.Add(new SphereCollider());
            ball.Add(new RigidBody());
        });
        f.Steps(60);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Same(ball.Get<RigidBody>(), ball.Get<SphereCollider>()!.AttachedBody);
    }

    [Fact]
    public void Body_added_later_to_a_static_collider_makes_it_fall()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var crate = f.StaticBox("Crate", new Vector3(0, 5, 0), Vector3.One);
        f.Steps(10);
        // Compared exactly: a collider without a body must not drift at all.
        Assert.Equal(5f, crate.Transform.Position.Y);
        crate.Add(new RigidBody());
        f.Steps(60);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
    }
}

public class NestedBodyTests
{
    [Fact]
    public void A_body_enabled_above_leaves_a_child_body_and_its_contacts_alone()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var cart = f.World.Create("Cart");
        cart.Transform.Position = new Vector3(0, 3, 0);
        var wheel = cart.CreateChild("Wheel");
        // World position (5, 0.5, 0): the wheel touches the ground and is well clear of the cart's
        // box, which hangs at y = 3.
        wheel.Transform.LocalPosition = new Vector3(5, -2.5f, 0);
        var wheelCollider = wheel.Add(new SphereCollider());
        var wheelBody = wheel.Add(new RigidBody());
        var wheelLog = wheel.Add(new ReportLog());
        var shell = cart.Add(new BoxCollider());
        f.Steps(10);
        Assert.Same(wheelBody, wheelCollider.AttachedBody);
        // A body on a child does not claim a collider on its parent, so the shell stays static
        // until the cart gets its own.
        Assert.Null(shell.AttachedBody);
        Assert.Equal("begin Ground | continue Ground", wheelLog.Shape());

        var cartBody = cart.Add(new RigidBody());
        f.Steps(2);
        Assert.Same(cartBody, shell.AttachedBody);
        Assert.Same(wheelBody, wheelCollider.AttachedBody);
        // Had the wheel's collider been moved to the cart's body or rebuilt, its contact would
        // show an end and a second begin here.
        Assert.Equal("begin Ground | continue Ground", wheelLog.Shape());
    }
}
