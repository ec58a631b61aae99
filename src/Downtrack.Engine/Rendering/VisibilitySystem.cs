using System.Numerics;

namespace Downtrack.Engine;

/// <summary>
/// Which mesh renderers the enabled cameras see (a frustum test on the bounds as the world bend draws them), in two
/// parts that pay only for what is asked of them:
/// - every frame, the hook pass tests only the renderers whose object has a component that listens for "became
///   invisible", and tells that object's components when its renderer stops being seen. It runs the same headless
///   as in the window, so the hooks never depend on the host;
/// - the full list the window draws (<see cref="Visible"/>, <see cref="VisibleBounds"/>, and
///   <see cref="MeshRenderer.IsVisible"/> of every renderer) is worked out when first read after a pass, against that
///   pass's cameras, and never raises a hook. A headless run that reads nothing never pays for it.
///
/// Each part keeps its renderers in a <see cref="VisibilityGrid"/>: still ones in cells over the ground (long along the
/// track), whose box is tested before their members, moving ones one by one until they have stood still for a
/// second. So either part costs what is in view and what moves, not what is in the scene.
/// </summary>
public sealed class VisibilitySystem : IFrameSystem
{
    /// <summary>Cell size along the track (z) and across it (x).</summary>
    public const float CellLength = 64f, CellWidth = 32f;

    /// <summary>Frames a moving renderer must stand still before it joins a cell again.</summary>
    public const int StillFramesToSettle = 60;

    private readonly EngineContext _context;
    // Renderers whose object listens for "became invisible" (tested every frame), and all the others.
    private readonly VisibilityGrid _watched = new(), _others = new();
    private readonly VisibilityView _passView = new(), _freshView = new();
    private readonly List<Camera> _cameras = new();
    // Watched renderers seen at the last pass, and at the one before while a pass compares them.
    private List<MeshRenderer> _seen = new(), _wasSeen = new();
    private readonly SeenList _hookSink, _drawnSink;
    private readonly List<MeshRenderer> _visible = new();
    private readonly DrawnBoxes _visibleBoxes = new();
    private VisibilityView _drawnView;
    private long _pass;
    private int _passLoads = -1;
    private long _drawnPass = -1;
    private int _drawnLoads = -1;
    private long _drawnStamp;
    private int _registered;

    internal VisibilitySystem(EngineContext context)
    {
        _context = context;
        _drawnView = _freshView;
        _hookSink = new SeenList(_seen, null);
        _drawnSink = new SeenList(_visible, _visibleBoxes);
    }

    /// <summary>
    /// Every renderer some enabled camera saw at the last pass, with its box as drawn (bent), worked out at the first
    /// read after the pass (after a scene load, against the new scene's cameras); valid until the next pass.
    /// </summary>
    public IReadOnlyList<MeshRenderer> Visible { get { EnsureDrawn(); return _visible; } }
    public IReadOnlyList<BoundingBox> VisibleBounds { get { EnsureDrawn(); return _visibleBoxes; } }

    /// <summary>Enabled cameras that <see cref="Visible"/> was worked out for.</summary>
    public int CameraCount { get { EnsureDrawn(); return _drawnView.Count; } }

    /// <summary>Live renderers known to the system; those the hook pass tests; those being tested one by one as moving.</summary>
    public int RendererCount => _registered;
    public int WatchedCount => _watched.Count;
    public int MovingCount => _watched.MovingCount + _others.MovingCount;

    /// <summary>Watched renderers seen at the last pass.</summary>
    public int WatchedSeenCount => _seen.Count;

    internal bool IsSeen(MeshRenderer r)
    {
        EnsureDrawn();
        return r.DrawnStamp == _drawnStamp;
    }

    internal void Add(MeshRenderer r)
    {
        _registered++;
        // Room for every live renderer to be seen or to move, taken while the scene is built, so a frame that sees or
        // moves more than any before it does not grow a list.
        if (_visible.Capacity < _registered)
        {
            _visible.EnsureCapacity(_registered);
            _visibleBoxes.EnsureCapacity(_registered);
            _seen.EnsureCapacity(_registered);
            _wasSeen.EnsureCapacity(_registered);
            _watched.EnsureCapacity(_registered);
            _others.EnsureCapacity(_registered);
        }
        r.Registered = true;
        r.AddedAt = _pass;
        r.Moving = false;
        r.Watched = r.Object.BecameInvisibleListeners > 0;
        GridOf(r).Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        _registered--;
        r.Registered = false;
        GridOf(r).Remove(r);
    }

    /// <summary>The renderer's pose (or mesh) changed: it is tested on its own until it stands still again.</summary>
    internal void OnMoved(MeshRenderer r)
    {
        if (r.Registered) GridOf(r).OnMoved(r, _pass + 1);
    }

