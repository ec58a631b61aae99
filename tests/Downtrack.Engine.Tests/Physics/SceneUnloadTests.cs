/*
 * Checks what physics is left with when a scene unloads: the whole Jitter2 world may be swapped
 * for a spare, or objects may be taken out one by one. Host registers a busy race and an empty
 * scene, Load steps until a requested load has been counted, and Play turns the simulation into
 * text that two runs can be compared by. LastUnloadDropped tells which way the latest unload went,
 * so the tests read it after a load and before the next one. The last test uses no scenes and
 * covers static colliders that are moved and disabled between two steps.
 */
using System.Numerics;

namespace Downtrack.Engine.Tests.Physics;

public class SceneUnloadTests
{
    /// <summary>
    /// A small race: axle-locked racers with continuous collision driven down a walled track by their own step count,
    /// crates to knock over, side triggers that bounce a racer up, a kinematic block released part way, coins.
    /// </summary>
    private static void Race(World world)
    {
        var ground = world.Create("Ground");
        // The box is 1 high and centred at -0.5, so its top lies at y 0, the level the heights
        // below are measured from.
        ground.Transform.Position = new Vector3(0, -0.5f, 300);
        ground.Add(new BoxCollider { Size = new Vector3(40, 1, 800) });
        // The trigger walls reach from 13 to 15 units off centre and the solid barriers from 16 to
        // 18, so a racer drifting outwards meets the trigger first.
        foreach (var side in new[] { -1, 1 })
        {
            var wall = world.Create(side < 0 ? "LeftWall" : "RightWall");
            wall.Transform.Position = new Vector3(side * 14, 2, 300);
            wall.Add(new BoxCollider { Size = new Vector3(2, 4, 800), IsTrigger = true });
            var barrier = world.Create("Barrier");
            barrier.Transform.Position = new Vector3(side * 17, 3, 300);
            barrier.Add(new BoxCollider { Size = new Vector3(2, 6, 800) });
        }
        for (int i = 0; i < 30; i++)
        {
            var crate = world.Create("Crate" + i);
            // The remainder scatters crates over x -6 to 6 without random numbers, so each build
            // is the same: crate 1 gets 7 - 6 = 1, crate 2 gets 14 % 13 - 6 = -5.
            crate.Transform.Position = new Vector3(((i * 7) % 13) - 6, 0.5f, 20 + i * 12);
            crate.Add(new BoxCollider { Size = Vector3.One });
            crate.Add(new RigidBody { Mass = 0.5f });
        }
        for (int i = 0; i < 40; i++)
        {
            var coin = world.Create("Coin" + i);
            coin.Transform.Position = new Vector3(((i * 5) % 11) - 5, 1, 10 + i * 9);
            coin.Add(new SphereCollider { Radius = 0.5f, IsTrigger = true });
        }
        var block = world.Create("Block");
        block.Transform.Position = new Vector3(0, 4, 200);
        block.Add(new BoxCollider { Size = new Vector3(6, 2, 2) });
        block.Add(new RigidBody { IsKinematic = true, Mass = 5 });
        // Speed stays 0 here, so this driver only releases the block and never steers it.
        block.Add(new Driver { ReleaseAt = 120 });
        // Speeds run 30, 38, 46 and 54 and the phases differ, so the racers weave apart instead of
        // moving in step.
        for (int r = 0; r < 4; r++)
        {
            var racer = world.Create("Racer" + r);
            racer.Transform.Position = new Vector3(-6 + r * 4, 1, 0);
            racer.Add(new CylinderCollider { Radius = 1, Height = 0.6f, Axis = Axis.X });
            racer.Add(new RigidBody
            {
                Constraints = BodyConstraints.FreezeRotationY | BodyConstraints.FreezeRotationZ,
                ContinuousCollision = true,
            });
            racer.Add(new Driver { Speed = 30 + r * 8, Phase = r * 1.3f });
        }
    }

    /// <summary>Drives a racer by its own step count (so a reloaded scene drives as a new one), or releases a block.</summary>
    private sealed class Driver : Component
    {
        public float Speed;
        public float Phase;
        /// <summary>
        /// The step count starts at 0 and goes up, so -1 leaves a racer's body as it was made.
        /// </summary>
        public int ReleaseAt = -1;
        private int _steps, _bounced;

