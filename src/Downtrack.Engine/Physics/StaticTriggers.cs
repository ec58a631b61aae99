using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Downtrack.Engine;

/// <summary>
/// Static trigger colliders (coins, side volumes, gates), tested by the engine against the moving bodies through cells
/// along the track's length instead of through Jitter2's pair list. In Jitter2's tree a row of coins made pairs with
/// every racer whose broad-phase box reached them (a racer's box runs a fifth of a second ahead of it), and those pairs
/// were dropped and made again whenever the racer's velocity was set, every step; the overlap answer is the same one
/// Jitter2's broad phase led to: the shapes overlap at the poses the step starts from. A static trigger has no Jitter2
/// body and its shapes are in no tree (a body for each cost its building and removal on every load, and leaves in the
/// tree every query passed): its pose is kept on the collider as the body kept it, and ray casts that ask for triggers
/// test the cells too.
/// </summary>
internal sealed class StaticTriggers
{
    /// <summary>Length of one cell along z, a few coins' spacing: a racer's reach spans one or two cells.</summary>
    private const float CellLength = 8f;

    /// <summary>Room left around the boxes, far beyond the narrow phase's own tolerances.</summary>
    private const float Margin = 0.05f;

    /// <summary>
    /// Cells are kept in this many buckets, a cell in bucket (cell mod count): 32,768 units of track before two cells
    /// share one, and sharing only costs a few more box tests.
    /// </summary>
    private const int Buckets = 4096;

    /// <summary>
    /// Room each cell of the triggers' span keeps beyond the triggers built in it, for those code moves through it (a
    /// row of coins pulled along to a racer), so a race's first pulls grow no list.
    /// </summary>
    private const int MovedRoom = 16;

    /// <summary>Cells before the first trigger and after the last that get that room too.</summary>
    private const int SpanPadding = 16;

    /// <summary>Overlapped triggers a moving collider's kept answer has room for.</summary>
    private const int KeptRoom = 8;

    private readonly ContactReports _reports;
    private List<Collider>?[]? _buckets;
    private int _query;
    /// <summary>Changes whenever a trigger is added, moved or taken out: a kept answer is good only within one version.</summary>
    private int _version = 1;
    private int _spanFirst = int.MaxValue, _spanLast = int.MinValue;
    private bool _roomNeeded;

    public StaticTriggers(ContactReports reports) => _reports = reports;

    /// <summary>Static triggers in the cells.</summary>
    public int Count { get; private set; }

    /// <summary>Puts a static trigger (built, its pose set) into the cells its box spans.</summary>
    public void Add(Collider c) => Add(c, moved: false);

    private void Add(Collider c, bool moved)
    {
        c.InGrid = true;
        var min = new JVector(float.PositiveInfinity);
        var max = new JVector(float.NegativeInfinity);
        foreach (var s in c.Shapes)
        {
            // The box Jitter2 keeps for a static body's shape (a static body has no swept bounds).
            s.CalculateBoundingBox(c.GridOrientation, c.GridPosition, out var box);
            min = JVector.Min(min, box.Min);
            max = JVector.Max(max, box.Max);
        }
        c.GridMin = min;
        c.GridMax = max;
        if (!float.IsFinite(min.Z) || !float.IsFinite(max.Z)) { c.GridFirst = 0; c.GridLast = -1; return; }
        c.GridFirst = Cell(min.Z);
        c.GridLast = Math.Min(Cell(max.Z), c.GridFirst + Buckets - 1);
        _buckets ??= new List<Collider>?[Buckets];
        for (int i = c.GridFirst; i <= c.GridLast; i++) (_buckets[i & (Buckets - 1)] ??= new List<Collider>(4)).Add(c);
        Count++;
        _version++;
        if (moved) return;
        _spanFirst = Math.Min(_spanFirst, c.GridFirst);
        _spanLast = Math.Max(_spanLast, c.GridLast);
        _roomNeeded = true;
    }

