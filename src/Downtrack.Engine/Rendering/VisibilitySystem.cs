using System.Numerics;

namespace Downtrack.Engine;

/// <summary>
/// Works out every frame which mesh renderers some enabled camera sees (a frustum test on the bounds as the
/// world bend draws them) and tells an object's components when its renderer stops being seen. Runs the same
/// headless as in the window, so "became invisible" never depends on the host; the window draws its result.
///
/// Renderers that stand still sit in cells of a grid over the ground (long along the track): a cell's box is
/// tested first and only the renderers of cells in view are looked at, one by one only where the cell is not wholly
/// in view. Renderers that move are tested one by one until they have stood still for a second. So a frame costs
/// what is in view and what moves, not what is in the scene.
/// </summary>
public sealed class VisibilitySystem : IFrameSystem
{
    /// <summary>Cell size along the track (z) and across it (x).</summary>
    public const float CellLength = 64f, CellWidth = 32f;

    /// <summary>Frames a moving renderer must stand still before it joins a cell again.</summary>
    public const int StillFramesToSettle = 60;

    private readonly Dictionary<(int, int), VisibilityCell> _cellsByKey = new();
    private readonly List<VisibilityCell> _cells = new();
    private readonly List<MeshRenderer> _moving = new();
    private List<MeshRenderer> _visible = new();
    private List<MeshRenderer> _wasVisible = new();
    private readonly DrawnBoxes _visibleBoxes = new();
    private readonly List<Camera> _cameras = new();
    private Frustum[] _frustums = new Frustum[4];
    private long _frame;
    private long _resultFrame = -1;
    private int _resultLoads = -1;
    private int _registered;

    /// <summary>Renderers seen at the last pass, with their boxes as drawn (bent); valid until the next pass.</summary>
    public IReadOnlyList<MeshRenderer> Visible => _visible;
    public IReadOnlyList<BoundingBox> VisibleBounds => _visibleBoxes;

    /// <summary>Enabled cameras at the last pass.</summary>
    public int CameraCount { get; private set; }

    /// <summary>Live renderers known to the system, and how many of them are being tested one by one as moving.</summary>
    public int RendererCount => _registered;
    public int MovingCount => _moving.Count;

    /// <summary>Whether the last pass ran in this frame, after the last scene load (the window draws from it then).</summary>
    public bool IsCurrent(EngineContext context) => _resultFrame == context.Time.FrameCount && _resultLoads == context.Scenes.Loads.Count;

    internal void Add(MeshRenderer r)
    {
        _registered++;
        // Room for every live renderer to be seen or to move, taken while the scene is built, so a frame that sees or
        // moves more than any before it does not grow a list.
        if (_visible.Capacity < _registered)
        {
            _visible.EnsureCapacity(_registered);
            _wasVisible.EnsureCapacity(_registered);
            _visibleBoxes.EnsureCapacity(_registered);
            _moving.EnsureCapacity(_registered);
        }
        r.Moving = false;
        Settle(r);
    }

    internal void Remove(MeshRenderer r)
    {
        _registered--;
        if (r.Moving) RemoveMoving(r);
        else Unsettle(r);
    }

    /// <summary>The renderer's pose (or mesh) changed: it is tested on its own until it stands still again.</summary>
    internal void OnMoved(MeshRenderer r)
    {
        if (r.Moving) { r.StillFrames = 0; return; }
        if (r.Cell is null && r.Slot < 0) return;   // not live
        Unsettle(r);
        r.Moving = true;
        r.StillFrames = 0;
        r.Slot = _moving.Count;
        _moving.Add(r);
    }

