using System.Collections;
using System.Numerics;

namespace Downtrack.Engine;

/// <summary>
/// The seen renderers' boxes as drawn, kept by the visibility pass. The boxes of a cell wholly in view are kept as
/// they stand and bent only when read: the pass never tests them one by one, and only a window with more than one
/// camera reads them, so bending each of them every frame was a large part of the pass.
/// </summary>
internal sealed class DrawnBoxes : IReadOnlyList<BoundingBox>
{
    private readonly BoxList _boxes = new();
    private bool[] _unbent = new bool[4];
    private bool _bending;
    private Vector3 _pivot;
    private float _bendX, _biasX, _bendY, _biasY;

    public int Count => _boxes.Count;

    /// <summary>Empties the list for a pass drawn through this view (its bend as taken).</summary>
    public void Begin(VisibilityView view)
    {
        _boxes.Clear();
        _bending = view.Bending;
        _pivot = view.Pivot;
        (_bendX, _biasX, _bendY, _biasY) = (view.BendX, view.BiasX, view.BendY, view.BiasY);
    }

    /// <summary>Adds a box already as drawn, or (<paramref name="unbent"/>) one the pass's bend still applies to.</summary>
    public void Add(in BoundingBox box, bool unbent)
    {
        if (Count == _unbent.Length) Array.Resize(ref _unbent, Math.Max(Count + 1, _unbent.Length * 2));
        _unbent[Count] = unbent;
        _boxes.Add(box);
    }

    public void EnsureCapacity(int capacity)
    {
        _boxes.EnsureCapacity(capacity);
        if (capacity > _unbent.Length) Array.Resize(ref _unbent, capacity);
    }

    public BoundingBox this[int index]
    {
        get
        {
            var box = _boxes[index];
            return _bending && _unbent[index] ? VisibilitySystem.Bent(box, _pivot, _bendX, _biasX, _bendY, _biasY) : box;
        }
    }

    public IEnumerator<BoundingBox> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