    /// <summary>
    /// Before the first test after triggers were built: every cell of their span (and a few beyond) gets its list,
    /// with room for triggers moved through it. Room changes nothing in what a list holds or its order.
    /// </summary>
    private void MakeRoom(List<Collider>?[] buckets)
    {
        _roomNeeded = false;
        long first = (long)_spanFirst - SpanPadding, last = Math.Min((long)_spanLast + SpanPadding, first + Buckets - 1);
        for (long cell = first; cell <= last; cell++)
        {
            ref var list = ref buckets[(int)(cell & (Buckets - 1))];
            list ??= new List<Collider>(MovedRoom);
            list.EnsureCapacity(list.Count + MovedRoom);
        }
    }

    /// <summary>Takes a static trigger out of its cells.</summary>
    public void Remove(Collider c)
    {
        c.InGrid = false;
        for (int i = c.GridFirst; i <= c.GridLast; i++) _buckets![i & (Buckets - 1)]!.Remove(c);
        if (c.GridFirst <= c.GridLast) Count--;
        c.GridFirst = 0;
        c.GridLast = -1;
        _version++;
    }

    /// <summary>Empties every cell, keeping the lists' room (an unload in which every trigger left).</summary>
    public void Clear()
    {
        if (Count == 0 && _spanFirst == int.MaxValue) return;
        if (_buckets is { } buckets)
            foreach (var list in buckets) list?.Clear();
        Count = 0;
        _version++;
        _spanFirst = int.MaxValue;
        _spanLast = int.MinValue;
        _roomNeeded = false;
    }

    /// <summary>A static trigger that code moved or resized takes its new pose and the cells of its new box.</summary>
    public void Move(Collider c, in JVector position, in JQuaternion orientation)
    {
        Remove(c);
        c.GridPosition = position;
        c.GridOrientation = orientation;
        Add(c, moved: true);
    }

