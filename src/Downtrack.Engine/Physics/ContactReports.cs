using System.Numerics;
using System.Runtime.CompilerServices;

namespace Downtrack.Engine;

/// <summary>
/// Tracks touching and overlapping collider pairs from step to step and turns the differences into reports:
/// collision begin / continue / end and trigger enter / exit, to every live component of both objects (the
/// collider's object and, when the collider sits below its body, the body's object too).
/// Reports are queued and delivered after the step; a callback that removes a collider queues that collider's ends
/// behind the reports already waiting, so every pair still reads begin → continue … → end.
/// </summary>
internal sealed class ContactReports
{
    private enum Kind : byte { Begin, Continue, End, Enter, Exit }

    private sealed class Pair
    {
        public long Key;
        public Collider A = null!;
        public Collider B = null!;
        public bool Trigger;
        public bool Begun;
        public bool Dead;
        public int Seen;
        public int Missing;
        public Vector3 Point;
        /// <summary>Contact normal pointing from A towards B.</summary>
        public Vector3 Normal;
    }

    private readonly struct Report
    {
        public Report(Kind kind, Pair p)
        {
            Kind = kind;
            A = p.A;
            B = p.B;
            BodyA = p.A.Owner?.Object;
            BodyB = p.B.Owner?.Object;
            Point = p.Point;
            Normal = p.Normal;
            VelocityA = p.A.Owner?.StepStartVelocity ?? Vector3.Zero;
            VelocityB = p.B.Owner?.StepStartVelocity ?? Vector3.Zero;
        }

        public readonly Kind Kind;
        public readonly Collider A, B;
        public readonly SceneObject? BodyA, BodyB;
        public readonly Vector3 Point, Normal, VelocityA, VelocityB;
    }

    private readonly Log _log;
    private readonly Dictionary<long, Pair> _pairs = new();
    private readonly List<Pair> _order = new();
    private readonly Stack<Pair> _pool = new();
    private readonly List<Report> _queue = new();
    private readonly List<Component> _targets = new();
    private int _stamp;
    private bool _anyDead;

    public ContactReports(Log log) => _log = log;

    public int EndDebounceSteps { get; set; } = 1;
    public int PairCount => _pairs.Count;

    public void BeginStep() => _stamp++;

    /// <summary>Room for this many pairs at once (table, order, pool and a step's reports), taken when bodies are built.</summary>
    public void Reserve(int pairs)
    {
        _pairs.EnsureCapacity(pairs);
        if (_order.Capacity < pairs) _order.Capacity = pairs;
        // A step queues a report for each pair, and the ends of pairs that left besides.
        if (_queue.Capacity < 2 * pairs) _queue.Capacity = 2 * pairs;
        _pool.EnsureCapacity(pairs);
        for (int i = _pairs.Count + _pool.Count; i < pairs; i++) _pool.Push(new Pair());
    }

    public void TouchTrigger(Collider a, Collider b)
    {
        var p = GetOrAdd(a, b, trigger: true);
        p.Seen = _stamp;
    }

    /// <summary>A live contact between two solid colliders; the normal points from a towards b.</summary>
    public void TouchContact(Collider a, Collider b, Vector3 point, Vector3 normal)
    {
        var p = GetOrAdd(a, b, trigger: false);
        p.Seen = _stamp;
        p.Point = point;
        p.Normal = p.A == a ? normal : -normal;
    }

    private Pair GetOrAdd(Collider a, Collider b, bool trigger)
    {
        long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
        if (_pairs.TryGetValue(key, out var p)) return p;
        p = _pool.Count > 0 ? _pool.Pop() : new Pair();
        p.Key = key;
        p.A = a;
        p.B = b;
        p.Trigger = trigger;
        p.Begun = false;
        p.Dead = false;
        p.Missing = 0;
        p.Point = Vector3.Zero;
        p.Normal = Vector3.Zero;
        a.EverPaired = true;
        b.EverPaired = true;
        _pairs.Add(key, p);
        _order.Add(p);
        return p;
    }

    /// <summary>After a step: new pairs begin, touching pairs continue, lost pairs end (contacts after a short grace).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Collect()
    {
        foreach (var p in _order)
        {
            if (p.Seen == _stamp || (!p.Trigger && Sleeping(p)))
            {
                p.Missing = 0;
                if (!p.Begun)
                {
                    p.Begun = true;
                    _queue.Add(new Report(p.Trigger ? Kind.Enter : Kind.Begin, p));
                }
                else if (!p.Trigger) _queue.Add(new Report(Kind.Continue, p));
            }
            else if (p.Trigger || ++p.Missing > EndDebounceSteps)
            {
                if (p.Begun) _queue.Add(new Report(p.Trigger ? Kind.Exit : Kind.End, p));
                Kill(p);
            }
            else _queue.Add(new Report(Kind.Continue, p));
        }
        Compact();
    }