    /// <summary>The object came to have a listener for "became invisible" or lost its last: its renderers change part.</summary>
    internal void OnListenersChanged(SceneObject obj)
    {
        bool watched = obj.BecameInvisibleListeners > 0;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MeshRenderer { Registered: true } r && r.Watched != watched) Move(r, watched);
    }

    private void Move(MeshRenderer r, bool watched)
    {
        GridOf(r).Remove(r);
        r.Watched = watched;
        GridOf(r).Add(r);
        // A renderer the last pass did not test starts out as that pass saw it, so a listener added to an object in
        // view hears when it leaves, as one that was there all along. The full list, when it was read since, says; else
        // the renderer's box as it stands now is tested against that pass's cameras (the same box, unless it moved
        // since the pass). One registered since the pass was not there to be seen.
        if (!watched || r.SeenPass == _pass || r.AddedAt >= _pass) return;
        bool seen;
        if (_drawnPass == _pass && _drawnLoads == _passLoads) seen = r.DrawnStamp == _drawnStamp;
        else seen = r.Mesh is not null && _passView.Classify(_passView.Bend(r.WorldBounds)) != Seen.No;
        if (!seen) return;
        r.SeenPass = _pass;
        _seen.Add(r);
    }

    private VisibilityGrid GridOf(MeshRenderer r) => r.Watched ? _watched : _others;

    /// <summary>The hook pass: the watched renderers are tested, and those that were seen and are not now are told.</summary>
    public void Update(EngineContext context)
    {
        _pass++;
        _passLoads = context.Scenes.Loads.Count;
        _passView.Capture(context, _cameras);
        (_wasSeen, _seen) = (_seen, _wasSeen);
        _seen.Clear();
        _hookSink.Begin(_seen, _pass);
        if (_passView.Count > 0) _watched.Walk(_passView, _pass, settle: true, _hookSink);

        // Whatever was seen and is not now has become invisible; components of an object that went inactive or was
        // destroyed cannot hear hooks, and an object that stopped listening has no one to tell.
        var world = context.World;
        for (int i = 0; i < _wasSeen.Count; i++)
        {
            var r = _wasSeen[i];
            if (r.SeenPass == _pass || !r.Watched) continue;
            if (!r.IsDestroyed && !r.Object.IsDestroyed) RaiseBecameInvisible(world, r.Object);
        }
        _wasSeen.Clear();
    }

    /// <summary>
    /// The full list of the last pass, worked out once: every renderer, watched or not, against that pass's cameras,
    /// or the current ones after a scene load. The others' moving renderers settle here, in the watched part the pass does.
    /// </summary>
    private void EnsureDrawn()
    {
        int loads = _context.Scenes.Loads.Count;
        if (_drawnPass == _pass && _drawnLoads == loads) return;
        _drawnPass = _pass;
        _drawnLoads = loads;
        _drawnStamp++;
        _drawnView = loads == _passLoads ? _passView : _freshView.Capture(_context, _cameras);
        _visible.Clear();
        _visibleBoxes.Begin(_drawnView);
        _drawnSink.Begin(_visible, _drawnStamp);
        if (_drawnView.Count == 0) return;
        _others.Walk(_drawnView, _pass, settle: true, _drawnSink);
        _watched.Walk(_drawnView, _pass, settle: false, _drawnSink);
    }

    private static void RaiseBecameInvisible(World world, SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) world.RaiseBecameInvisible(comps[i]);
    }

    /// <summary>
    /// The box around the eight corners as the bend displaces them. The displacement depends on z alone and grows
    /// steadily with it, so the corners at the box's two ends give the whole range: each end's x and y are displaced
    /// exactly as <see cref="WorldBend.Displace(Vector3, Vector3, float, float, float, float)"/> displaces a corner
    /// (the same arithmetic, so the same bits), in two evaluations instead of eight.
    /// </summary>
    public static BoundingBox Bent(in BoundingBox box, Vector3 pivot, WorldBend bend) =>
        Bent(box, pivot, bend.BendX, bend.BiasX, bend.BendY, bend.BiasY);

    internal static BoundingBox Bent(in BoundingBox box, Vector3 pivot, float bendX, float biasX, float bendY, float biasY)
    {
        if (box.IsEmpty) return box;
        biasX = MathF.Max(0f, biasX);
        biasY = MathF.Max(0f, biasY);
        float ahead0 = box.Min.Z - pivot.Z, ahead1 = box.Max.Z - pivot.Z;
        float v0 = MathF.Max(0f, ahead0 - biasX), v1 = MathF.Max(0f, ahead1 - biasX);
        float h0 = MathF.Max(0f, ahead0 - biasY), h1 = MathF.Max(0f, ahead1 - biasY);
        float dx0 = bendY * h0 * h0 / 1000f, dx1 = bendY * h1 * h1 / 1000f;
        float dy0 = bendX * v0 * v0 / 1000f, dy1 = bendX * v1 * v1 / 1000f;
        return new BoundingBox(
            new Vector3(MathF.Min(box.Min.X - dx0, box.Min.X - dx1), MathF.Min(box.Min.Y + dy0, box.Min.Y + dy1), box.Min.Z),
            new Vector3(MathF.Max(box.Max.X - dx0, box.Max.X - dx1), MathF.Max(box.Max.Y + dy0, box.Max.Y + dy1), box.Max.Z));
    }
}