    /// <summary>
    /// Before a step: each moving body's colliders against the static triggers near them. A pair whose shapes overlap
    /// at the present poses is touched, as the broad phase's trigger pairs are.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Test(List<RigidBody> bodies)
    {
        if (Count == 0 || _buckets is not { } buckets) return;
        if (_roomNeeded) MakeRoom(buckets);
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i].Body;
            if (body is null) continue;
            var attached = bodies[i].Attached;
            for (int k = 0; k < attached.Count; k++)
            {
                var c = attached[k];
                if (c.Shapes.Count == 0) continue;
                var p = body.Position;
                var q = body.Orientation;
                // A body that has not moved since its last test (a held piece, a sleeper) overlaps what it overlapped
                // then, while no trigger came, went or moved and its shapes are the same.
                // Room for a racer in a dense row of coins from its first test on (2 grew mid-race with the extras).
                var kept = c.GridKept ??= new List<(Collider, bool)>(KeptRoom);
                if (c.GridKeptVersion == _version && c.GridKeptPosition == p && c.GridKeptOrientation == q
                    && c.GridKeptShape == c.Shapes[0] && c.GridKeptShapes == c.Shapes.Count)
                {
                    for (int j = 0; j < kept.Count; j++)
                    {
                        var (t, moverFirst) = kept[j];
                        if (moverFirst) _reports.TouchTrigger(c, t);
                        else _reports.TouchTrigger(t, c);
                    }
                    continue;
                }
                kept.Clear();
                c.GridKeptVersion = _version;
                c.GridKeptPosition = p;
                c.GridKeptOrientation = q;
                c.GridKeptShape = c.Shapes[0];
                c.GridKeptShapes = c.Shapes.Count;
                // The shapes stay within their reach of the body's centre however it is turned.
                float r = c.Reach() + Margin;
                var min = new JVector(p.X - r, p.Y - r, p.Z - r);
                var max = new JVector(p.X + r, p.Y + r, p.Z + r);
                int first = Cell(min.Z), last = Math.Min(Cell(max.Z), first + Buckets - 1);
                int query = ++_query;
                for (int cell = first; cell <= last; cell++)
                {
                    var list = buckets[cell & (Buckets - 1)];
                    if (list is null) continue;
                    for (int j = 0; j < list.Count; j++)
                    {
                        var t = list[j];
                        if (t.GridQuery == query) continue;
                        t.GridQuery = query;
                        if (Disjoint(min, max, t.GridMin, t.GridMax)) continue;
                        TestPair(c, body, t, min, max);
                    }
                }
            }
        }
    }

    private void TestPair(Collider mover, JBody body, Collider trigger, in JVector min, in JVector max)
    {
        var shapes = trigger.Shapes;
        foreach (var s in mover.Shapes)
            foreach (var ts in shapes)
            {
                // One shape's box is the trigger's, already tested; of several, each has its own.
                if (shapes.Count > 1)
                {
                    ts.CalculateBoundingBox(trigger.GridOrientation, trigger.GridPosition, out var box);
                    if (Disjoint(min, max, box.Min, box.Max)) continue;
                }
                if (!NarrowPhase.Overlap(s, ts, body.Orientation, trigger.GridOrientation, body.Position, trigger.GridPosition)) continue;
                // The pair's sides in the order Jitter2 hands a pair over (lower shape id first).
                bool moverFirst = s.ShapeId < ts.ShapeId;
                if (moverFirst) _reports.TouchTrigger(mover, trigger);
                else _reports.TouchTrigger(trigger, mover);
                mover.GridKept!.Add((trigger, moverFirst));
                return;
            }
    }

    /// <summary>
    /// The nearest static trigger along a ray (a unit direction) nearer than <paramref name="lambda"/>, which it then
    /// holds. A hit at exactly that distance does not count, so what Jitter2's tree found at the same distance (a solid,
    /// a trigger on a moving body) is kept; of two static triggers at one distance the one with the lower shape id
    /// wins. Each shape is tested as Jitter2 tests a body's shape: the ray taken into the trigger's frame, the normal
    /// turned back.
    /// </summary>
    public bool RayCast(in JVector origin, in JVector direction, SceneObject? ignore, ref float lambda, out Collider? hit, out JVector normal)
    {
        hit = null;
        normal = JVector.Zero;
        if (Count == 0 || _buckets is not { } buckets) return false;
        float z0 = origin.Z, z1 = direction.Z == 0 ? z0 : origin.Z + direction.Z * lambda;
        long first = Cell(MathF.Min(z0, z1)), last = Cell(MathF.Max(z0, z1));
        // A ray along more cells than there are buckets meets every bucket.
        if (last - first >= Buckets) { first = 0; last = Buckets - 1; }
        int query = ++_query;
        ulong hitShape = 0;
        for (long cell = first; cell <= last; cell++)
        {
            var list = buckets[(int)(cell & (Buckets - 1))];
            if (list is null) continue;
            for (int j = 0; j < list.Count; j++)
            {
                var t = list[j];
                if (t.GridQuery == query) continue;
                t.GridQuery = query;
                var box = new JBoundingBox(t.GridMin - new JVector(Margin), t.GridMax + new JVector(Margin));
                if (!box.RayIntersect(origin, direction, out float enter) || enter > lambda) continue;
                if (ignore is not null && PhysicsWorld.IsUnder(t, ignore)) continue;
                var localDirection = JVector.ConjugatedTransform(direction, t.GridOrientation);
                var localOrigin = JVector.ConjugatedTransform(origin - t.GridPosition, t.GridOrientation);
                foreach (var s in t.Shapes)
                {
                    if (!s.LocalRayCast(localOrigin, localDirection, out var n, out float l)) continue;
                    if (!(l < lambda || (l == lambda && hit is not null && s.ShapeId < hitShape))) continue;
                    lambda = l;
                    hit = t;
                    hitShape = s.ShapeId;
                    normal = JVector.Transform(n, t.GridOrientation);
                }
            }
        }
        return hit is not null;
    }

    private static bool Disjoint(in JVector minA, in JVector maxA, in JVector minB, in JVector maxB) =>
        minA.X > maxB.X || minB.X > maxA.X || minA.Y > maxB.Y || minB.Y > maxA.Y || minA.Z > maxB.Z || minB.Z > maxA.Z;

    private static int Cell(float z) => (int)MathF.Floor(Math.Clamp(z, -1e8f, 1e8f) / CellLength);
}
