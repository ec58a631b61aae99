using System.Numerics;
using Jitter2;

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
    private Jitter2.World _jitter;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<StaticEntry> _statics = new();
    private readonly List<Collider> _movedStatics = new();
    private readonly List<Collider> _stirredStatics = new();
    private readonly List<StaticEntry> _childColliders = new();
    private readonly List<RigidBody> _pendingBodies = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<RigidBody> _massDirty = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<WheelCollider> _wheels = new();
    private readonly Dictionary<ulong, Collider> _byShape = new();
    private readonly ContactReports _reports;
    private readonly TriggerPairs _triggers;
    private readonly StaticTriggers _staticTriggers;
    private int _nextColliderId = 1;

    public PhysicsWorld(EngineContext context)
    {
        _context = context;
        _reports = new ContactReports(context.Log);
        _triggers = new TriggerPairs(_byShape, _reports);
        _jitter = NewJitterWorld();
        Room = new JitterRoom(context.Log);
        _staticTriggers = new StaticTriggers(_reports);
        _rayPre = RayPreFilter;
    }

    /// <summary>
    /// A Jitter2 world with the settings this engine relies on: static bodies sleep (so they cost nothing per step and
    /// their pairs with each other are never looked at) while every moving body is kept awake (see
    /// <see cref="NeverSleeps"/>: bodies the game drives must never wake up late), no auxiliary contact points (they make rolling cylinders hop and flicker), one substep (more makes a fast
    /// wheel sink) and the deterministic solver, so reruns reproduce across processes.
    /// </summary>
    internal static Jitter2.World CreateJitterWorld() => new()
    {
        AllowDeactivation = true,
        EnableAuxiliaryContactPoints = false,
        SubstepCount = 1,
        SolveMode = SolveMode.Deterministic,
    };

    /// <summary>Keeps a dynamic or kinematic body awake for good; only static bodies may sleep.</summary>
    internal static void NeverSleeps(Jitter2.Dynamics.RigidBody body) => body.DeactivationTime = TimeSpan.MaxValue;

    /// <summary>How long a body that may sleep must rest before it does (Jitter2's own default).</summary>
    internal static readonly TimeSpan RestBeforeSleep = TimeSpan.FromSeconds(1);

    /// <summary>
    /// A dynamic body marked <see cref="RigidBody.SleepsWhenResting"/> may sleep after resting a while; every other
    /// moving body never does. A body that stops being allowed to sleep is woken.
    /// </summary>
    internal static void ApplySleep(RigidBody rb, Jitter2.Dynamics.RigidBody body)
    {
        if (body.MotionType == Jitter2.Dynamics.MotionType.Static) return;
        if (rb.SleepsWhenResting && body.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
        {
            body.DeactivationTime = RestBeforeSleep;
            return;
        }
        NeverSleeps(body);
        if (!body.IsActive) body.SetActivationState(true);
    }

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

    /// <summary>Sizes Jitter2's tables as bodies are built; tests hand in one that finds nothing, as a changed library would.</summary>
    internal JitterRoom Room { get; set; }
    internal IReadOnlyList<RigidBody> Bodies => _bodies;
    internal int PairCount => _reports.PairCount;
    internal int TriggerPairCount => _triggers.Count;
    internal int StaticTriggerCount => _staticTriggers.Count;

    // ---- Registration ---------------------------------------------------------------------------

    internal void AddBody(RigidBody rb)
    {
        SettleUnload();
        if (rb.Registered) return;
        rb.Registered = true;
        _bodies.Add(rb);
        _pendingBodies.Add(rb);
        // Colliders below that already sit elsewhere (static, or on an ancestor's body) move to this body; those on a
        // nearer body of their own stay.
        _scratchColliders.Clear();
        rb.Object.GetAllInChildren(_scratchColliders);
        foreach (var c in _scratchColliders)
            if (c.Registered && c.Built && (c.Owner is null || IsAbove(c.Owner.Object, rb.Object)))
            {
                Detach(c, endPairs: true);
                Pend(c);
            }
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (!rb.Registered) return;
        rb.Registered = false;
        if (_deferring) DeferBody(rb);
        else LeaveBody(rb);
    }

    private void LeaveBody(RigidBody rb)
    {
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
        // One that left in this unload and comes back is taken out properly first.
        if (c.Built) SettleUnload();
        c.Registered = true;
        c.Id = _nextColliderId++;
        Pend(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        if (c.Pending) { c.Pending = false; _pendingColliders.Remove(c); }
        if (_deferring) DeferCollider(c);
        else Detach(c, endPairs: true);
    }

    internal void OnColliderShapeChanged(Collider c)
    {
        SettleUnload();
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
        SettleUnload();
        if (!c.Registered) return;
        _reports.EndPairsOf(c);
        if (c.Pending) return;
        Detach(c, endPairs: true);
        Pend(c);
    }

    internal void OnColliderMaterialChanged(Collider c)
    {
        SettleUnload();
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
        SettleUnload();
        for (int i = rb.Attached.Count - 1; i >= 0; i--)
        {
            var c = rb.Attached[i];
            Detach(c, endPairs: false);
            Pend(c);
        }
    }

    private static bool IsAbove(SceneObject ancestor, SceneObject obj)
    {
        for (var p = obj.Transform.Parent; p is not null; p = p.Parent)
            if (p.Object == ancestor) return true;
        return false;
    }

    /// <summary>A static collider's transform (or an ancestor) changed: it is checked at the next step.</summary>
    internal void OnStaticMoved(Collider c)
    {
        if (c.StaticSlot < 0 || c.StaticMoved) return;
        c.StaticMoved = true;
        _movedStatics.Add(c);
    }

    private void Pend(Collider c)
    {
        if (c.Pending) return;
        c.Pending = true;
        _pendingColliders.Add(c);
    }
}
