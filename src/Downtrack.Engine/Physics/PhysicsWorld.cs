using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Downtrack.Engine;

/// <summary>
/// The rigid-body world of one engine context, over Jitter2. Bodies and colliders register themselves when they
/// are enabled; the world builds their Jitter2 counterparts at its next step or query, so the order in which a
/// scene adds them does not matter. One <see cref="Step"/> syncs moved transforms into bodies, applies drag and tyre
/// grip, steps Jitter2, writes poses back and delivers contact and trigger reports.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsSystem
{
    /// <summary>Gravity tuned for the engine's world scale: a 30 units/s hop peaks at 15 units and lands after 2 s.</summary>
    public static readonly Vector3 DefaultGravity = new(0, -30f, 0);

    private readonly EngineContext _context;
    private readonly Jitter2.World _jitter;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<StaticEntry> _statics = new();
    private readonly List<StaticEntry> _childColliders = new();
    private readonly List<RigidBody> _pendingBodies = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<RigidBody> _massDirty = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<WheelCollider> _wheels = new();
    private readonly Dictionary<ulong, Collider> _byShape = new();
    private readonly ContactReports _reports;
    private int _nextColliderId = 1;

    public PhysicsWorld(EngineContext context)
    {
        _context = context;
        _jitter = CreateJitterWorld();
        _jitter.Gravity = DefaultGravity.ToJ();
        // Jitter2's own filter smooths contacts on shared mesh edges; ours sorts out triggers and then defers to it.
        _jitter.NarrowPhaseFilter = new ContactFilter(this, _jitter.NarrowPhaseFilter);
        _reports = new ContactReports(context.Log);
        _rayPre = RayPreFilter;
    }

    /// <summary>
    /// A Jitter2 world with the settings this engine relies on: no sleeping (bodies the game drives never wake up
    /// late), no auxiliary contact points (they make rolling cylinders hop and flicker), one substep (more makes a fast
    /// wheel sink) and the deterministic solver, so reruns reproduce across processes.
    /// </summary>
    internal static Jitter2.World CreateJitterWorld() => new()
    {
        AllowDeactivation = false,
        EnableAuxiliaryContactPoints = false,
        SubstepCount = 1,
        SolveMode = SolveMode.Deterministic,
    };

    public Vector3 Gravity
    {
        get => _jitter.Gravity.ToNumerics();
        set => _jitter.Gravity = value.ToJ();
    }

    /// <summary>Steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>How many steps a lost contact is carried before its end is reported (masks one-step gaps).</summary>
    public int ContactEndDebounceSteps
    {
        get => _reports.EndDebounceSteps;
        set => _reports.EndDebounceSteps = Math.Max(0, value);
    }

    internal Jitter2.World Jitter => _jitter;
    internal IReadOnlyList<RigidBody> Bodies => _bodies;
    internal int PairCount => _reports.PairCount;

    // ---- Registration ---------------------------------------------------------------------------

    internal void AddBody(RigidBody rb)
    {
        if (rb.Registered) return;
        rb.Registered = true;
        _bodies.Add(rb);
        _pendingBodies.Add(rb);
        // Colliders below that already sit elsewhere (static, or on an ancestor's body) move to this body.
        _scratchColliders.Clear();
        rb.Object.GetAllInChildren(_scratchColliders);
        foreach (var c in _scratchColliders)
            if (c.Registered && c.JBody is not null)
            {
                Detach(c, endPairs: true);
                Pend(c);
            }
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (!rb.Registered) return;
        rb.Registered = false;
        _bodies.Remove(rb);
        _pendingBodies.Remove(rb);
        if (rb.MassDirty) { rb.MassDirty = false; _massDirty.Remove(rb); }
        var body = rb.Body;
        if (body is null) return;
        // Remember the motion so a body enabled again carries on.
        rb.Velocity = body.Velocity.ToNumerics();
        rb.AngularVelocity = body.AngularVelocity.ToNumerics();
        for (int i = rb.Attached.Count - 1; i >= 0; i--)
        {
            var c = rb.Attached[i];
            Detach(c, endPairs: true);
            if (c.Registered) Pend(c);
        }
        rb.Body = null;
        rb.GroundedNow = false;
        _jitter.Remove(body);
    }

    internal void AddWheel(WheelCollider w)
    {
        if (!_wheels.Contains(w)) _wheels.Add(w);
    }

    internal void RemoveWheel(WheelCollider w) => _wheels.Remove(w);

    internal void AddCollider(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        c.Id = _nextColliderId++;
        Pend(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        if (c.Pending) { c.Pending = false; _pendingColliders.Remove(c); }
        Detach(c, endPairs: true);
    }

    internal void OnColliderShapeChanged(Collider c)
    {
        if (!c.Registered || c.Pending) return;
        Detach(c, endPairs: false);
        Pend(c);
    }

    /// <summary>
    /// A collider that turns into a trigger (or back) ends its pairs at once and is rebuilt, which also drops Jitter2's
    /// cached contact points; the next step reports the new kind of overlap from scratch.
    /// </summary>
    internal void OnColliderTriggerChanged(Collider c)
    {
        if (!c.Registered) return;
        _reports.EndPairsOf(c);
        if (c.Pending) return;
        Detach(c, endPairs: true);
        Pend(c);
    }

    internal void OnColliderMaterialChanged(Collider c)
    {
        if (c.JBody is null) return;
        if (c.Owner is null) ApplyMaterial(c.JBody, c.Material);
        else OnBodyMassChanged(c.Owner);
    }

    internal void OnBodyMassChanged(RigidBody rb)
    {
        if (!rb.Registered || rb.MassDirty) return;
        rb.MassDirty = true;
        _massDirty.Add(rb);
    }

    /// <summary>The centre of mass moved: every shape of the body is placed again around it.</summary>
    internal void OnBodyFrameChanged(RigidBody rb)
    {
        for (int i = rb.Attached.Count - 1; i >= 0; i--)
        {
            var c = rb.Attached[i];
            Detach(c, endPairs: false);
            Pend(c);
        }
    }

    private void Pend(Collider c)
    {
        if (c.Pending) return;
        c.Pending = true;
        _pendingColliders.Add(c);
    }

    /// <summary>Builds what was registered since the last step: bodies first, so colliders find them.</summary>
    internal void Flush()
    {
        if (_pendingBodies.Count > 0)
        {
            foreach (var rb in _pendingBodies) CreateBody(rb);
            _pendingBodies.Clear();
        }
        if (_pendingColliders.Count > 0)
        {
            for (int i = 0; i < _pendingColliders.Count; i++)
            {
                var c = _pendingColliders[i];
                c.Pending = false;
                if (c.Registered) Attach(c);
            }
            _pendingColliders.Clear();
        }
        if (_massDirty.Count > 0)
        {
            foreach (var rb in _massDirty)
            {
                rb.MassDirty = false;
                if (rb.Body is not null) ApplyMass(rb);
            }
            _massDirty.Clear();
        }
    }

    private void CreateBody(RigidBody rb)
    {
        var t = rb.Transform;
        var rot = t.Rotation;
        var body = _jitter.CreateRigidBody();
        body.Tag = rb;
        body.Damping = (0f, 0f); // Jitter2's damping is per step; the body's drag is per second instead.
        body.Orientation = rot.ToJ();
        body.Position = (t.Position + Vector3.Transform(rb.CenterOfMass, rot)).ToJ();
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        body.EnableCcd = rb.ContinuousCollision;
        body.Velocity = rb.InitialVelocity.ToJ();
        body.AngularVelocity = rb.InitialAngularVelocity.ToJ();
        rb.Body = body;
        rb.SyncedVersion = ChainVersion(t);
        OnBodyMassChanged(rb);
    }

    private void Attach(Collider c)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        var owner = FindOwner(c);
        c.Shapes.Clear();
        if (owner is not null)
        {
            ShapeFrame frame;
            if (owner.Object == c.Object) frame = new ShapeFrame(scale, -owner.CenterOfMass, Quaternion.Identity);
            else
            {
                var bt = owner.Transform;
                var bodyRot = bt.Rotation;
                var inv = Quaternion.Inverse(bodyRot);
                var bodyPos = bt.Position + Vector3.Transform(owner.CenterOfMass, bodyRot);
                frame = new ShapeFrame(scale, Vector3.Transform(t.Position - bodyPos, inv), Quaternion.Normalize(inv * t.Rotation));
            }
            if (!TryBuild(c, frame)) return;
            var body = owner.Body!;
            foreach (var s in c.Shapes)
            {
                body.AddShape(s, MassInertiaUpdateMode.Preserve);
                _byShape[s.ShapeId] = c;
            }
            c.Owner = owner;
            c.JBody = body;
            owner.Attached.Add(c);
            if (owner.Object != c.Object) _childColliders.Add(new StaticEntry(t, c, RelativeVersion(t, owner.Transform)));
            OnBodyMassChanged(owner);
        }
        else
        {
            if (!TryBuild(c, new ShapeFrame(scale, Vector3.Zero, Quaternion.Identity))) return;
            var body = _jitter.CreateRigidBody();
            body.Tag = c;
            body.Position = t.Position.ToJ();
            body.Orientation = t.Rotation.ToJ();
            foreach (var s in c.Shapes)
            {
                body.AddShape(s, MassInertiaUpdateMode.Preserve);
                _byShape[s.ShapeId] = c;
            }
            body.MotionType = MotionType.Static;
            ApplyMaterial(body, c.Material);
            c.Owner = null;
            c.JBody = body;
            _statics.Add(new StaticEntry(t, c, ChainVersion(t)));
        }
        c.BuiltScale = scale;
    }

    private bool TryBuild(Collider c, in ShapeFrame frame)
    {
        try
        {
            c.BuildShapes(frame, c.Shapes);
            return c.Shapes.Count > 0;
        }
        catch (Exception e)
        {
            c.Shapes.Clear();
            _context.Log.Error($"{c.GetType().Name} on '{c.Object.Name}' has no usable shape and is left out of physics: {e.Message}");
            return false;
        }
    }

    /// <summary>Takes a collider out of Jitter2; its pairs end first, while it still knows its body.</summary>
    private void Detach(Collider c, bool endPairs)
    {
        if (endPairs) _reports.EndPairsOf(c);
        var body = c.JBody;
        if (body is null) return;
        foreach (var s in c.Shapes) _byShape.Remove(s.ShapeId);
        if (c.Owner is not null)
        {
            if (c.Owner.Body == body)
                foreach (var s in c.Shapes) body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            c.Owner.Attached.Remove(c);
            if (c.Owner.Object != c.Object) RemoveEntry(_childColliders, c);
            OnBodyMassChanged(c.Owner);
        }
        else
        {
            _jitter.Remove(body);
            RemoveEntry(_statics, c);
        }
        c.Shapes.Clear();
        c.JBody = null;
        c.Owner = null;
    }

    private static void RemoveEntry(List<StaticEntry> list, Collider c)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].Collider == c)
            {
                list.RemoveAt(i);
                return;
            }
    }

    /// <summary>
    /// A collider whose pose the step must watch (a static one, or one on a child of its body), with its transform at
    /// hand: the per-step check reads one object, not three.
    /// </summary>
    private struct StaticEntry(Transform transform, Collider collider, int version)
    {
        public readonly Transform Transform = transform;
        public readonly Collider Collider = collider;
        public int Version = version;
    }

    /// <summary>Pose versions from a transform up to (not including) an ancestor: changes when code moves it within that ancestor.</summary>
    internal static int RelativeVersion(Transform t, Transform ancestor)
    {
        int v = 0;
        for (var p = t; p is not null && p != ancestor; p = p.Parent) v += p.PoseVersion;
        return v;
    }

    /// <summary>The nearest live rigid body on the collider's object or an ancestor.</summary>
    private static RigidBody? FindOwner(Collider c)
    {
        for (var o = c.Object; o is not null; o = o.Transform.Parent?.Object)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.Registered && rb.Body is not null) return rb;
        }
        return null;
    }

    private static void ApplyMaterial(JBody body, PhysicsMaterial m)
    {
        body.Friction = float.IsFinite(m.Friction) ? Math.Max(0, m.Friction) : 0;
        body.Restitution = float.IsFinite(m.Bounce) ? Math.Clamp(m.Bounce, 0, 1) : 0;
    }

    /// <summary>
    /// Mass, inertia and locks. Rotation locks zero the inverse inertia about the body's own axes (Jitter2's allowed
    /// motion works in world axes, which would stop a yawed racer rolling); position locks use world axes.
    /// </summary>
    private static void ApplyMass(RigidBody rb)
    {
        var body = rb.Body!;
        if (rb.Attached.Count > 0) ApplyMaterial(body, rb.Attached[0].Material);
        var inertia = JSymmetricMatrix.Zero;
        float total = 0;
        foreach (var c in rb.Attached)
            foreach (var s in c.Shapes)
            {
                if (s is TriangleShape) continue; // triangles have no volume
                s.CalculateMassInertia(out var si, out _, out var sm);
                inertia = JSymmetricMatrix.Add(inertia, si);
                total += sm;
            }
        if (!(total > 0) || !JSymmetricMatrix.Inverse(JSymmetricMatrix.Multiply(inertia, rb.Mass / total), out var inverse))
        {
            var fallback = 1f / (0.4f * rb.Mass);
            inverse = new JSymmetricMatrix(fallback, 0, 0, fallback, 0, fallback);
        }
        var k = rb.Constraints;
        if ((k & BodyConstraints.FreezeRotationX) != 0) { inverse.M11 = 0; inverse.M12 = 0; inverse.M13 = 0; }
        if ((k & BodyConstraints.FreezeRotationY) != 0) { inverse.M12 = 0; inverse.M22 = 0; inverse.M23 = 0; }
        if ((k & BodyConstraints.FreezeRotationZ) != 0) { inverse.M13 = 0; inverse.M23 = 0; inverse.M33 = 0; }
        // With setAsInverse both values are inverses.
        body.SetMassInertia(inverse, 1f / rb.Mass, setAsInverse: true);
        var allowed = MotionAxes.All;
        if ((k & BodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((k & BodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((k & BodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if ((k & BodyConstraints.FreezeAll) == BodyConstraints.FreezeAll) allowed = MotionAxes.None;
        body.AllowedMotion = allowed;
    }

    /// <summary>Sum of pose versions up the parent chain: changes whenever code moves this object or an ancestor.</summary>
    internal static int ChainVersion(Transform t)
    {
        if (t.Parent is null) return t.PoseVersion;
        int v = 0;
        for (var p = t; p is not null; p = p.Parent) v += p.PoseVersion;
        return v;
    }

    /// <summary>Drops trigger pairs from contact solving and records them for enter / exit reports.</summary>
    private sealed class ContactFilter(PhysicsWorld world, INarrowPhaseFilter? next) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var map = world._byShape;
            if (!map.TryGetValue(shapeA.ShapeId, out var a) || !map.TryGetValue(shapeB.ShapeId, out var b) || (!a.IsTrigger && !b.IsTrigger))
                return next is null || next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            if (penetration >= 0) world._reports.TouchTrigger(a, b);
            return false;
        }
    }
}
