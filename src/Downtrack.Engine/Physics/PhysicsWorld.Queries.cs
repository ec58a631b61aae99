using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Downtrack.Engine;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private SceneObject? _rayIgnore;
    private bool _rayIncludeTriggers;

    /// <summary>
    /// The first collider along a ray (any length). Triggers are skipped unless asked for; <paramref name="ignore"/>
    /// (the caster) and everything below it are skipped. Colliders registered since the last step take part.
    /// Static triggers are in no Jitter2 tree: asked for, they are tested from their cells, and at the same distance
    /// what the tree found (a solid, a trigger on a moving body) wins over a static trigger.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        bool includeTriggers = false, SceneObject? ignore = null)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !IsFinite(origin) || !(maxDistance >= 0)) return false;
        Flush();
        var dir = direction / len;
        _rayIgnore = ignore;
        _rayIncludeTriggers = includeTriggers;
        bool found;
        IDynamicTreeProxy? proxy;
        Jitter2.LinearMath.JVector normal;
        float lambda;
        try
        {
            found = float.IsPositiveInfinity(maxDistance)
                ? _jitter.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), _rayPre, null, out proxy, out normal, out lambda)
                : _jitter.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPre, null, out proxy, out normal, out lambda);
        }
        finally
        {
            _rayIgnore = null;
        }
        Collider? c = null;
        if (found && proxy is RigidBodyShape shape) _byShape.TryGetValue(shape.ShapeId, out c);
        if (includeTriggers)
        {
            // The tree's search takes hits nearer than its bound (float.MaxValue when unbounded); so do the cells.
            float bound = c is not null ? lambda : float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
            if (_staticTriggers.RayCast(origin.ToJ(), dir.ToJ(), ignore, ref bound, out var trigger, out var triggerNormal))
            {
                c = trigger;
                lambda = bound;
                normal = triggerNormal;
            }
        }
        if (c is null) return false;
        hit = new RayHit
        {
            Object = c.Object,
            Collider = c,
            Distance = lambda,
            Point = origin + dir * lambda,
            Normal = normal.ToNumerics(),
        };
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !_byShape.TryGetValue(shape.ShapeId, out var c)) return false;
        if (c.IsTrigger && !_rayIncludeTriggers) return false;
        return _rayIgnore is null || !IsUnder(c, _rayIgnore);
    }

    /// <summary>Whether a collider belongs to an object (it or its body sits on the object or below it).</summary>
    internal static bool IsUnder(Collider c, SceneObject root)
    {
        for (var o = c.Object; o is not null; o = o.Transform.Parent?.Object)
            if (o == root) return true;
        return c.Owner?.Object == root;
    }

    internal bool TryGetCollider(ulong shapeId, out Collider collider) => _byShape.TryGetValue(shapeId, out collider!);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