    /// <summary>
    /// A contact of a sleeping body with a static or another sleeper: Jitter2 keeps it but does not list it as live
    /// while the body sleeps, and the bodies have not moved since, so it carries on.
    /// </summary>
    private static bool Sleeping(Pair p)
    {
        var a = p.A.Owner?.Body;
        var b = p.B.Owner?.Body;
        bool asleepA = a is { IsActive: false }, asleepB = b is { IsActive: false };
        return (asleepA || asleepB) && (asleepA || (a is null && p.A.Owner is null)) && (asleepB || (b is null && p.B.Owner is null));
    }

    /// <summary>Ends every pair of a collider that leaves (removed, disabled, deactivated, switched kind).</summary>
    public void EndPairsOf(Collider c)
    {
        // A collider that never had a pair has none to end (an unload ends thousands, each else walking every pair).
        if (!c.EverPaired)
        {
            Compact();
            return;
        }
        foreach (var p in _order)
        {
            if (p.Dead || (p.A != c && p.B != c)) continue;
            if (p.Begun) _queue.Add(new Report(p.Trigger ? Kind.Exit : Kind.End, p));
            Kill(p);
        }
        Compact();
    }

    /// <summary>Whether every pair is between colliders that have left the world.</summary>
    public bool AllPairsUnregistered()
    {
        foreach (var p in _order)
            if (!p.Dead && (p.A.Registered || p.B.Registered)) return false;
        return true;
    }

    /// <summary>
    /// Drops every pair without a report, keeping the room: for an unload in which every collider left with its object,
    /// where the ends would reach no one. Reports already queued stay.
    /// </summary>
    public void DropAll()
    {
        foreach (var p in _order)
        {
            p.A = null!;
            p.B = null!;
            _pool.Push(p);
        }
        _order.Clear();
        _pairs.Clear();
        _anyDead = false;
    }

    private void Kill(Pair p)
    {
        p.Dead = true;
        _anyDead = true;
        _pairs.Remove(p.Key);
    }

    /// <summary>Drops dead pairs, keeping the order of the rest (reports come in the order pairs began).</summary>
    private void Compact()
    {
        if (!_anyDead) return;
        _anyDead = false;
        int j = 0;
        for (int i = 0; i < _order.Count; i++)
        {
            var p = _order[i];
            if (p.Dead)
            {
                p.A = null!;
                p.B = null!;
                _pool.Push(p);
            }
            else _order[j++] = p;
        }
        _order.RemoveRange(j, _order.Count - j);
    }

    /// <summary>Delivers queued reports, including any that callbacks queue on the way.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Dispatch()
    {
        for (int i = 0; i < _queue.Count; i++)
        {
            var r = _queue[i];
            DeliverSide(r.Kind, r.A.Object, r.BodyA, r.B, r.Point, -r.Normal, r.VelocityA - r.VelocityB);
            DeliverSide(r.Kind, r.B.Object, r.BodyB, r.A, r.Point, r.Normal, r.VelocityB - r.VelocityA);
        }
        _queue.Clear();
    }

    private void DeliverSide(Kind kind, SceneObject self, SceneObject? selfBody, Collider other, Vector3 point, Vector3 normal, Vector3 relative)
    {
        var collision = new Collision(other.Object, other, point, normal, relative);
        Deliver(kind, self, collision);
        if (selfBody is not null && selfBody != self) Deliver(kind, selfBody, collision);
    }

    private void Deliver(Kind kind, SceneObject target, in Collision collision)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        // Callbacks may add or remove components; walk a copy.
        _targets.Clear();
        _targets.AddRange(target.Components);
        for (int i = 0; i < _targets.Count; i++)
        {
            var c = _targets[i];
            if (!c.IsLive) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Begin: c.OnCollisionBegin(collision); break;
                    case Kind.Continue: c.OnCollisionContinue(collision); break;
                    case Kind.End: c.OnCollisionEnd(collision); break;
                    case Kind.Enter: c.OnTriggerEnter(collision.Other); break;
                    case Kind.Exit: c.OnTriggerExit(collision.Other); break;
                }
            }
            catch (Exception e)
            {
                _log.Error($"{c.GetType().Name} on '{target.Name}' failed in its {kind} report: {e}");
            }
        }
    }
}
