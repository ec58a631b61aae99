/*
 * Tests ray casts against boxes, triggers and the caster's own body. Most cases share a scene laid
 * out along +z, so an expected distance is the box's centre less its half size of 1, less the
 * ray's start. Casts made straight after building need no step, while the tests that destroy or
 * move a collider run one first.
 */
using System.Numerics;

namespace Downtrack.Engine.Tests.Physics;

public class RayCastTests
{
    /// <summary>
    /// Near faces at z = 4 for the gate, 9 for Near and 999 for Far. The caster sits around the
    /// origin with gravity off, as there is no ground to hold it.
    /// </summary>
    private static (PhysicsFixture F, SceneObject Caster) Scene()
    {
        var f = new PhysicsFixture();
        f.StaticBox("Near", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        f.StaticBox("Far", new Vector3(0, 0, 1000), new Vector3(2, 2, 2));
        f.StaticBox("Gate", new Vector3(0, 0, 5), new Vector3(2, 2, 2), trigger: true);
        var caster = f.Ball("Caster", Vector3.Zero);
        caster.Get<RigidBody>()!.UseGravity = false;
        return (f, caster);
    }

    [Theory]
    // direction, include triggers, max distance, expected object (null: no hit), expected distance
    [InlineData(0, 0, 1, false, float.PositiveInfinity, "Near", 9f)]
    [InlineData(0, 0, 1, true, float.PositiveInfinity, "Gate", 4f)]
    [InlineData(0, 0, 1, false, 8f, null, 0f)]
    [InlineData(0, 0, 1, false, 9.5f, "Near", 9f)]
    [InlineData(0, 0, -1, false, float.PositiveInfinity, null, 0f)]
    [InlineData(0, 0, 25, false, float.PositiveInfinity, "Near", 9f)]
    public void Ray_returns_the_nearest_hit_skipping_triggers_and_the_caster(float dx, float dy, float dz, bool triggers, float max, string? expected, float distance)
    {
        // The case with maximum 8 stops short of the face at 9, while 9.5 reaches it. The
        // direction (0, 0, 25) must still report 9: distance is in world units, not multiples of
        // the direction's length.
        var (f, caster) = Scene();
        bool hit = f.Physics.RayCast(Vector3.Zero, new Vector3(dx, dy, dz), out var h, max, triggers, ignore: caster);
        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, h.Object.Name);
        Assert.Same(h.Object.Get<BoxCollider>(), h.Collider);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(0, 0, distance), h.Point);
        Assert.Equal(new Vector3(0, 0, -1), h.Normal);
    }

    [Fact]
    public void Without_ignore_the_caster_is_hit_from_inside_at_distance_zero()
    {
        var (f, caster) = Scene();
        // The ray starts at the centre of the caster's sphere, so its own collider is the nearest
        // hit unless it is ignored.
        Assert.True(f.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Same(caster, h.Object);
        Assert.Equal(0, h.Distance);
    }

    [Theory]
    // a second racer ahead at this z (0: none) → first hit, distance from the caster's position
    [InlineData(0f, "Blocker", 29.9f)]
    [InlineData(12f, "Ahead", 11f)]
    public void A_racer_casting_from_its_own_position_sees_what_lies_ahead_once_it_names_itself(float aheadZ, string expected, float distance)
    {
        // The racer's radius is 1, so one ahead at z = 12 is met at 11; with none, the blocker's
        // face is at 30.9 − 1 = 29.9.
        var f = new PhysicsFixture();
        f.Ground();
        var caster = f.Racer("Caster", new Vector3(0, 1, 0));
        if (aheadZ > 0) f.Racer("Ahead", new Vector3(0, 1, aheadZ));
        f.StaticBox("Blocker", new Vector3(0, 1, 30.9f), new Vector3(2, 2, 2));
        f.Steps(3);
        // Read after the steps, since the caster may have shifted slightly while settling on the
        // ground.
        var from = caster.Transform.Position;

        Assert.True(f.Physics.RayCast(from, Vector3.UnitZ, out var own));
        Assert.Same(caster, own.Object);   // not named: its own body, from inside, at 0
        Assert.Equal(0, own.Distance);

        Assert.True(f.Physics.RayCast(from, Vector3.UnitZ, out var h, ignore: caster));
        Assert.Equal(expected, h.Object.Name);
        Assert.Equal(distance, Vector3.Distance(from, h.Point), 2);
    }

    [Fact]
    public void Ray_far_beyond_any_fixed_length_finds_the_far_box()
    {
        var (f, caster) = Scene();
        f.World.Destroy(f.World.FindByName("Near")!);
        f.Steps(1);
        Assert.True(f.Physics.RayCast(new Vector3(0, 0, 20), Vector3.UnitZ, out var h, ignore: caster));
        Assert.Equal("Far", h.Object.Name);
        // From z = 20 to the face at 999 is 979.
        Assert.Equal(979f, h.Distance, 2);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(float.NaN, 0, 1)]
    public void Degenerate_rays_hit_nothing(float dx, float dy, float dz)
    {
        var (f, _) = Scene();
        // From z = −5 a valid ray along +z would meet the caster, so the miss comes from the
        // direction alone. A miss leaves the hit at its default, with a null object.
        Assert.False(f.Physics.RayCast(new Vector3(0, 0, -5), new Vector3(dx, dy, dz), out var h));
        Assert.Null(h.Object);
    }

    [Fact]
    public void Moved_static_collider_is_hit_at_its_new_place_after_a_step()
    {
        var (f, caster) = Scene();
        var near = f.World.FindByName("Near")!;
        near.Transform.Position = new Vector3(0, 0, 20);
        f.Steps(1);
        Assert.True(f.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, out var h, ignore: caster));
        Assert.Equal("Near", h.Object.Name);
        // The new face is at 20 − 1 = 19; a stale collider would still answer 9.
        Assert.Equal(19f, h.Distance, 3);
    }
}
