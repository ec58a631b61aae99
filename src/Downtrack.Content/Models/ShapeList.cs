using System.Collections;

namespace Downtrack.Content.Models;

/// <summary>
/// A growing list of a model's shapes. Not a <c>List&lt;Shape&gt;</c>: the runtime's generics over the content's
/// structs are not precompiled, so each of their methods was compiled at run time during the first race load.
/// </summary>
internal sealed class ShapeList : IReadOnlyList<Shape>
{
    private Shape[] _items = new Shape[16];

    public int Count { get; private set; }

    public Shape this[int index] => (uint)index < (uint)Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Add(Shape shape)
    {
        if (Count == _items.Length)
        {
            var more = new Shape[Count * 2];
            Array.Copy(_items, more, Count);
            _items = more;
        }
        _items[Count++] = shape;
    }

    /// <summary>The shapes, in the first <see cref="Count"/> places.</summary>
    public Shape[] Items => _items;

    public IEnumerator<Shape> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return _items[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