    public void Update(EngineContext context)
    {
        _frame++;
        _resultFrame = context.Time.FrameCount;
        _resultLoads = context.Scenes.Loads.Count;
        var world = context.World;
        _cameras.Clear();
        world.FindAllByType(_cameras);
        int frustumCount = 0;
        float aspect = (float)context.Input.ScreenWidth / Math.Max(1, context.Input.ScreenHeight);
        for (int i = 0; i < _cameras.Count; i++)
        {
            if (!_cameras[i].Enabled) continue;
            if (frustumCount == _frustums.Length) Array.Resize(ref _frustums, frustumCount * 2);
            _frustums[frustumCount++] = new Frustum(_cameras[i].ViewProjection(aspect));
        }
        CameraCount = frustumCount;

        var bend = world.FindByType<WorldBend>();
        if (bend is not null && !bend.Enabled) bend = null;
        var pivot = bend?.PivotPosition ?? Vector3.Zero;

        (_wasVisible, _visible) = (_visible, _wasVisible);
        _visible.Clear();
        _visibleBoxes.Begin(bend, pivot);
        if (frustumCount > 0)
        {
            for (int c = 0; c < _cells.Count; c++)
            {
                var cell = _cells[c];
                if (cell.Members.Count == 0) continue;
                var box = cell.Bounds;
                if (bend is not null) box = Bent(box, pivot, bend);
                var seen = Classify(box, frustumCount);
                if (seen == Seen.No) continue;
                // Still renderers' boxes are the ones the cell keeps (they change only with a move, which unsettles).
                var members = cell.Members;
                var boxes = cell.Boxes;
                bool wholly = seen == Seen.Wholly;
                for (int i = 0; i < members.Count; i++)
                {
                    var r = members[i];
                    if (r.Mesh is null) continue;
                    var b = boxes[i];
                    // A cell wholly in view needs no test of its members: their boxes are bent only if read.
                    if (wholly) { See(r, b, unbent: bend is not null); continue; }
                    if (bend is not null) b = Bent(b, pivot, bend);
                    if (Classify(b, frustumCount) == Seen.No) continue;
                    See(r, b);
                }
            }
            for (int i = _moving.Count - 1; i >= 0; i--)
            {
                var r = _moving[i];
                Test(r, frustumCount, bend, pivot, false);
                // Moving renderers are read every frame, so their transforms are clean and the next move tells them.
                if (++r.StillFrames < StillFramesToSettle) continue;
                RemoveMoving(r);
                r.Moving = false;
                Settle(r);
            }
        }

        // Whatever was seen and is not now has become invisible; components of an object that went inactive or was
        // destroyed cannot hear hooks, so those renderers are only marked.
        for (int i = 0; i < _wasVisible.Count; i++)
        {
            var r = _wasVisible[i];
            if (r.SeenFrame == _frame) continue;
            r.IsVisible = false;
            if (!r.IsDestroyed && !r.Object.IsDestroyed) RaiseBecameInvisible(world, r.Object);
        }
        _wasVisible.Clear();
    }

    private void Test(MeshRenderer r, int frustumCount, WorldBend? bend, Vector3 pivot, bool whollyInView)
    {
        if (r.Mesh is null) return;
        var box = r.WorldBounds;
        if (bend is not null) box = Bent(box, pivot, bend);
        if (!whollyInView && Classify(box, frustumCount) == Seen.No) return;
        See(r, box);
    }

    private void See(MeshRenderer r, in BoundingBox box, bool unbent = false)
    {
        r.SeenFrame = _frame;
        r.IsVisible = true;
        _visible.Add(r);
        _visibleBoxes.Add(box, unbent);
    }

    private enum Seen { No, Partly, Wholly }

    private Seen Classify(in BoundingBox box, int frustumCount)
    {
        var result = Seen.No;
        for (int f = 0; f < frustumCount; f++)
        {
            if (!_frustums[f].Intersects(box)) continue;
            if (_frustums[f].ContainsBox(box)) return Seen.Wholly;
            result = Seen.Partly;
        }
        return result;
    }

    private void Settle(MeshRenderer r)
    {
        var box = r.WorldBounds;
        var at = box.IsEmpty ? r.Transform.Position : box.Center;
        var key = (CellIndex(at.Z, CellLength), CellIndex(at.X, CellWidth));
        if (!_cellsByKey.TryGetValue(key, out var cell))
        {
            _cellsByKey[key] = cell = new VisibilityCell();
            _cells.Add(cell);
        }
        cell.Add(r, box);
    }

    private static void Unsettle(MeshRenderer r) => r.Cell?.Remove(r);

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
