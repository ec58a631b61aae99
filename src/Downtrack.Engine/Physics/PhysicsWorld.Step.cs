using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;

namespace Downtrack.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>A contact whose normal has at least this much "up" in it supports the body (slopes up to 60°).</summary>
    private const float GroundNormalMinY = 0.5f;

    /// <summary>Speed away from the ground (units/s) above which a grounded body counts as taking off.</summary>
    private const float LiftOffSpeed = 1f;

    private bool _stepFailed;

    // The per-step loops are compiled fully optimised at once: called once a step, they would otherwise sit in
    // instrumented code for a long while (measured 3-4x slower over 500 static colliders).

    /// <summary>
    /// One fixed step: moved transforms → bodies, drag and tyre grip, the Jitter2 step, poses → transforms,
    /// then contact and trigger reports to the components of both objects.
    /// </summary>
    public void Step(float stepLength)
    {
        if (!(stepLength > 0) || !float.IsFinite(stepLength)) return;
        SyncStatics();
        SyncChildColliders();
        Flush();
        SyncBodies();
        SimulateWheels(stepLength);
        PrepareBodies(stepLength);
        _reports.BeginStep();
        _triggers.StepLength = stepLength;
        _triggers.Test(_jitter.DynamicTree);
        _staticTriggers.Test(_bodies);
        SettleStirred();
        try
        {
            _jitter.Step(stepLength, multiThread: false);
        }
        catch (Exception e)
        {
            // A broken body (a NaN pose from game code, say) must not take the game down; say so once.
            if (!_stepFailed) _context.Log.Error($"Physics step failed: {e.Message}");
            _stepFailed = true;
        }
        WriteBackAll();
        CollectContacts();
        _reports.Collect();
        StepCount++;
        _reports.Dispatch();
        ClearLeftWorld();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SimulateWheels(float dt)
    {
        for (int i = 0; i < _wheels.Count; i++)
        {
            var body = _wheels[i].Body;
            int count = 0;
            for (int j = 0; j < _wheels.Count; j++)
                if (_wheels[j].Body == body) count++;
            _wheels[i].Simulate(this, dt, Math.Max(1, count));
        }
    }

    /// <summary>
    /// Static colliders follow their transforms when code moves them. Only those whose transforms told of a change
    /// are looked at; the pose version then tells a move by code from other changes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SyncStatics()
    {
        if (_movedStatics.Count == 0) return;
        for (int i = 0; i < _movedStatics.Count; i++)
        {
            var c = _movedStatics[i];
            c.StaticMoved = false;
            if (c.StaticSlot < 0) continue;
            var span = CollectionsMarshal.AsSpan(_statics);
            ref var entry = ref span[c.StaticSlot];
            var t = entry.Transform;
            t.CleanPose();
            int v = t.Parent is null ? t.PoseVersion : ChainVersion(t);
            if (v == entry.Version) continue;
            entry.Version = v;
            var scale = t.LossyScale;
            if (scale != c.BuiltScale)
            {
                if (!c.TryResize(scale)) { OnColliderShapeChanged(c); continue; }
                c.ResizeCount++;
                c.BuiltScale = scale;
            }
            if (c.InGrid)
            {
                // In no tree: nothing to stir, the cells are all that meet it.
                _staticTriggers.Move(c, t.Position.ToJ(), t.Rotation.ToJ());
                continue;
            }
            c.JBody!.Position = t.Position.ToJ();
            c.JBody.Orientation = t.Rotation.ToJ();
            Stir(c);
        }
        _movedStatics.Clear();
    }

    /// <summary>Steps a static collider that code moved keeps its place in the broad phase's active set.</summary>
    private const int StirredSteps = 60;

    /// <summary>
    /// A resting static body's shapes are left out of the broad phase's scan for new pairs; one that code moves is
    /// put back in until it has stood still for a while, so what it moves onto is found at once.
    /// </summary>
    private void Stir(Collider c)
    {
        if (c.StirredUntil < StepCount)
        {
            var tree = _jitter.DynamicTree;
            foreach (var s in c.Shapes) tree.ActivateProxy(s);
            _stirredStatics.Add(c);
        }
        c.StirredUntil = StepCount + StirredSteps;
    }

    private void SettleStirred()
    {
        for (int i = _stirredStatics.Count - 1; i >= 0; i--)
        {
            var c = _stirredStatics[i];
            if (c.StaticSlot >= 0 && c.StirredUntil >= StepCount) continue;
            // Turned trigger since it was stirred, it has no leaves in the tree (Jitter2 throws for a shape not in it).
            if (c.StaticSlot >= 0 && !c.InGrid)
            {
                var tree = _jitter.DynamicTree;
                foreach (var s in c.Shapes) tree.DeactivateProxy(s);
            }
            c.StirredUntil = -1;
            _stirredStatics.RemoveAt(i);
        }
    }

    /// <summary>A collider on a child of its body that code moved within the body is placed again.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SyncChildColliders()
    {
        for (int i = _childColliders.Count - 1; i >= 0; i--)
        {
            var entry = _childColliders[i];
            var owner = entry.Collider.Owner;
            if (owner is null || RelativeVersion(entry.Transform, owner.Transform) == entry.Version) continue;
            OnColliderShapeChanged(entry.Collider);
        }
    }

    /// <summary>Bodies whose transforms code moved or turned since the last step jump there; the spin turns along.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SyncBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body;
            if (body is null) continue;
            var t = rb.Transform;
            int v = ChainVersion(t);
            if (v == rb.SyncedVersion) continue;
            rb.SyncedVersion = v;
            rb.PoseWritten = false;   // the transform holds code's pose now: the next write-back replaces it
            var rot = t.Rotation;
            if (rot != body.Orientation.ToNumerics()) TurnBody(rb, rot);
            body.Position = CentreOfMass(rb, t.Position, rot);
        }
    }

    /// <summary>Turns a body to a new world rotation, turning its angular velocity by the same amount.</summary>
    internal void TurnBody(RigidBody rb, Quaternion rotation)
    {
        var body = rb.Body!;
        var old = body.Orientation.ToNumerics();
        var delta = QuaternionMath.Multiply(rotation, Quaternion.Inverse(old));
        if (body.MotionType != MotionType.Static)
            body.AngularVelocity = QuaternionMath.Rotate(body.AngularVelocity.ToNumerics(), delta).ToJ();
        body.Orientation = rotation.ToJ();
    }

    /// <summary>Drag, then tyre grip: a grounded body locked to one axle keeps no velocity along that axle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PrepareBodies(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body;
            if (body is null || body.MotionType != MotionType.Dynamic) continue;
            var v = body.Velocity.ToNumerics();
            // A sleeping body is left as it is: changing its velocity would wake it.
            if (!body.IsActive) { rb.StepStartVelocity = v; continue; }
            var before = v;
            if (rb.Drag > 0) v *= MathF.Max(0, 1 - rb.Drag * dt);
            // A tyre that is leaving the ground (a bounce, a jump) carries no load and so no grip.
            if (rb.GroundedNow && Vector3.Dot(v, rb.GroundNormalNow) <= LiftOffSpeed && AxleOf(rb.Constraints) is { } axle)
            {
                var a = QuaternionMath.Rotate(axle, body.Orientation.ToNumerics());
                float side = Vector3.Dot(v, a);
                float limit = rb.GripLimit * dt;
                if (float.IsFinite(limit)) side = Math.Clamp(side, -limit, limit);
                v -= a * side;
            }
            if (v != before) body.Velocity = v.ToJ();
            rb.StepStartVelocity = v;
            if ((rb.Constraints & BodyConstraints.FreezeRotation) != 0) HoldRotationLocks(rb, body);
        }
    }

    /// <summary>
    /// Zero inverse inertia keeps contacts from spinning a body about a locked axis; spin that code sets directly
    /// is taken off those axes here, so the lock holds whatever the game writes.
    /// </summary>
    private static void HoldRotationLocks(RigidBody rb, Jitter2.Dynamics.RigidBody body)
    {
        var q = body.Orientation.ToNumerics();
        var local = QuaternionMath.Rotate(body.AngularVelocity.ToNumerics(), Quaternion.Conjugate(q));
        var k = rb.Constraints;
        var held = new Vector3(
            (k & BodyConstraints.FreezeRotationX) != 0 ? 0 : local.X,
            (k & BodyConstraints.FreezeRotationY) != 0 ? 0 : local.Y,
            (k & BodyConstraints.FreezeRotationZ) != 0 ? 0 : local.Z);
        if (held != local) body.AngularVelocity = QuaternionMath.Rotate(held, q).ToJ();
    }

    /// <summary>The body's own free axis when exactly two rotation axes are locked.</summary>
    internal static Vector3? AxleOf(BodyConstraints k) => (k & BodyConstraints.FreezeRotation) switch
    {
        BodyConstraints.FreezeRotationY | BodyConstraints.FreezeRotationZ => Vector3.UnitX,
        BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ => Vector3.UnitY,
        BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationY => Vector3.UnitZ,
        _ => null,
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void WriteBackAll()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Body is not null) WriteBack(rb);
        }
    }

    /// <summary>
    /// The object's pose from its body, written so that it does not count as a move by code. A body that has not moved
    /// since the last write (a resting kinematic piece) leaves its transform alone, so its renderers and children stay
    /// cached and it does not count as moving for the visibility pass.
    /// </summary>
    internal void WriteBack(RigidBody rb)
    {
        var body = rb.Body!;
        if (!IsFinite(body)) PutBack(rb, body);
        var jp = body.Position;
        var jq = body.Orientation;
        if (rb.PoseWritten && jp == rb.WrittenPosition && jq == rb.WrittenOrientation && rb.SyncedVersion == ChainVersion(rb.Transform))
            return;
        rb.WrittenPosition = jp;
        rb.WrittenOrientation = jq;
        rb.PoseWritten = true;
        var rot = body.Orientation.ToNumerics();
        var pos = body.Position.ToNumerics() - QuaternionMath.Rotate(rb.CenterOfMass, rot);
        rb.Transform.SetPoseFromSimulation(pos, rot);
        rb.SyncedVersion = ChainVersion(rb.Transform);
    }

    private static bool IsFinite(Jitter2.Dynamics.RigidBody body)
    {
        var p = body.Position; var q = body.Orientation; var v = body.Velocity; var w = body.AngularVelocity;
        return float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(q.X + q.Y + q.Z + q.W)
            && float.IsFinite(v.X + v.Y + v.Z) && float.IsFinite(w.X + w.Y + w.Z);
    }

    /// <summary>
    /// A step that leaves a body without a pose (Jitter2 can, for a body with locked rotation shoved hard into a
    /// wall) would break every later step; the body goes back to its last pose, at rest, and the world runs on.
    /// </summary>
    private void PutBack(RigidBody rb, Jitter2.Dynamics.RigidBody body)
    {
        if (rb.PoseWritten)
        {
            body.Position = rb.WrittenPosition;
            body.Orientation = rb.WrittenOrientation;
        }
        else
        {
            var rot = rb.Transform.Rotation;
            body.Orientation = rot.ToJ();
            body.Position = CentreOfMass(rb, rb.Transform.Position, rot);
        }
        body.Velocity = Jitter2.LinearMath.JVector.Zero;
        body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        // What Jitter2 carries from step to step for the body (its last velocity changes, cached contacts, the
        // world-space inertia worked out from the lost orientation) goes too.
        ref var data = ref body.Data;
        data.DeltaVelocity = Jitter2.LinearMath.JVector.Zero;
        data.DeltaAngularVelocity = Jitter2.LinearMath.JVector.Zero;
        body.ClearContactCache();
        ApplyMass(rb);
        if (!rb.PutBackLogged)
        {
            rb.PutBackLogged = true;
            _context.Log.Error($"Physics: '{rb.Object.Name}' lost its pose in a step (not a number); put back where it was, at rest.");
        }
    }

    /// <summary>Reads Jitter2's live contacts: which collider pairs touch, and which bodies stand on something.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CollectContacts()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            // A sleeping body's contacts are not live in Jitter2; it stands where it stood when it fell asleep.
            if (_bodies[i].Body is { IsActive: false }) continue;
            _bodies[i].GroundedNow = false;
            _bodies[i].GroundNormalNow = Vector3.Zero;
        }
        var contacts = _jitter.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if (!_byShape.TryGetValue(cd.Key.Key1, out var a) || !_byShape.TryGetValue(cd.Key.Key2, out var b)) continue;
            // The normal pushes body 2 away from body 1.
            var n = cd.Contact0.Normal.ToNumerics();
            var point = cd.Body1.Data.Position.ToNumerics() + cd.Contact0.RelativePosition1.ToNumerics();
            if (b.Owner is { } ob && n.Y >= GroundNormalMinY && n.Y > ob.GroundNormalNow.Y) { ob.GroundedNow = true; ob.GroundNormalNow = n; }
            if (a.Owner is { } oa && -n.Y >= GroundNormalMinY && -n.Y > oa.GroundNormalNow.Y) { oa.GroundedNow = true; oa.GroundNormalNow = -n; }
            _reports.TouchContact(a, b, point, n);
        }
    }
}
