/*
 * Builds one physics world in code, drives it with the local function Step and divides the bytes
 * allocated by the number of steps. Each call sets its inputs first (steering, mover, ball, ray)
 * and then advances the world by 0.02 s. The ray hits and grounded wheels printed at the end show
 * whether those parts were really at work.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Bench.Physics;

/// <summary>
/// Bytes allocated per step after warm-up by the parts the step benchmark does not drive: a car on four wheel
/// colliders, a character mover sliding along a wall, ray casts, and a ball bouncing in and out of a trigger
/// (so pairs begin and end all the time). The goal is 0.
/// </summary>
public sealed class PhysicsAllocationsMeasure : IMeasure
{
    public string Name => "physics-allocations";

    public void Run(TextWriter output)
    {
        var context = new EngineContext();
        var w = context.World;
        var ground = w.Create("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Add(new BoxCollider { Size = new Vector3(4000, 1, 4000) });
        var wall = w.Create("Wall");
        wall.Transform.Position = new Vector3(0, 2, 5);
        wall.Add(new BoxCollider { Size = new Vector3(4000, 4, 1) });
        var gate = w.Create("Gate");
        gate.Transform.Position = new Vector3(-20, 1, 0);
        gate.Add(new BoxCollider { Size = new Vector3(3, 2, 3), IsTrigger = true });

        var car = w.Create("Car");
        car.Transform.Position = new Vector3(20, 1.2f, -20);
        car.Add(new BoxCollider { Size = new Vector3(2, 0.6f, 4) });
        car.Add(new Downtrack.Engine.RigidBody { Mass = 10 });
        var wheels = new List<WheelCollider>();
        // Order matters here: the first two entries, at z = 1.5, are the wheels that Step steers.
        foreach (var (x, z) in new[] { (-1f, 1.5f), (1f, 1.5f), (-1f, -1.5f), (1f, -1.5f) })
        {
            var o = car.CreateChild("Wheel");
            o.Transform.LocalPosition = new Vector3(x, -0.3f, z);
            wheels.Add(o.Add(new WheelCollider { Radius = 0.4f, SuspensionDistance = 0.4f, MotorTorque = 5 }));
        }
        var runner = w.Create("Runner");
        runner.Transform.Position = new Vector3(0, 0.05f, 0);
        var mover = runner.Add(new CharacterMover());
        var ball = w.Create("Ball");
        ball.Transform.Position = new Vector3(-20, 3, 0);
        ball.Add(new SphereCollider { Radius = 0.5f, Material = new PhysicsMaterial(0.4f, 0.9f) });
        var ballBody = ball.Add(new Downtrack.Engine.RigidBody());

        var physics = context.PhysicsWorld;
        int hits = 0;
        void Step(int i)
        {
            // Swings up to 15 either way, one full swing taking about 628 steps (2π / 0.01).
            wheels[0].SteerAngle = wheels[1].SteerAngle = 15 * MathF.Sin(i * 0.01f);
            // The push towards the wall (+z) and down stays constant while x swings, which keeps
            // the mover sliding to and fro along the wall's near face at z = 4.5.
            mover.Move(new Vector3(MathF.Sin(i * 0.05f) * 0.3f, -0.1f, 0.2f));
            // Without a fresh throw every 150 steps (3 s) the ball would come to rest and its
            // trigger pairs would stop changing.
            if (i % 150 == 0) ballBody.Velocity = new Vector3(0, 12, 0);
            // The runner starts right under this ray, so it is left out of the cast.
            if (physics.RayCast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, ignore: runner)) hits++;
            physics.Step(0.02f);
        }
        for (int i = 0; i < 1000; i++) Step(i);
        const int steps = 5000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The index carries on from the warm-up, so the sines and the throws continue without a
        // jump.
        for (int i = 1000; i < 1000 + steps; i++) Step(i);
        // Read before the report is built, so its string and the LINQ count are not in the figure.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"allocated {bytes} bytes over {steps} steps = {(double)bytes / steps:F2} bytes/step (goal 0); ray hits {hits}, wheels grounded {wheels.Count(x => x.IsGrounded)}");
    }
}
