/*
 * Tests a mesh collider through the physics world, with rays and a rolling ball. The ramp builder
 * serves the first two tests; the third builds a faulty mesh and expects an error line and no hit.
 */
using System.Numerics;

namespace Downtrack.Engine.Tests.Physics;

public class MeshColliderTests
{
    /// <summary>A ramp rising along +z: two triangles from (−5, 0, 0)…(5, 0, 0) up to height 5 at z = 20.</summary>
    private static SceneObject Ramp(PhysicsFixture f)
    {
        var ramp = f.World.Create("Ramp");
        // The winding 0, 2, 1 gives a cross product of (0, 200, −50), so the face points up and a
        // little towards −z; the one-sided ray test depends on this.
        ramp.Add(new MeshCollider
        {
            Positions = [new(-5, 0, 0), new(5, 0, 0), new(5, 5, 20), new(-5, 5, 20)],
            Indices = [0, 2, 1, 0, 3, 2],
        });
        return ramp;
    }

    [Fact]
    public void Ray_hits_the_mesh_surface()
    {
        var f = new PhysicsFixture();
        Ramp(f);
        Assert.True(f.Physics.RayCast(new Vector3(2, 10, 10), -Vector3.UnitY, out var h));
        Assert.Equal("Ramp", h.Object.Name);
        // The ramp climbs 5 over 20, so its surface is at 2.5 where z = 10, and 10 − 2.5 = 7.5.
        Assert.Equal(7.5f, h.Distance, 2);
        Assert.True(h.Normal.Y > 0.9f && h.Normal.Z < 0, $"normal {h.Normal}");
        // Triangles are one-sided: from below the ramp is not there.
        Assert.False(f.Physics.RayCast(new Vector3(2, -10, 10), Vector3.UnitY, out _));
    }

    [Fact]
    public void Ball_rests_on_the_mesh_and_rolls_down_it()
    {
        var f = new PhysicsFixture();
        Ramp(f);
        var ball = f.Ball("Ball", new Vector3(0, 4.5f, 16));
        var log = ball.Add(new ReportLog());
        f.Steps(40);
        Assert.Equal(1, log.Count("begin Ramp"));
        Assert.True(ball.Transform.Position.Z < 15.5f, $"rolled down to {ball.Transform.Position}");
        // z / 4 is the surface height under the centre; a ball of radius 0.5 sits about 0.5 above
        // it, so a bound of 0.2 leaves slack.
        Assert.True(ball.Transform.Position.Y > 0.4f + ball.Transform.Position.Z / 4 - 0.2f, "stayed on the surface");
    }

    [Fact]
    public void Mesh_with_bad_indices_is_left_out_with_a_log_line()
    {
        var f = new PhysicsFixture();
        var o = f.World.Create("Broken");
        // Index 7 points past the three vertices.
        o.Add(new MeshCollider { Positions = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], Indices = [0, 1, 7] });
        f.Steps(1);
        Assert.Contains(f.Context.Memory.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Broken", StringComparison.Ordinal));
        Assert.False(f.Physics.RayCast(new Vector3(0.2f, 5, 0.2f), -Vector3.UnitY, out _));
    }
}