internal enum Seen { No, Partly, Wholly }

/// <summary>What one pass looks through: the enabled cameras' frustums and the world bend, as they stood when taken.</summary>
internal sealed class VisibilityView
{
    private Frustum[] _frustums = new Frustum[4];
    public int Count;
    public bool Bending;
    public Vector3 Pivot;
    public float BendX, BiasX, BendY, BiasY;

    public VisibilityView Capture(EngineContext context, List<Camera> cameras)
    {
        var world = context.World;
        cameras.Clear();
        world.FindAllByType(cameras);
        Count = 0;
        float aspect = (float)context.Input.ScreenWidth / Math.Max(1, context.Input.ScreenHeight);
        for (int i = 0; i < cameras.Count; i++)
        {
            if (!cameras[i].Enabled) continue;
            if (Count == _frustums.Length) Array.Resize(ref _frustums, Count * 2);
            _frustums[Count++] = new Frustum(cameras[i].ViewProjection(aspect));
        }
        cameras.Clear();
        var bend = world.FindByType<WorldBend>();
        Bending = bend is not null && bend.Enabled;
        if (Bending)
        {
            Pivot = bend!.PivotPosition;
            (BendX, BiasX, BendY, BiasY) = (bend.BendX, bend.BiasX, bend.BendY, bend.BiasY);
        }
        return this;
    }

    public BoundingBox Bend(in BoundingBox box) => Bending ? VisibilitySystem.Bent(box, Pivot, BendX, BiasX, BendY, BiasY) : box;

    public Seen Classify(in BoundingBox box)
    {
        var result = Seen.No;
        for (int f = 0; f < Count; f++)
        {
            if (!_frustums[f].Intersects(box)) continue;
            if (_frustums[f].ContainsBox(box)) return Seen.Wholly;
            result = Seen.Partly;
        }
        return result;
    }
}

/// <summary>Where a walk puts what it sees: the hook pass's list of watched renderers, or the full list with its boxes.</summary>
internal sealed class SeenList
{
    private List<MeshRenderer> _into;
    private readonly DrawnBoxes? _boxes;
    private long _stamp;

    public SeenList(List<MeshRenderer> into, DrawnBoxes? boxes) => (_into, _boxes) = (into, boxes);

    public void Begin(List<MeshRenderer> into, long stamp) => (_into, _stamp) = (into, stamp);

    /// <summary>A box already as drawn, or (<paramref name="unbent"/>) one the view's bend still applies to.</summary>
    public void See(MeshRenderer r, in BoundingBox box, bool unbent)
    {
        _into.Add(r);
        if (_boxes is null) { r.SeenPass = _stamp; return; }
        r.DrawnStamp = _stamp;
        _boxes.Add(box, unbent);
    }
}

/// <summary>
/// Renderers kept for a frustum test: still ones in cells of a grid over the ground, whose box is tested first, so only
/// the members of cells in view are looked at (one by one only where the cell is not wholly in view); moving ones one
/// by one until they have stood still for <see cref="VisibilitySystem.StillFramesToSettle"/> passes.
/// </summary>
internal sealed class VisibilityGrid
{
    private readonly Dictionary<(int, int), VisibilityCell> _cellsByKey = new();
    private readonly List<VisibilityCell> _cells = new();
    private readonly List<MeshRenderer> _moving = new();

    public int Count { get; private set; }
    public int MovingCount => _moving.Count;

    public void EnsureCapacity(int capacity) => _moving.EnsureCapacity(capacity);

    public void Add(MeshRenderer r)
    {
        Count++;
        if (r.Moving) { AddMoving(r); return; }
        Settle(r);
    }

    public void Remove(MeshRenderer r)
    {
        Count--;
        if (r.Moving) RemoveMoving(r);
        else r.Cell?.Remove(r);
    }

    /// <summary>Taken out of its cell (if it was in one) and tested on its own from the pass numbered <paramref name="pass"/> on.</summary>
    public void OnMoved(MeshRenderer r, long pass)
    {
        r.MovedAt = pass;
        if (r.Moving) return;
        r.Cell?.Remove(r);
        r.Moving = true;
        AddMoving(r);
    }

