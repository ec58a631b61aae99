using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Downtrack.Engine;

/// <summary>
/// Trigger pairs kept out of Jitter2's narrow phase. Only an overlap at the present poses ever counted for a trigger,
/// but Jitter2 ran its swept test for a continuous-collision racer against every trigger near its path (most of the
/// physics cost of a row of coins). So the broad phase hands trigger pairs over here instead: each one is tested for
/// plain overlap before every step, at the poses the narrow phase would have seen. A pair whose broad-phase boxes
/// have parted is kept a while longer (Jitter2 prunes its own pairs lazily too, and a pair it has let go is offered
/// again only when a box is next moved), so a trigger that code moves away and back is met again at once.
/// </summary>
internal sealed class TriggerPairs : IBroadPhaseFilter
{
    private sealed class Candidate
    {
        public RigidBodyShape ShapeA = null!, ShapeB = null!;
        public Collider A = null!, B = null!;
        public (ulong, ulong) Key;
        public int PartedSteps;
        // The poses of the last overlap test and its answer: the same poses give the same answer.
        public bool Tested, Overlapped;
        public int ResizesA, ResizesB;
        public JVector PositionA, PositionB;
        public JQuaternion OrientationA, OrientationB;
    }

    /// <summary>Steps a pair whose boxes have parted is kept before it is dropped.</summary>
    public const int KeepPartedSteps = 50;

    private readonly Dictionary<ulong, Collider> _byShape;
    private readonly ContactReports _reports;
    private readonly Dictionary<(ulong, ulong), Candidate> _byKey = new();
    private readonly List<Candidate> _list = new();
    private readonly Stack<Candidate> _pool = new();

    public TriggerPairs(Dictionary<ulong, Collider> byShape, ContactReports reports)
    {
        _byShape = byShape;
        _reports = reports;
    }

    public int Count => _list.Count;

    /// <summary>Room for this many trigger pairs at once (table, list and pool), taken when bodies are built.</summary>
    public void Reserve(int pairs)
    {
        _byKey.EnsureCapacity(pairs);
        if (_list.Capacity < pairs) _list.Capacity = pairs;
        _pool.EnsureCapacity(pairs);
        for (int i = _list.Count + _pool.Count; i < pairs; i++) _pool.Push(new Candidate());
    }