        protected internal override void OnFixedStep()
        {
            var body = Get<RigidBody>()!;
            // The count is compared before it is raised, so ReleaseAt = 120 fires on the 121st
            // fixed step.
            if (_steps++ == ReleaseAt) body.IsKinematic = false;
            if (Speed == 0) return;
            // The line that sets the velocity below also overwrites its y part, so without this
            // pause of 60 steps a bounce would be wiped out on the next step.
            if (_bounced > 0) { _bounced--; return; }
            Transform.RotateAroundWorld(Vector3.UnitY, 0.2f * MathF.Sin(_steps * 0.021f + Phase));
            body.Velocity = new Vector3(0, 0, Speed);
        }

        protected internal override void OnTriggerEnter(SceneObject other)
        {
            // Only LeftWall and RightWall end in "Wall". Coins are triggers too, and passing one
            // must not bounce the racer.
            if (Speed == 0 || !other.Name.EndsWith("Wall", StringComparison.Ordinal)) return;
            // The left wall stands at x -14, so +4 sends the racer back towards the middle, and -4
            // does the same from the right.
            Get<RigidBody>()!.Velocity = new Vector3(other.Name == "LeftWall" ? 4 : -4, 20, 0);
            _bounced = 60;
        }
    }

    private static PhysicsFixture Host()
    {
        var f = new PhysicsFixture();
        f.Context.Scenes.Register(new SceneDefinition(0, "Race", Race));
        f.Context.Scenes.Register(new SceneDefinition(1, "Empty", _ => { }));
        return f;
    }

    /// <summary>Every body's pose after each step, bit for bit, with what each racer heard.</summary>
    private static List<string> Play(PhysicsFixture f, int steps)
    {
        var poses = new List<string>();
        var bodies = new List<RigidBody>();
        for (int s = 0; s < steps; s++)
        {
            f.Steps(1);
            bodies.Clear();
            f.World.FindAllByType(bodies);
            foreach (var b in bodies)
            {
                var p = b.Position;
                var q = b.Rotation;
                // The R format writes a float so that it reads back as the same value, so a
                // difference in the last bit shows up in the text. The order in which bodies are
                // found is compared as well.
                poses.Add($"{s} {b.Object.Name} {p.X:R} {p.Y:R} {p.Z:R} {q.X:R} {q.Y:R} {q.Z:R} {q.W:R} {b.IsGrounded}");
            }
        }
        return poses;
    }

    private static void Load(PhysicsFixture f, string scene)
    {
        f.Physics.WaitForSpare();
        // The count is taken before the request, so the loop below ends as soon as this load is
        // recorded, whichever step applies it.
        int loads = f.Context.Scenes.Loads.Count;
        f.Context.Scenes.Load(scene);
        while (f.Context.Scenes.Loads.Count == loads) f.Steps(1);
    }

    [Theory]
    [InlineData(1, "Race")]
    [InlineData(3, "Race")]
    [InlineData(2, "Empty")]
    public void A_race_after_reloads_plays_to_the_bit_as_in_a_fresh_host(int reloads, string between)
    {
        const int steps = 400;
        var fresh = Host();
        fresh.Host.Start("Race");
        var expected = Play(fresh, steps);
        // Split by spaces, a line reads step, name, x, y, z, so index 4 is z. The space after the
        // step number keeps step 39 from matching a line of step 399.
        float Z(int step) => float.Parse(expected.First(l => l.StartsWith($"{step} Racer3 ", StringComparison.Ordinal)).Split(' ')[4], System.Globalization.CultureInfo.InvariantCulture);
        // Two runs in which nothing moved would also be equal, so the baseline must first show
        // real travel.
        Assert.True(Z(steps - 1) > Z(0) + 50, "the racers race");

        var f = Host();
        f.Host.Start("Race");
        // With one direct reload the set holds the first world and its spare. Further loads should
        // only go back and forth between those two.
        var worlds = new HashSet<Jitter2.World> { f.Physics.Jitter };
        for (int i = 0; i < reloads; i++)
        {
            // Runs of 150, 190 and 230 steps unload the race in different states, each after the
            // block has been released.
            Play(f, 150 + 40 * i);
            if (between != "Race")
            {
                Load(f, between);
                Assert.True(f.Physics.LastUnloadDropped);
                worlds.Add(f.Physics.Jitter);
                f.Steps(5);
            }
            // The new race starts at the load's frame, as a fresh host's does.
            f.Physics.WaitForSpare();
            // The load is applied here without stepping, unlike in Load, so that Play sees the new
            // race from its first step.
            f.Context.Scenes.Load("Race");
            f.Context.Scenes.ApplyPending();
            Assert.True(f.Physics.LastUnloadDropped);
            // Read before any step of the new race, so a count above zero could only be a pair
            // carried over from the old one.
            Assert.Equal(0, f.Physics.PairCount);
            Assert.Equal(0, f.Physics.TriggerPairCount);
            worlds.Add(f.Physics.Jitter);
        }
        // Two Jitter2 worlds take turns: the one left behind is cleared and used again.
        Assert.Equal(2, worlds.Count);
        Assert.Equal(expected, Play(f, steps));
    }