    /// <summary>
    /// Hands what the view sees to <paramref name="into"/>. With <paramref name="settle"/>, moving renderers that have
    /// stood still long enough by pass <paramref name="pass"/> join a cell; their box is read as it stands then, so it
    /// is right whether or not each of their moves was heard.
    /// </summary>
    public void Walk(VisibilityView view, long pass, bool settle, SeenList into)
    {
        bool bending = view.Bending;
        for (int c = 0; c < _cells.Count; c++)
        {
            var cell = _cells[c];
            if (cell.Members.Count == 0) continue;
            var seen = view.Classify(view.Bend(cell.Bounds));
            if (seen == Seen.No) continue;
            // Still renderers' boxes are the ones the cell keeps (they change only with a move, which unsettles).
            var members = cell.Members;
            var boxes = cell.Boxes;
            bool wholly = seen == Seen.Wholly;
            for (int i = 0; i < members.Count; i++)
            {
                var r = members[i];
                if (r.Mesh is null) continue;
                // A cell wholly in view needs no test of its members: their boxes are bent only if read.
                if (wholly) { into.See(r, boxes[i], unbent: bending); continue; }
                var b = view.Bend(boxes[i]);
                if (view.Classify(b) == Seen.No) continue;
                into.See(r, b, unbent: false);
            }
        }
        for (int i = _moving.Count - 1; i >= 0; i--)
        {
            var r = _moving[i];
            if (r.Mesh is not null)
            {
                var b = view.Bend(r.WorldBounds);
                if (view.Classify(b) != Seen.No) into.See(r, b, unbent: false);
            }
            // Moving renderers are read at every walk, so their transforms are clean and the next move tells them.
            if (!settle || pass - r.MovedAt + 1 < VisibilitySystem.StillFramesToSettle) continue;
            RemoveMoving(r);
            r.Moving = false;
            Settle(r);
        }
    }

    private void Settle(MeshRenderer r)
    {
        var box = r.WorldBounds;
        var at = box.IsEmpty ? r.Transform.Position : box.Center;
        var key = (CellIndex(at.Z, VisibilitySystem.CellLength), CellIndex(at.X, VisibilitySystem.CellWidth));
        if (!_cellsByKey.TryGetValue(key, out var cell))
        {
            _cellsByKey[key] = cell = new VisibilityCell();
            _cells.Add(cell);
        }
        cell.Add(r, box);
    }

    private void AddMoving(MeshRenderer r)
    {
        r.Slot = _moving.Count;
        _moving.Add(r);
    }

    private void RemoveMoving(MeshRenderer r)
    {
        int slot = r.Slot;
        int last = _moving.Count - 1;
        if (slot < 0 || slot > last || _moving[slot] != r) return;
        _moving[slot] = _moving[last];
        _moving[slot].Slot = slot;
        _moving.RemoveAt(last);
        r.Slot = -1;
    }

    private static int CellIndex(float v, float size)
    {
        float i = MathF.Floor(v / size);
        return float.IsFinite(i) ? (int)Math.Clamp(i, -1e6f, 1e6f) : 0;
    }
}

/// <summary>Renderers standing still in one grid cell, and the box around them all.</summary>
internal sealed class VisibilityCell
{
    public readonly List<MeshRenderer> Members = new();
    /// <summary>Each member's world box when it settled, in the same places.</summary>
    public readonly BoxList Boxes = new();
    private BoundingBox _bounds = BoundingBox.Empty;
    private bool _boundsStale;

    public BoundingBox Bounds
    {
        get
        {
            if (_boundsStale)
            {
                _boundsStale = false;
                _bounds = BoundingBox.Empty;
                for (int i = 0; i < Boxes.Count; i++) _bounds = _bounds.Encapsulate(Boxes[i]);
            }
            return _bounds;
        }
    }

    public void Add(MeshRenderer r, in BoundingBox box)
    {
        r.Cell = this;
        r.Slot = Members.Count;
        Members.Add(r);
        Boxes.Add(box);
        if (!_boundsStale) _bounds = _bounds.Encapsulate(box);
    }

    public void Remove(MeshRenderer r)
    {
        int slot = r.Slot, last = Members.Count - 1;
        if (slot >= 0 && slot <= last && Members[slot] == r)
        {
            Members[slot] = Members[last];
            Members[slot].Slot = slot;
            Members.RemoveAt(last);
            Boxes[slot] = Boxes[last];
            Boxes.RemoveLast();
            _boundsStale = true;
        }
        r.Cell = null;
        r.Slot = -1;
    }
}
