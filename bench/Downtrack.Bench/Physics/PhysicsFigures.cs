/*
 * Runs two small physics experiments and prints their results: the drift beside its expected
 * value, and the bounce for two gravities. Each trial gets a new context from Racer, holding flat
 * ground and one wheel-shaped body, so nothing carries over between trials. Drift and Bounce then
 * set the body's velocity themselves and step the world by 0.02 s at a time.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Bench.Physics;

/// <summary>
/// The tuning figures: sideways drift of a yawed racer driven straight down +z (against S·sinψ·cosψ), and the
/// wall bounce (velocity (4, 30, 0) from the ground): its peak and the time to the next ground contact.
/// </summary>
public sealed class PhysicsFiguresMeasure : IMeasure
{
    public string Name => "physics-figures";

    public void Run(TextWriter output)
    {
        output.WriteLine("drift (units/s): speed, yaw, measured, S·sinψ·cosψ, error");
        foreach (var speed in new[] { 150f, 40f })
            foreach (var yaw in new[] { 2.5f, 5f, 10f, 15f, 20f, 30f })
            {
                float psi = yaw * MathF.PI / 180;
                // The velocity's part along the yawed heading is speed·cosψ, and sinψ of that
                // points along x: 40 at 30° gives 40 · 0.866 · 0.5 = 17.3.
                float expected = speed * MathF.Sin(psi) * MathF.Cos(psi);
                float drift = Drift(speed, yaw);
                output.WriteLine($"  {speed,5:F0} {yaw,5:F1}° {drift,8:F2} {expected,8:F2} {100 * (drift - expected) / expected,6:F2} %");
            }
        foreach (var g in new[] { 30f, 32f })
        {
            var (peak, landing) = Bounce(g);
            output.WriteLine($"bounce at gravity {g}: peak {peak:F2} above the road, ground again after {landing:F2} s");
        }
    }

    private static (EngineContext, SceneObject) Racer(float gravity)
    {
        var context = new EngineContext();
        context.PhysicsWorld.Gravity = new Vector3(0, -gravity, 0);
        var ground = context.World.Create("Ground");
        // The slab reaches from z = -5000 to 35000 with its top at y = 0, so a wheel of radius 1
        // placed at y = 1 starts just touching it.
        ground.Transform.Position = new Vector3(0, -0.5f, 15000);
        ground.Add(new BoxCollider { Size = new Vector3(40000, 1, 40000) });
        var racer = context.World.Create("Racer");
        racer.Transform.Position = new Vector3(0, 1, 0);
        racer.Add(new CylinderCollider { Radius = 1, Height = 0.6f, Axis = Axis.X });
        racer.Add(new Downtrack.Engine.RigidBody
        {
            Constraints = BodyConstraints.FreezeRotationY | BodyConstraints.FreezeRotationZ,
            ContinuousCollision = true,
        });
        return (context, racer);
    }

    private static float Drift(float speed, float yaw)
    {
        var (context, racer) = Racer(30);
        racer.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180);
        var body = racer.Get<Downtrack.Engine.RigidBody>()!;
        float x0 = 0;
        // The first 25 steps let the motion settle; the result is the mean sideways speed over the
        // other 50, which last 1 s.
        for (int i = 0; i < 75; i++)
        {
            if (i == 25) x0 = racer.Transform.Position.X;
            // Set again before each step, so sideways speed cannot build up from one step to the
            // next.
            body.Velocity = new Vector3(0, 0, speed);
            context.PhysicsWorld.Step(0.02f);
        }
        return (racer.Transform.Position.X - x0) / (50 * 0.02f);
    }

    private static (float Peak, float Landing) Bounce(float gravity)
    {
        var (context, racer) = Racer(gravity);
        var body = racer.Get<Downtrack.Engine.RigidBody>()!;
        // Rolling for 20 steps first settles the wheel, so startY is its resting height.
        for (int i = 0; i < 20; i++) { body.Velocity = new Vector3(0, 0, 30); context.PhysicsWorld.Step(0.02f); }
        float startY = racer.Transform.Position.Y;
        // For free flight at gravity 30, expect a peak near 30² / (2 · 30) = 15 and a landing
        // after about 2 s.
        body.Velocity = new Vector3(4, 30, 0);
        float peak = 0;
        int steps = 0;
        bool left = false;
        // Capped at 500 steps, so a racer that never lands reports 10 s.
        while (steps < 500)
        {
            context.PhysicsWorld.Step(0.02f);
            steps++;
            peak = MathF.Max(peak, racer.Transform.Position.Y - startY);
            // The racer may still count as grounded just after the launch, so ground contact ends
            // the loop only once it has been airborne.
            if (!body.IsGrounded) left = true;
            else if (left) break;
        }
        return (peak, steps * 0.02f);
    }
}
