namespace Downtrack.Engine;

public sealed partial class World
{
    private static readonly Comparison<Component> SceneOrder = (a, b) =>
    {
        int c = a.Object.Order.CompareTo(b.Object.Order);
        return c != 0 ? c : a.IndexOnObject.CompareTo(b.IndexOnObject);
    };

    /// <summary>Components added since the last phase join the ordered list (never during a pass).</summary>
    private void Merge()
    {
        if (_added.Count == 0) return;
        foreach (var c in _added)
        {
            if (c.IsDestroyed) continue;
            int lo = 0, hi = _components.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (SceneOrder(_components[mid], c) < 0) lo = mid + 1; else hi = mid;
            }
            _components.Insert(lo, c);
        }
        _added.Clear();
    }

    private void RunFirstFrames()
    {
        // Index loop: a first-frame hook may enable more components, which join the end of the list.
        for (int i = 0; i < _firstFramePending.Count; i++)
        {
            var c = _firstFramePending[i];
            if (c.IsDestroyed) { _firstFramePending.RemoveAt(i--); continue; }
            if (!c.IsLive) continue;
            _firstFramePending.RemoveAt(i--);
            c.NeedsFirstFrame = false;
            Guard(c, static x => x.OnFirstFrame(), "first frame");
        }
    }

    internal void BeginPhase()
    {
        Merge();
        RunFirstFrames();
        Merge();
    }

    internal void RunFixedStep()
    {
        BeginPhase();
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.IsLive && (c.Hooks & HookSet.FixedStep) != 0) Guard(c, static x => x.OnFixedStep(), "fixed step");
        }
    }

    internal void RunFrame()
    {
        BeginPhase();
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.IsLive && (c.Hooks & HookSet.Frame) != 0) Guard(c, static x => x.OnFrame(), "frame");
        }
    }

    internal void RunLateFrame()
    {
        Merge();
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.IsLive && (c.Hooks & HookSet.LateFrame) != 0) Guard(c, static x => x.OnLateFrame(), "late frame");
        }
    }

    /// <summary>Due delayed destroys, then pending destroys, then removal of the dead from the lists.</summary>
    internal void EndOfFrame()
    {
        var now = Context.Time.ScaledTotal;
        for (int i = 0; i < _delayedDestroys.Count; i++)
        {
            var (target, due) = _delayedDestroys[i];
            if (target.IsDestroyed) { _delayedDestroys.RemoveAt(i--); continue; }
            if (due <= now + 1e-9)
            {
                _delayedDestroys.RemoveAt(i--);
                if (!_pendingDestroys.Contains(target)) _pendingDestroys.Add(target);
            }
        }
        for (int i = 0; i < _pendingDestroys.Count; i++) TearDownObject(_pendingDestroys[i]);
        _pendingDestroys.Clear();
        Compact();
    }

    private void Compact()
    {
        if (!_needsCompaction) return;
        _needsCompaction = false;
        _components.RemoveAll(static c => c.IsDestroyed);
        _added.RemoveAll(static c => c.IsDestroyed);
        _objects.RemoveAll(static o => o.IsDestroyed);
    }

    /// <summary>Tears down every object that does not survive scene loads; survivors keep their pending destroys.</summary>
    internal void UnloadScene()
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Transform.Parent is null && !o.SurvivesSceneLoads) TearDownObject(o);
        }
        // Destroys asked for objects that survive the load still fall due; those of the torn-down scene go.
        _delayedDestroys.RemoveAll(static d => d.Target.IsDestroyed);
        _pendingDestroys.RemoveAll(static o => o.IsDestroyed);
        _needsCompaction = true;
        Compact();
    }

    /// <summary>Visits live components (enabled, on active objects) that override the became-invisible hook.</summary>
    internal void RaiseBecameInvisible(Component c)
    {
        if (c.IsLive && (c.Hooks & HookSet.BecameInvisible) != 0) Guard(c, static x => x.OnBecameInvisible(), "became invisible");
    }

    // ---- Lookup, in scene order --------------------------------------------------------------------

    /// <summary>The first component of a type on an active object, in scene order.</summary>
    public T? FindByType<T>(bool includeInactive = false) where T : class
    {
        Component? best = null;
        foreach (var c in _components)
            if (c is T && Matches(c, includeInactive)) { best = c; break; }
        foreach (var c in _added)
            if (c is T && Matches(c, includeInactive) && (best is null || SceneOrder(c, best) < 0)) best = c;
        return best as T;
    }

    /// <summary>Every component of a type on active objects, in scene order, appended to a caller's list.</summary>
    public void FindAllByType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        int start = into.Count;
        foreach (var c in _components)
            if (c is T t && Matches(c, includeInactive)) into.Add(t);
        bool extra = false;
        foreach (var c in _added)
            if (c is T t && Matches(c, includeInactive)) { into.Add(t); extra = true; }
        if (extra) into.Sort(start, into.Count - start, Comparer<T>.Create((a, b) => SceneOrder((a as Component)!, (b as Component)!)));
    }

    public List<T> FindAllByType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAllByType(list, includeInactive);
        return list;
    }

    /// <summary>The first active object with this exact tag, in creation order.</summary>
    public SceneObject? FindByTag(string tag)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    public void FindAllByTag(string tag, List<SceneObject> into)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy) into.Add(o);
    }

    /// <summary>The first active object with this exact name, in creation order.</summary>
    public SceneObject? FindByName(string name)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    private static bool Matches(Component c, bool includeInactive) =>
        !c.IsDestroyed && (includeInactive || c.Object.ActiveInHierarchy);
}