    /// <summary>Jitter2's broad phase offers a pair whose expanded boxes met; trigger pairs stay here.</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape shapeA || proxyB is not RigidBodyShape shapeB) return true;
        if (!_byShape.TryGetValue(shapeA.ShapeId, out var a) || !_byShape.TryGetValue(shapeB.ShapeId, out var b))
            return true;
        // A solid pair whose bodies cannot come near each other within the step needs neither Jitter2's overlap
        // test nor its sweep (the broad phase's boxes of a continuous-collision racer reach a step's travel to
        // every side, so they meet the obstacles beside its lane every step).
        if (!a.IsTrigger && !b.IsTrigger) return !Apart(shapeA, a, shapeB, b, StepLength);
        var key = shapeA.ShapeId < shapeB.ShapeId ? (shapeA.ShapeId, shapeB.ShapeId) : (shapeB.ShapeId, shapeA.ShapeId);
        // The broad phase runs just before the narrow phase within a step, so a pair met now is tested now, as the
        // narrow phase would have; the pass before each step covers the steps in which the pair is not offered.
        if (_byKey.TryGetValue(key, out var known))
        {
            known.PartedSteps = 0;
            Touch(known);
            return false;
        }
        var c = _pool.Count > 0 ? _pool.Pop() : new Candidate();
        c.ShapeA = shapeA;
        c.ShapeB = shapeB;
        c.A = a;
        c.B = b;
        c.Key = key;
        c.PartedSteps = 0;
        c.Tested = false;
        _byKey.Add(key, c);
        _list.Add(c);
        Touch(c);
        return false;
    }

    private void Touch(Candidate c)
    {
        var bodyA = c.ShapeA.RigidBody;
        var bodyB = c.ShapeB.RigidBody;
        if (bodyA is null || bodyB is null || bodyA == bodyB) return;
        // Two resting statics never meet, as in Jitter2's narrow phase.
        if (bodyA.MotionType == MotionType.Static && bodyB.MotionType == MotionType.Static) return;
        // Jitter2 offers a pair again on each of its continuous-collision passes within a step, at poses that have not
        // changed: the overlap test runs again only when a pose did.
        var pa = bodyA.Position;
        var pb = bodyB.Position;
        var qa = bodyA.Orientation;
        var qb = bodyB.Orientation;
        if (!c.Tested || pa != c.PositionA || pb != c.PositionB || qa != c.OrientationA || qb != c.OrientationB
            || c.A.ResizeCount != c.ResizesA || c.B.ResizeCount != c.ResizesB)
        {
            c.Overlapped = !Apart(c.ShapeA, c.A, c.ShapeB, c.B, 0) && NarrowPhase.Overlap(c.ShapeA, c.ShapeB, qa, qb, pa, pb);
            c.Tested = true;
            c.PositionA = pa;
            c.PositionB = pb;
            c.OrientationA = qa;
            c.OrientationB = qb;
            c.ResizesA = c.A.ResizeCount;
            c.ResizesB = c.B.ResizeCount;
        }
        if (c.Overlapped) _reports.TouchTrigger(c.A, c.B);
    }

    /// <summary>Before a step: every trigger pair that overlaps now is touched; parted or left pairs are dropped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Test(DynamicTree tree)
    {
        var nodes = tree.Nodes;
        for (int i = _list.Count - 1; i >= 0; i--)
        {
            var c = _list[i];
            var sa = c.ShapeA;
            var sb = c.ShapeB;
            // A collider that left (or was rebuilt) took its shapes out of Jitter2, which leaves them without a body;
            // a live shape still belongs to the collider it was built for.
            if (sa.RigidBody is null || sb.RigidBody is null || (!c.A.IsTrigger && !c.B.IsTrigger))
            {
                Drop(i);
                continue;
            }
            int pa = ((IDynamicTreeProxy)sa).NodePtr, pb = ((IDynamicTreeProxy)sb).NodePtr;
            if ((uint)pa >= (uint)nodes.Length || (uint)pb >= (uint)nodes.Length)
            {
                Drop(i);
                continue;
            }
            if (TreeBox.Disjoint(nodes[pa].ExpandedBox, nodes[pb].ExpandedBox))
            {
                if (++c.PartedSteps > KeepPartedSteps) Drop(i);
                continue;
            }
            c.PartedSteps = 0;
            Touch(c);
        }
    }

    /// <summary>Length of the step about to be taken: how far a body's sweep reaches.</summary>
    public float StepLength;

    /// <summary>Room left around the bounds, far beyond the narrow phase's own tolerances.</summary>
    private const float ApartMargin = 0.05f;

    /// <summary>
    /// True when the two shapes cannot touch at the present poses nor anywhere along the bodies' travel over the
    /// next <paramref name="dt"/> seconds. A moving body's shape stays within its reach of the body's centre whatever
    /// it turns, so its travel is bounded by the box around the centre's path grown by that reach; a static body
    /// keeps its exact box.
    /// </summary>
    internal static bool Apart(RigidBodyShape shapeA, Collider a, RigidBodyShape shapeB, Collider b, float dt)
    {
        var bodyA = shapeA.RigidBody;
        var bodyB = shapeB.RigidBody;
        if (bodyA is null || bodyB is null) return false;
        bool staticA = bodyA.MotionType == MotionType.Static, staticB = bodyB.MotionType == MotionType.Static;
        if (staticA && staticB) return false;
        Bound(shapeA, a, bodyA, staticA, dt, out var minA, out var maxA);
        Bound(shapeB, b, bodyB, staticB, dt, out var minB, out var maxB);
        return minA.X > maxB.X + ApartMargin || minB.X > maxA.X + ApartMargin
            || minA.Y > maxB.Y + ApartMargin || minB.Y > maxA.Y + ApartMargin
            || minA.Z > maxB.Z + ApartMargin || minB.Z > maxA.Z + ApartMargin;
    }

    private static void Bound(RigidBodyShape shape, Collider c, Jitter2.Dynamics.RigidBody body, bool isStatic, float dt, out JVector min, out JVector max)
    {
        if (isStatic)
        {
            var box = shape.WorldBoundingBox;
            min = box.Min;
            max = box.Max;
            return;
        }
        ref var data = ref body.Data;
        var p = data.Position;
        var q = p + data.Velocity * dt;
        float r = c.Reach();
        min = new JVector(MathF.Min(p.X, q.X) - r, MathF.Min(p.Y, q.Y) - r, MathF.Min(p.Z, q.Z) - r);
        max = new JVector(MathF.Max(p.X, q.X) + r, MathF.Max(p.Y, q.Y) + r, MathF.Max(p.Z, q.Z) + r);
    }

    /// <summary>Drops every pair, keeping the room (an unload in which every collider left).</summary>
    public void DropAll()
    {
        foreach (var c in _list)
        {
            c.ShapeA = c.ShapeB = null!;
            c.A = c.B = null!;
            _pool.Push(c);
        }
        _list.Clear();
        _byKey.Clear();
    }

    private void Drop(int index)
    {
        var c = _list[index];
        int last = _list.Count - 1;
        _list[index] = _list[last];
        _list.RemoveAt(last);
        _byKey.Remove(c.Key);
        c.ShapeA = c.ShapeB = null!;
        c.A = c.B = null!;
        _pool.Push(c);
    }
}
