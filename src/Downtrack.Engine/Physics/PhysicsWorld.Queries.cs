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
        if (!found || proxy is not RigidBodyShape shape || !_byShape.TryGetValue(shape.ShapeId, out var c)) return false;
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
