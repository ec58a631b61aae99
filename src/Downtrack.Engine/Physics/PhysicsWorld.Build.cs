using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Downtrack.Engine;

/// <summary>Building the Jitter2 side: bodies, shapes placed in their bodies, mass, inertia and locks.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Builds what was registered since the last step: bodies first, so colliders find them.</summary>
    internal void Flush()
    {
        SettleUnload();
        bool built = false;
        if (_pendingBodies.Count > 0)
        {
            foreach (var rb in _pendingBodies) CreateBody(rb);
            _pendingBodies.Clear();
            built = true;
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
            built = true;
        }
        if (built) ReserveRoom();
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
        body.Position = CentreOfMass(rb, t.Position, rot);
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        body.EnableCcd = rb.ContinuousCollision;
        ApplySleep(rb, body);
        body.Velocity = rb.InitialVelocity.ToJ();
        body.AngularVelocity = rb.InitialAngularVelocity.ToJ();
        Room.ReserveMovingBody(body);
        rb.Body = body;
        rb.SyncedVersion = ChainVersion(t);
        rb.PoseWritten = false;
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
                var bodyPos = bt.Position + QuaternionMath.Rotate(owner.CenterOfMass, bodyRot);
                frame = new ShapeFrame(scale, QuaternionMath.Rotate(t.Position - bodyPos, inv), Quaternion.Normalize(QuaternionMath.Multiply(inv, t.Rotation)));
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
            c.Owner = null;
            if (c.IsTrigger)
            {
                // A static trigger gets no Jitter2 body: the engine's cells meet it (turned solid, it is built again).
                c.GridPosition = t.Position.ToJ();
                c.GridOrientation = t.Rotation.ToJ();
                foreach (var s in c.Shapes) _byShape[s.ShapeId] = c;
                _staticTriggers.Add(c);
            }
            else
            {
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
                Room.ReserveStaticBody(body, LongestSide(c.Shapes));
                ApplyMaterial(body, c.Material);
                c.JBody = body;
            }
            c.StaticSlot = _statics.Count;
            _statics.Add(new StaticEntry(t, c, ChainVersion(t)));
            t.AddListener(c);
            t.CleanPose();
        }
        c.BuiltScale = scale;
    }

    /// <summary>
    /// Room for the contacts and pairs the world can have now (see <see cref="JitterRoom"/>): taken when bodies and
    /// colliders are built, so a race's first bursts and touches do not grow the tables mid-race.
    /// </summary>
    private void ReserveRoom()
    {
        int movingShapes = 0;
        foreach (var rb in _bodies)
            if (rb.Body is { } body) movingShapes += body.Shapes.Count;
        Room.ReserveWorld(_jitter, _jitter.RigidBodies.Count, movingShapes);
        PrepareSpare(_jitter.RigidBodies.Count, movingShapes);
        int pairs = JitterRoom.Contacts(movingShapes);
        _reports.Reserve(pairs);
        _triggers.Reserve(pairs);
        // Any static collider may be moved by code (a row of coins pulled along to a racer all at once).
        _movedStatics.EnsureCapacity(_statics.Count);
        _stirredStatics.EnsureCapacity(_statics.Count);
    }

    private static float LongestSide(List<RigidBodyShape> shapes)
    {
        float longest = 0;
        foreach (var s in shapes)
        {
            var box = s.WorldBoundingBox;
            longest = MathF.Max(longest, MathF.Max(box.Max.X - box.Min.X, MathF.Max(box.Max.Y - box.Min.Y, box.Max.Z - box.Min.Z)));
        }
        return longest;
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
        if (!c.Built) return;
        foreach (var s in c.Shapes) _byShape.Remove(s.ShapeId);
        if (c.Owner is not null)
        {
            if (c.Owner.Body == body && body is not null)
                foreach (var s in c.Shapes) body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            c.Owner.Attached.Remove(c);
            if (c.Owner.Object != c.Object) RemoveEntry(_childColliders, c);
            OnBodyMassChanged(c.Owner);
        }
        else
        {
            if (body is not null) _jitter.Remove(body);
            RemoveStatic(c);
            if (c.InGrid) _staticTriggers.Remove(c);
        }
        c.Shapes.Clear();
        c.JBody = null;
        c.Owner = null;
    }

    /// <summary>Takes a static collider out of the list (the last entry fills its place).</summary>
    private void RemoveStatic(Collider c)
    {
        int slot = c.StaticSlot;
        c.StaticSlot = -1;
        c.Transform.RemoveListener(c);
        if (slot < 0 || slot >= _statics.Count || _statics[slot].Collider != c) return;
        int last = _statics.Count - 1;
        // The last one itself keeps no slot: a move it was waiting to follow is then skipped, not read past the list.
        if (slot != last)
        {
            _statics[slot] = _statics[last];
            _statics[slot].Collider.StaticSlot = slot;
        }
        _statics.RemoveAt(last);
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

    /// <summary>Where the body's centre of mass lies for an object at this pose (Jitter2's body position).</summary>
    private static JVector CentreOfMass(RigidBody rb, Vector3 position, Quaternion rotation) =>
        (position + QuaternionMath.Rotate(rb.CenterOfMass, rotation)).ToJ();

    /// <summary>Sum of pose versions up the parent chain: changes whenever code moves this object or an ancestor.</summary>
    internal static int ChainVersion(Transform t)
    {
        if (t.Parent is null) return t.PoseVersion;
        int v = 0;
        for (var p = t; p is not null; p = p.Parent) v += p.PoseVersion;
        return v;
    }

    /// <summary>
    /// Drops trigger pairs from contact solving and records them for enter / exit reports; puts the contact points
    /// of spinning bodies back where the solver can use them (see <see cref="SpinningContacts"/>).
    /// </summary>
    private sealed class ContactFilter(PhysicsWorld world, INarrowPhaseFilter? next) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var map = world._byShape;
            if (!map.TryGetValue(shapeA.ShapeId, out var a) || !map.TryGetValue(shapeB.ShapeId, out var b) || (!a.IsTrigger && !b.IsTrigger))
            {
                SpinningContacts.Correct(shapeA, shapeB, ref pointA, ref pointB, normal, ref penetration);
                return next is null || next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            }
            if (penetration >= 0) world._reports.TouchTrigger(a, b);
            return false;
        }
    }
}