    /// <summary>What survives a load, and whether physics could let the rest go whole.</summary>
    public static TheoryData<string, bool> Survivors => new()
    {
        { "nothing", true },
        { "a plain object", true },
        { "a body", false },
        { "a static collider", false },
    };

    [Theory]
    [MemberData(nameof(Survivors))]
    public void An_unload_lets_go_whole_only_when_nothing_built_survives(string survivor, bool whole)
    {
        var f = Host();
        f.Host.Start("Race");
        var keeper = f.World.Create("Keeper");
        // The ground ends at x 20, so at x 100 the keeper touches nothing of the race. With
        // nothing beneath it, the body variant has gravity off.
        keeper.Transform.Position = new Vector3(100, 0.5f, 0);
        if (survivor == "a body") { keeper.Add(new SphereCollider()); keeper.Add(new RigidBody { UseGravity = false }); }
        if (survivor == "a static collider") keeper.Add(new BoxCollider());
        if (survivor != "nothing") f.World.KeepAcrossSceneLoads(keeper);
        f.Steps(30);
        var world = f.Physics.Jitter;
        // Only the "a body" case has a RigidBody. In the others this is null, and the later check
        // compares null with null.
        var body = keeper.Get<RigidBody>()?.Body;

        Load(f, "Empty");
        Assert.Equal(whole, f.Physics.LastUnloadDropped);
        Assert.Equal(whole, world != f.Physics.Jitter);
        // Whichever way, what stays is built as it was and nothing of the race is left.
        Assert.Same(body, keeper.Get<RigidBody>()?.Body);
        // Bodies counts the RigidBody components only, while a solid static collider shows up just
        // in Jitter2's own list, checked next.
        Assert.Equal(survivor == "a body" ? 1 : 0, f.Physics.Bodies.Count);
        Assert.Equal(survivor is "a body" or "a static collider" ? 1 : 0, f.Physics.Jitter.RigidBodies.Count - 1);   // Jitter2's own null body
        Assert.Equal(0, f.Physics.StaticTriggerCount);
        Assert.False(f.Physics.RayCast(new Vector3(0, 10, 100), -Vector3.UnitY, out _, includeTriggers: true));
        Assert.Equal(survivor is "a body" or "a static collider",
            f.Physics.RayCast(new Vector3(100, 10, 0), -Vector3.UnitY, out var hit) && hit.Object == keeper);
        long steps = f.Physics.StepCount;
        f.Steps(3);
        Assert.Equal(steps + 3, f.Physics.StepCount);
    }

