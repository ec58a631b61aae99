/*
 * Drops the racer's body onto the track with a given forward speed and spin, and writes its motion
 * over the next second to a text file for reading by hand. It asserts nothing, so a case fails
 * only if something throws. Environment variables switch the collider and the collision settings
 * between runs without a rebuild.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Content.Tests;

public class Probe
{
    [Theory]
    [InlineData(0f, 0f, "a")]
    [InlineData(150f, 0f, "b")]
    [InlineData(150f, 150f, "c")]
    [InlineData(150f, 71f, "d")]
    public void Trace(float vz, float w, string name)
    {
        var run = RaceRun.Start("");
        var rb = run.Body.Get<RigidBody>()!;
        if (Environment.GetEnvironmentVariable("CYL") == "1")
        {
            run.Context.World.DestroyComponent(run.Body.Get<SphereCollider>()!);
            run.Body.Add(new CylinderCollider { Radius = 1, Height = 0.8f });
        }
        run.RunUntil(0.1);
        // On unless CCD is exactly "0", so leaving the variable unset keeps it on.
        rb.ContinuousCollision = Environment.GetEnvironmentVariable("CCD") != "0";
        // The property is not public and is looked up by name, so renaming it breaks this at run
        // time, not at compile time.
        var jw = (Jitter2.World)typeof(PhysicsWorld).GetProperty("Jitter", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(run.Context.PhysicsWorld)!;
        if (Environment.GetEnvironmentVariable("RELAX") is { } relax) jw.CcdRelaxationFactor = float.Parse(relax, System.Globalization.CultureInfo.InvariantCulture);
        if (Environment.GetEnvironmentVariable("ITER") is { } iter) jw.CcdIterations = int.Parse(iter);
        rb.Position = new Vector3(0, 3, 100);
        rb.Velocity = new Vector3(0, -7, vz);
        rb.AngularVelocity = new Vector3(w, 0, 0);
        using var wr = new StreamWriter($"/tmp/trace-{name}.txt");
        run.Watch(1.0, r =>
        {
            var t = r.Context.Time.UnscaledTotal;
            wr.WriteLine($"{t:F3} y={r.Position.Y:F3} z={r.Position.Z:F2} v={rb.Velocity} w={rb.AngularVelocity} on={r.Player.onground} k={rb.Constraints}");
        });
    }
}
