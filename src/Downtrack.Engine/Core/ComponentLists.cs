namespace Downtrack.Engine;

/// <summary>Components kept in scene order: the object's creation order, then the component's place on its object.</summary>
internal sealed class SceneOrderList
{
    public static readonly Comparison<Component> SceneOrder = (a, b) =>
    {
        int c = a.Object.Order.CompareTo(b.Object.Order);
        return c != 0 ? c : a.IndexOnObject.CompareTo(b.IndexOnObject);
    };

    private readonly List<Component> _items = new();

    public int Count => _items.Count;
    public Component this[int index] => _items[index];

    /// <summary>Whether a removal is due (some member was destroyed).</summary>
    public bool HasDead { get; set; }

    /// <summary>Puts a component at its place; a component newer than every member (the usual case) is appended.</summary>
    public void Insert(Component c)
    {
        int n = _items.Count;
        if (n == 0 || SceneOrder(_items[n - 1], c) < 0) { _items.Add(c); return; }
        int lo = 0, hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (SceneOrder(_items[mid], c) < 0) lo = mid + 1; else hi = mid;
        }
        _items.Insert(lo, c);
    }

    /// <summary>
    /// Joins a batch already sorted in scene order: appended when it all comes after the members, else merged in one
    /// linear pass (never one insertion at a time, which made large scenes quadratic).
    /// </summary>
    public void MergeSorted(List<Component> sorted, List<Component> scratch)
    {
        if (sorted.Count == 0) return;
        int n = _items.Count;
        if (n == 0 || SceneOrder(_items[n - 1], sorted[0]) < 0) { _items.AddRange(sorted); return; }
        scratch.Clear();
        scratch.AddRange(_items);
        _items.Clear();
        int i = 0, j = 0;
        while (i < scratch.Count && j < sorted.Count)
            _items.Add(SceneOrder(scratch[i], sorted[j]) <= 0 ? scratch[i++] : sorted[j++]);
        while (i < scratch.Count) _items.Add(scratch[i++]);
        while (j < sorted.Count) _items.Add(sorted[j++]);
        scratch.Clear();
    }

    public void RemoveDestroyed()
    {
        if (!HasDead) return;
        HasDead = false;
        _items.RemoveAll(static c => c.IsDestroyed);
    }
}

/// <summary>
/// Components by their exact type, each bucket in scene order, and for a looked-up type (a base class or an interface
/// too) the buckets of every type that is one: a lookup visits only components of that type.
/// </summary>
internal sealed class ComponentsByType
{
    private readonly Dictionary<Type, SceneOrderList> _byExactType = new();
    private readonly List<(Type Type, SceneOrderList List)> _buckets = new();
    private readonly Dictionary<Type, SceneOrderList[]> _queries = new();

    public void Add(Component c)
    {
        var type = c.GetType();
        if (!_byExactType.TryGetValue(type, out var list))
        {
            _byExactType[type] = list = new SceneOrderList();
            _buckets.Add((type, list));
            _queries.Clear();   // a new type may answer earlier queries
        }
        list.Insert(c);
    }

    public void MarkDead(Component c)
    {
        if (_byExactType.TryGetValue(c.GetType(), out var list)) list.HasDead = true;
    }

    /// <summary>Marks every bucket for a removal pass (after a scene unload, which tears down most of them).</summary>
    public void MarkAllDead()
    {
        for (int i = 0; i < _buckets.Count; i++) _buckets[i].List.HasDead = true;
    }

    public void RemoveDestroyed()
    {
        for (int i = 0; i < _buckets.Count; i++) _buckets[i].List.RemoveDestroyed();
    }

    /// <summary>The buckets holding components assignable to a type (one array per type, kept).</summary>
    public SceneOrderList[] For(Type type)
    {
        if (_queries.TryGetValue(type, out var found)) return found;
        var matching = new List<SceneOrderList>();
        foreach (var (t, list) in _buckets)
            if (type.IsAssignableFrom(t)) matching.Add(list);
        return _queries[type] = matching.ToArray();
    }
}
