using System.Collections;

namespace Downtrack.Engine;

/// <summary>
/// A growing list of boxes, kept by the visibility pass. Not a <c>List&lt;BoundingBox&gt;</c>: the runtime's generics
/// over the engine's structs are not precompiled, so each of their methods was compiled at run time during the first
/// scene load.
/// </summary>
internal sealed class BoxList : IReadOnlyList<BoundingBox>
{
    private BoundingBox[] _items = new BoundingBox[4];

    public int Count { get; private set; }
    public int Capacity => _items.Length;

    public BoundingBox this[int index]
    {
        get => (uint)index < (uint)Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));
        set
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            _items[index] = value;
        }
    }

    public void Add(in BoundingBox box)
    {
        if (Count == _items.Length) Grow(Count + 1);
        _items[Count++] = box;
    }

    public void EnsureCapacity(int capacity)
    {
        if (capacity > _items.Length) Grow(capacity);
    }

    public void RemoveLast()
    {
        if (Count == 0) throw new InvalidOperationException("The list is empty.");
        Count--;
    }

    public void Clear() => Count = 0;

    private void Grow(int needed)
    {
        var more = new BoundingBox[Math.Max(needed, _items.Length * 2)];
        Array.Copy(_items, more, Count);
        _items = more;
    }

    public IEnumerator<BoundingBox> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return _items[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
