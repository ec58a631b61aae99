using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Downtrack.Engine;

/// <summary>
/// Moves its object like an upright capsule that collides: <see cref="Move"/> sweeps the capsule through the world's
/// solid colliders and slides the rest of the motion along what it meets (walls, floors, slopes). It applies no
/// gravity of its own; a controller adds the fall to the delta. Its own object and children are never hit.
/// </summary>
public sealed class CharacterMover : Component
{
    private const int MaxSlides = 4;

    public float Radius { get; set; } = 0.5f;
    /// <summary>Full height, caps included, along world up.</summary>
    public float Height { get; set; } = 2f;
    /// <summary>Capsule centre in the object's own axes.</summary>
    public Vector3 Center { get; set; } = new(0, 1, 0);
    /// <summary>Gap kept between the capsule and what it touches, so the next sweep does not start inside.</summary>
    public float SkinWidth { get; set; } = 0.02f;
    /// <summary>Steepest surface, in degrees, that counts as ground.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>Whether the last move ended on ground (something below within the slope limit).</summary>
    public bool IsGrounded { get; private set; }
    /// <summary>Whether the last move met something it had to slide along.</summary>
    public bool HitSomething { get; private set; }
    /// <summary>The displacement the last move actually made.</summary>
    public Vector3 LastMotion { get; private set; }

    private DynamicTree.SweepCastFilterPre? _pre;

    /// <summary>Moves by a world displacement with collisions, sliding along walls. Returns the motion made.</summary>
    public Vector3 Move(Vector3 delta)
    {
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y) || !float.IsFinite(delta.Z)) return Vector3.Zero;
        var physics = Context.PhysicsWorld;
        physics.Flush();
        _pre ??= SkipSelfAndTriggers;
        var start = Transform.Position;
        var centre = start + QuaternionMath.Rotate(Center * Transform.LossyScale, Transform.Rotation);
        float radius = MathF.Max(0.01f, Radius);
        float halfLength = MathF.Max(0, Height * 0.5f - radius);
        float minGroundY = MathF.Cos(Math.Clamp(SlopeLimit, 0, 90) * Euler.DegToRad);
        var remaining = delta;
        IsGrounded = false;
        HitSomething = false;
        for (int i = 0; i < MaxSlides; i++)
        {
            float length = remaining.Length();
            if (length < 1e-6f) break;
            var dir = remaining / length;
            if (!Sweep(physics, radius, halfLength, centre, remaining, out var normal, out var lambda))
            {
                centre += remaining;
                break;
            }
            HitSomething = true;
            // Orient the normal against the motion (the side we came from).
            if (Vector3.Dot(normal, dir) > 0) normal = -normal;
            float travel = MathF.Max(0, lambda * length - SkinWidth);
            centre += dir * travel;
            if (normal.Y >= minGroundY) IsGrounded = true;
            remaining -= dir * travel;
            // Whatever pushes into the surface is lost; the rest slides along it.
            remaining -= normal * Vector3.Dot(remaining, normal);
            if (normal == Vector3.Zero) break;
        }
        if (!IsGrounded) IsGrounded = ProbeGround(physics, radius, halfLength, centre, minGroundY);
        var end = centre - QuaternionMath.Rotate(Center * Transform.LossyScale, Transform.Rotation);
        LastMotion = end - start;
        Transform.Position = end;
        return LastMotion;
    }

    private bool ProbeGround(PhysicsWorld physics, float radius, float halfLength, Vector3 centre, float minGroundY)
    {
        var probe = new Vector3(0, -(SkinWidth * 2 + 0.01f), 0);
        return Sweep(physics, radius, halfLength, centre, probe, out var n, out _) && MathF.Abs(n.Y) >= minGroundY;
    }

    private bool Sweep(PhysicsWorld physics, float radius, float halfLength, Vector3 centre, Vector3 motion, out Vector3 normal, out float lambda)
    {
        var orientation = JQuaternion.Identity;
        var position = centre.ToJ();
        var sweep = motion.ToJ();
        // The sweep parameter runs 0..1 over the motion; an overlap at the start reports 0.
        bool hit = physics.Jitter.DynamicTree.SweepCastCapsule(radius, halfLength, orientation, position, sweep, 1f,
            _pre, null, out _, out _, out _, out var n, out lambda);
        normal = Vector3.Zero;
        if (!hit) return false;
        var v = n.ToNumerics();
        normal = v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : -Vector3.Normalize(motion);
        return true;
    }

    private bool SkipSelfAndTriggers(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !Context.PhysicsWorld.TryGetCollider(shape.ShapeId, out var c)) return false;
        return !c.IsTrigger && !PhysicsWorld.IsUnder(c, Object);
    }
}