    [Fact]
    public void A_survivor_keeps_its_pairs_and_hears_the_end_of_those_with_what_left()
    {
        var f = Host();
        f.Context.Scenes.Register(new SceneDefinition(2, "Stand", w =>
        {
            var plate = w.Create("Plate");
            // The plate's top is at -0.05 + 0.05 = 0, level with the floor's, so the ball rests on
            // both at once and has one pair that must end and one that must last.
            plate.Transform.Position = new Vector3(0, -0.05f, 0);
            plate.Add(new BoxCollider { Size = new Vector3(2, 0.1f, 2) });
            var gate = w.Create("Gate");
            gate.Transform.Position = new Vector3(0, 1, 0);
            gate.Add(new BoxCollider { Size = new Vector3(3, 3, 3), IsTrigger = true });
        }));
        f.Host.Start("Stand");
        var floor = f.World.Create("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Add(new BoxCollider { Size = new Vector3(20, 1, 20) });
        var ball = f.World.Create("Ball");
        ball.Transform.Position = new Vector3(0, 0.5f, 0);
        ball.Add(new SphereCollider { Radius = 0.5f });
        ball.Add(new RigidBody());
        var log = ball.Add(new ReportLog());
        f.World.KeepAcrossSceneLoads(floor);
        f.World.KeepAcrossSceneLoads(ball);
        f.Steps(20);
        Assert.Equal(1, log.Count("begin Floor"));
        Assert.Equal(1, log.Count("begin Plate"));
        Assert.Equal(1, log.Count("enter Gate"));
        var body = ball.Get<RigidBody>()!.Body;

        Load(f, "Empty");
        // The extra steps give the end reports time to arrive, and would show a report that came
        // twice or a ball that lost its floor.
        f.Steps(20);
        Assert.False(f.Physics.LastUnloadDropped);
        Assert.Same(body, ball.Get<RigidBody>()!.Body);
        // The pairs with what left ended once, reported as they are without an unload; the pair that stays never broke.
        Assert.Equal(1, log.Count("end Plate"));
        Assert.Equal(1, log.Count("exit Gate"));
        Assert.Equal(1, log.Count("begin Floor"));
        Assert.Equal(0, log.Count("end Floor"));
        Assert.Equal(1, f.Physics.PairCount);
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.6f);
    }

    /// <summary>Casts rays down onto two spots when it is torn down, between the objects before it and those after.</summary>
    private sealed class RayOnTeardown : Component
    {
        public readonly List<string> Hits = new();

        protected internal override void OnDisabled()
        {
            foreach (var x in new[] { 0f, 10f })
                Hits.Add(Context.PhysicsWorld.RayCast(new Vector3(x, 10, 0), -Vector3.UnitY, out var hit) ? hit.Object.Name : "-");
        }
    }

    [Fact]
    public void A_ray_cast_during_the_unload_sees_what_has_not_left_yet()
    {
        var f = Host();
        // Held outside the scene so that its hits can still be read once the scene is gone.
        RayOnTeardown? probe = null;
        f.Context.Scenes.Register(new SceneDefinition(2, "Three", w =>
        {
            var before = w.Create("Before");
            before.Add(new BoxCollider());
            probe = w.Create("Probe").Add(new RayOnTeardown());
            var after = w.Create("After");
            after.Transform.Position = new Vector3(10, 0, 0);
            after.Add(new BoxCollider());
        }));
        f.Host.Start("Three");
        f.Steps(2);
        Load(f, "Empty");
        // Objects leave in the order they were made: Before is already gone when the probe casts,
        // and After still stands.
        Assert.Equal(["-", "After"], probe!.Hits);
        // The rays had to see a half-emptied world, so this unload could not go whole. The next
        // one, with no such ray, does.
        Assert.False(f.Physics.LastUnloadDropped);
        Assert.False(f.Physics.RayCast(new Vector3(10, 10, 0), -Vector3.UnitY, out _));
        f.Steps(2);
        Load(f, "Race");
        Assert.True(f.Physics.LastUnloadDropped);
    }

    [Fact]
    public void The_last_static_moved_and_disabled_in_one_frame_leaves_the_next_step_sound()
    {
        var f = new PhysicsFixture();
        var first = f.StaticBox("First", new Vector3(0, 0, 0), Vector3.One);
        var last = f.StaticBox("Last", new Vector3(5, 0, 0), Vector3.One);
        f.Steps(2);
        // Both moves and the disabling fall between two steps, so the next step finds a pending
        // move for a collider that is no longer enabled.
        last.Transform.Position = new Vector3(6, 0, 0);
        first.Transform.Position = new Vector3(1, 0, 0);
        last.Get<BoxCollider>()!.Enabled = false;
        f.Steps(2);
        // The box covered x -0.5 to 0.5 before, so a hit at x 1 proves that its move was applied.
        Assert.True(f.Physics.RayCast(new Vector3(1, 10, 0), -Vector3.UnitY, out var hit) && hit.Object == first);
        Assert.False(f.Physics.RayCast(new Vector3(6, 10, 0), -Vector3.UnitY, out _));
    }
}
