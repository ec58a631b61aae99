/*
 * Builds a fixed world, runs it headless and folds the resulting body poses into one 64-bit
 * number, so two runs can be compared by a single value. Run calls Build once, then alternates a
 * simulated second with a pass over the rigid bodies. Motion comes from the components:
 * ScriptedDriver sets each racer's velocity and heading, and ReleaseLater frees the block. Both
 * take their timing from the fixed step count, not from a clock.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.PhysicsReplay;

/// <summary>
/// A scripted physics scene for reproducibility checks: five axle-locked racers driven down a walled track and
/// steered by a fixed pattern, loose crates to knock over, side triggers that bounce a racer up, a kinematic block
/// released half way. <see cref="Run"/> hashes every body's pose bits each second of the run.
/// </summary>
public static class ReplayScene
{
    public static ulong Run(int seconds, int variant = 0)
    {
        var context = new EngineContext(new EngineOptions { Seed = 7 });
        var host = new HeadlessHost(context);
        Build(context.World, variant);
        var bodies = new List<RigidBody>();
        // FNV-1a's 64-bit starting value; a run of zero seconds returns it unchanged.
        ulong hash = 14695981039346656037UL;
        for (int s = 0; s < seconds; s++)
        {
            host.RunSeconds(1);
            bodies.Clear();
            context.World.FindAllByType(bodies);
            foreach (var b in bodies)
            {
                var p = b.Position;
                var q = b.Rotation;
                // The hash depends on order, so swapping components, or visiting the bodies in
                // another order, changes the result even when the poses are equal.
                hash = Mix(hash, p.X); hash = Mix(hash, p.Y); hash = Mix(hash, p.Z);
                hash = Mix(hash, q.X); hash = Mix(hash, q.Y); hash = Mix(hash, q.Z); hash = Mix(hash, q.W);
            }
        }
        return hash;
    }

    private static ulong Mix(ulong hash, float value)
    {
        // Hashing raw bits leaves no tolerance: a difference in the last bit of a float counts,
        // and 0 and -0 differ.
        uint bits = (uint)BitConverter.SingleToInt32Bits(value);
        for (int i = 0; i < 4; i++)
        {
            // Takes the low byte first by shifting, so the machine's byte order has no effect;
            // 1.0f (0x3f800000) feeds 00, 00, 80, 3f.
            hash ^= (bits >> (8 * i)) & 0xff;
            hash *= 1099511628211UL;
        }
        return hash;
    }

    private static void Build(World world, int variant)
    {
        var ground = world.Create("Ground");
        ground.Tag = "Ground";
        ground.Transform.Position = new Vector3(0, -0.5f, 1500);
        ground.Add(new BoxCollider { Size = new Vector3(60, 1, 3200) });
        foreach (var side in new[] { -1, 1 })
        {
            var wall = world.Create(side < 0 ? "LeftWall" : "RightWall");
            wall.Tag = side < 0 ? "leftwall" : "rightwall";
            // The trigger covers 23 to 25 from the centre line and the solid barrier 26 to 28, so
            // a racer drifting outwards meets the trigger first.
            wall.Transform.Position = new Vector3(side * 24, 2, 1500);
            wall.Add(new BoxCollider { Size = new Vector3(2, 4, 3200), IsTrigger = true });
            var barrier = world.Create("Barrier");
            barrier.Transform.Position = new Vector3(side * 27, 3, 1500);
            barrier.Add(new BoxCollider { Size = new Vector3(2, 6, 3200) });
        }
        for (int i = 0; i < 40; i++)
        {
            var crate = world.Create("Crate" + i);
            // The remainder scatters crates over x -8 to 8 without a random source: i = 3 gives 21
            // % 17 - 8 = -4, at z 145.
            crate.Transform.Position = new Vector3(((i * 7) % 17) - 8, 0.5f, 40 + i * 35);
            crate.Add(new BoxCollider { Size = Vector3.One });
            crate.Add(new RigidBody { Mass = 0.5f });
        }
        var gate = world.Create("Block");
        gate.Transform.Position = new Vector3(0, 4, 900);
        gate.Add(new BoxCollider { Size = new Vector3(6, 2, 2) });
        gate.Add(new RigidBody { IsKinematic = true, Mass = 5 });
        gate.Add(new ReleaseLater());
        for (int r = 0; r < 5; r++)
        {
            var racer = world.Create("Racer" + r);
            racer.Transform.Position = new Vector3(-8 + r * 4, 1, 0);
            racer.Add(new CylinderCollider { Radius = 1, Height = 0.6f, Axis = Axis.X });
            racer.Add(new RigidBody
            {
                Constraints = BodyConstraints.FreezeRotationY | BodyConstraints.FreezeRotationZ,
                ContinuousCollision = true,
            });
            // With variant 0 the speeds run from 60 to 120; another variant shifts them all,
            // giving a different run. The phases keep the racers from steering in unison.
            racer.Add(new ScriptedDriver { Speed = 60 + r * 15 + variant, Phase = r * 1.3f });
        }
    }

    /// <summary>Drives a racer like the game does: the whole velocity along +z, the heading turned a little each step.</summary>
    private sealed class ScriptedDriver : Component
    {
        public float Speed;
        public float Phase;
        private int _bouncedSteps;

        protected override void OnFixedStep()
        {
            var body = Get<RigidBody>()!;
            // Returning early keeps the bounce alive, since the assignment below would overwrite
            // its sideways and upward velocity on the next step.
            if (_bouncedSteps > 0) { _bouncedSteps--; return; }
            float turn = 0.2f * MathF.Sin(Time.FixedStepCount * 0.021f + Phase);
            Transform.RotateAroundWorld(Vector3.UnitY, turn);
            body.Velocity = new Vector3(0, 0, Speed);
        }

        protected override void OnTriggerEnter(SceneObject other)
        {
            if (other.Tag is not ("leftwall" or "rightwall")) return;
            // Pushes back towards the centre, +x from the left wall and -x from the right, and
            // drops the forward speed until driving resumes.
            Get<RigidBody>()!.Velocity = new Vector3(other.Tag == "leftwall" ? 4 : -4, 30, 0);
            _bouncedSteps = 100;
        }
    }

    /// <summary>Lets a kinematic block fall after ten seconds.</summary>
    private sealed class ReleaseLater : Component
    {
        protected override void OnFixedStep()
        {
            // Equality makes this act on a single step; a run that ends earlier keeps the block
            // kinematic throughout.
            if (Time.FixedStepCount == 500) Get<RigidBody>()!.IsKinematic = false;
        }
    }
}
