using System.Runtime.CompilerServices;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Downtrack.Engine;

/// <summary>
/// A scene unload in bulk. Between <see cref="BeginUnload"/> and <see cref="EndUnload"/> the bodies and colliders that
/// leave are only noted. At the end, when nothing that stays is built in Jitter2 (the usual case: nothing physical
/// survives a scene load), our tables are dropped whole and the next scene goes into the other of two Jitter2 worlds;
/// the one left behind is cleared on a pool thread and is the spare at the next unload. When something built stays,
/// those that left are taken out one by one, in the order they left, exactly as without an unload around them.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>One body or collider that left during an unload, with what it was built as.</summary>
    private readonly record struct Leaver(Component Component, JBody? Body, RigidBody? Owner);

    private readonly List<Leaver> _leavers = new();
    private bool _deferring;

    /// <summary>The other Jitter2 world: made or cleared on a pool thread, it waits there for the next unload.</summary>
    private Task<Jitter2.World>? _spare;

    /// <summary>The world the last unload left, until the step after it starts its clearing.</summary>
    private Jitter2.World? _leftWorld;

    /// <summary>Waits until the spare world is made or cleared (tests: so the next unload can go whole).</summary>
    internal void WaitForSpare()
    {
        try { _spare?.Wait(); }
        catch (AggregateException) { }
    }

    /// <summary>How the last unload left physics: dropped whole (true) or one by one.</summary>
    internal bool LastUnloadDropped { get; private set; }

    /// <summary>A scene's objects are about to be torn down: what leaves physics from now on is only noted.</summary>
    internal void BeginUnload()
    {
        if (_deferring) return;
        _deferring = true;
        _leavers.Clear();
    }

    /// <summary>The torn-down objects are gone: physics lets them go, whole when nothing built stays.</summary>
    internal void EndUnload()
    {
        LastUnloadDropped = false;
        if (!_deferring) return;
        if (_leavers.Count == 0 && _statics.Count == 0 && _bodies.Count == 0)
        {
            // Nothing was built (a host's first load): nothing to let go.
            _deferring = false;
            LastUnloadDropped = true;
            return;
        }
        // A spare still being cleared (a reload within a few milliseconds of the last, as a benchmark does) is not
        // waited for: this unload goes one by one in the world in use, and the spare is ready for the next.
        LastUnloadDropped = _spare is not { IsCompleted: false } && CanDropWhole();
        if (LastUnloadDropped) DropWhole();
        else SettleUnload();
    }

    /// <summary>
    /// Anything but a removal during an unload (a step, a query, a body or collider that joins or changes) first
    /// takes out, one by one, what has left so far; the rest of the unload removes as it goes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SettleUnload()
    {
        if (_deferring) Settle();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Settle()
    {
        _deferring = false;
        // Every leaver takes back what it was built as first: a pair's end that one sends reads the other's body.
        foreach (var l in _leavers)
        {
            if (l.Component is RigidBody rb)
            {
                rb.Body = l.Body;
                foreach (var c in rb.Attached) c.Owner = rb;
            }
            else if (l.Owner is not null) ((Collider)l.Component).Owner = l.Owner;
        }
        foreach (var l in _leavers)
        {
            if (l.Component is RigidBody rb) LeaveBody(rb);
            else Detach((Collider)l.Component, endPairs: true);
        }
        _leavers.Clear();
        _bodies.RemoveAll(static rb => !rb.Registered);
    }

    /// <summary>A body leaves during an unload: it reads as gone at once, and is noted.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DeferBody(RigidBody rb)
    {
        if (_pendingBodies.Count > 0) _pendingBodies.Remove(rb);
        if (rb.MassDirty) { rb.MassDirty = false; _massDirty.Remove(rb); }
        var body = rb.Body;
        if (body is null) return;
        rb.Velocity = body.Velocity.ToNumerics();
        rb.AngularVelocity = body.AngularVelocity.ToNumerics();
        rb.Body = null;
        rb.GroundedNow = false;
        foreach (var c in rb.Attached) c.Owner = null;
        _leavers.Add(new Leaver(rb, body, null));
    }

    /// <summary>A collider leaves during an unload: noted when it is built or has pairs to end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DeferCollider(Collider c)
    {
        if (!c.Built && !c.EverPaired) return;
        _leavers.Add(new Leaver(c, null, c.Owner));
        c.Owner = null;
    }

    /// <summary>
    /// True when nothing that stays is built in Jitter2 nor has a pair: every leaver went with its object, no staying
    /// body has a Jitter2 body, every static collider left, and every contact or trigger pair is between leavers.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool CanDropWhole()
    {
        int statics = 0;
        foreach (var l in _leavers)
        {
            if (l.Component.Object is not { IsDestroyed: true }) return false;
            if (l.Component is Collider { StaticSlot: >= 0 }) statics++;
        }
        if (statics != _statics.Count) return false;
        foreach (var rb in _bodies)
            if (rb.Registered && rb.Body is not null) return false;
        return _reports.AllPairsUnregistered();
    }

    /// <summary>
    /// Drops every table of what was built and moves on to the spare Jitter2 world; colliders that stay on a body
    /// that left are built again at the next step, as they would have been.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DropWhole()
    {
        _deferring = false;
        foreach (var l in _leavers)
        {
            if (l.Component is RigidBody rb)
            {
                // The old world keeps its bodies until its clearing; without their tags it no longer keeps the
                // scene they belonged to (a collection in between would have had to mark all of it).
                l.Body!.Tag = null;
                foreach (var c in rb.Attached)
                {
                    Forget(c);
                    if (c.Registered) Pend(c);
                }
                rb.Attached.Clear();
            }
            else Forget((Collider)l.Component);
        }
        _leavers.Clear();
        _bodies.RemoveAll(static rb => !rb.Registered);
        _statics.Clear();
        _childColliders.Clear();
        _movedStatics.Clear();
        _stirredStatics.Clear();
        _byShape.Clear();
        _reports.DropAll();
        _triggers.DropAll();
        _staticTriggers.Clear();
        // A world that holds nothing but Jitter2's own null body (a host's first load) is kept.
        if (_jitter.RigidBodies.Count > 1) SwapJitter();
    }

    /// <summary>A collider's build is forgotten; its shapes stay with the old Jitter2 world.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Forget(Collider c)
    {
        if (c.Owner is null && c.JBody is { } body) body.Tag = null;
        if (c.StaticSlot >= 0)
        {
            c.Transform.RemoveListener(c);
            c.StaticSlot = -1;
        }
        c.Shapes.Clear();
        c.JBody = null;
        c.Owner = null;
        c.InGrid = false;
        c.GridFirst = 0;
        c.GridLast = -1;
        c.StaticMoved = false;
        c.StirredUntil = -1;
    }

    /// <summary>
    /// The next scene goes into the spare world (a ready one; see <see cref="EndUnload"/>); the old one is
    /// cleared on a pool thread once the new scene's first step is over (see <see cref="ClearLeftWorld"/>) and is the
    /// next spare, its tables keeping their room.
    /// </summary>
    private void SwapJitter()
    {
        var next = TakeSpare() ?? NewJitterWorld();
        next.Gravity = _jitter.Gravity;
        _leftWorld = _jitter;
        _jitter = next;
    }

    /// <summary>
    /// After a step: the world the last unload left starts its clearing on a pool thread. Not before: the new scene's
    /// first step builds its bodies, and the clearing beside it slowed the load (race-reload's median by 1-5 ms).
    /// Jitter2 keeps a world's state in the world and its scratch lists per thread, and its clearing calls none of our
    /// code (the tree's pair filter is its own; ours run only in a step); the main thread reads nothing of the old
    /// world from the swap on, and what the clearing writes (its bodies, their shapes, its tree) is no longer ours.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ClearLeftWorld()
    {
        if (_leftWorld is not { } old) return;
        _leftWorld = null;
        _spare = ClearOnPool(old);
    }

    // The pool-thread work is made in methods of its own: a lambda's captured variables are allocated where they are
    // declared, so in the callers they would cost an allocation at every step and every build, clearing or not.
    private static Task<Jitter2.World> ClearOnPool(Jitter2.World old) => Task.Run(() =>
    {
        old.Clear();
        return old;
    });

    /// <summary>
    /// Once the first bodies are built, the spare is made on a pool thread with room for as many (so the first reload
    /// neither makes a world nor grows its tables on the main thread).
    /// </summary>
    private void PrepareSpare(int bodies, int movingShapes)
    {
        if (_spare is not null || _leftWorld is not null || bodies <= 1) return;
        _spare = MakeOnPool(Room, bodies, movingShapes);
    }

    private Task<Jitter2.World> MakeOnPool(JitterRoom room, int bodies, int movingShapes) => Task.Run(() =>
    {
        var world = NewJitterWorld();
        // A room that finds nothing says so from the main thread, at its next use there.
        if (room.Usable) room.ReserveWorld(world, bodies, movingShapes);
        return world;
    });

    /// <summary>The spare (waiting for it only when two unloads come without a step between); a spare that could not be made or cleared is none.</summary>
    private Jitter2.World? TakeSpare()
    {
        // Two unloads without a step between: the world the first one left is cleared here.
        if (_leftWorld is { } left)
        {
            _leftWorld = null;
            left.Clear();
            return left;
        }
        if (_spare is not { } spare) return null;
        _spare = null;
        try
        {
            return spare.Result;
        }
        catch (AggregateException e)
        {
            _context.Log.Error($"Physics: the spare Jitter2 world could not be made ready ({e.InnerException?.Message}); a new one is made.");
            return null;
        }
    }

    /// <summary>A Jitter2 world with this engine's settings and our filters (see <see cref="CreateJitterWorld"/>).</summary>
    private Jitter2.World NewJitterWorld()
    {
        var world = CreateJitterWorld();
        world.Gravity = DefaultGravity.ToJ();
        // Jitter2's own filter smooths contacts on shared mesh edges; ours sorts out triggers and then defers to it.
        world.NarrowPhaseFilter = new ContactFilter(this, world.NarrowPhaseFilter);
        world.BroadPhaseFilter = _triggers;
        return world;
    }
}
