namespace Downtrack.Engine;

public sealed partial class World
{
    private static readonly Comparison<Component> SceneOrder = SceneOrderList.SceneOrder;

    /// <summary>Components added since the last phase join the hook lists (never during a pass).</summary>
    private void Merge()
    {
        if (_added.Count == 0) return;
        _added.RemoveAll(static c => c.IsDestroyed);
        _added.Sort(SceneOrder);
        MergeInto(_fixedHooks, HookSet.FixedStep);
        MergeInto(_frameHooks, HookSet.Frame);
        MergeInto(_lateHooks, HookSet.LateFrame);
        _added.Clear();
    }

    private void MergeInto(SceneOrderList list, HookSet hook)
    {
        _mergeBatch.Clear();
        for (int i = 0; i < _added.Count; i++)
            if ((_added[i].Hooks & hook) != 0) _mergeBatch.Add(_added[i]);
        list.MergeSorted(_mergeBatch, _mergeScratch);
        _mergeBatch.Clear();
    }

    private void RunFirstFrames()
    {
        // One pass, kept in place: components not live yet stay queued in order. A first-frame hook may wake more
        // components, which join the end of the list and run in this same pass.
        var queue = _firstFramePending;
        int kept = 0;
        for (int i = 0; i < queue.Count; i++)
        {
            var c = queue[i];
            if (c.IsDestroyed) { c.InFirstFrameQueue = false; continue; }
            if (!c.IsLive) { queue[kept++] = c; continue; }
            c.InFirstFrameQueue = false;
            c.NeedsFirstFrame = false;
            Guard(c, static x => x.OnFirstFrame(), "first frame");
        }
        queue.RemoveRange(kept, queue.Count - kept);
    }

    /// <summary>Lets components added meanwhile (a cover's UI) join the ordered list, without running any hook.</summary>
    internal void MergeAdded() => Merge();

    internal void BeginPhase()
    {
        Merge();
        RunFirstFrames();
        Merge();
    }

    internal void RunFixedStep()
    {
        BeginPhase();
        var list = _fixedHooks;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.IsLive) Guard(c, static x => x.OnFixedStep(), "fixed step");
        }
    }

    internal void RunFrame()
    {
        BeginPhase();
        var list = _frameHooks;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.IsLive) Guard(c, static x => x.OnFrame(), "frame");
        }
    }

    internal void RunLateFrame()
    {
        Merge();
        var list = _lateHooks;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.IsLive) Guard(c, static x => x.OnLateFrame(), "late frame");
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
        for (int i = 0; i < _pendingDestroys.Count; i++)
        {
            var o = _pendingDestroys[i];
            if (o.ReusableFrom is { } template && o.Transform.Parent is null && !o.IsDestroyed) Park(o, template);
            else TearDownObject(o);
        }
        _pendingDestroys.Clear();
        Compact();
    }

    private void Compact()
    {
        if (!_needsCompaction) return;
        _needsCompaction = false;
        _byType.RemoveDestroyed();
        _fixedHooks.RemoveDestroyed();
        _frameHooks.RemoveDestroyed();
        _lateHooks.RemoveDestroyed();
        _added.RemoveAll(static c => c.IsDestroyed);
        _objects.RemoveAll(static o => o.IsDestroyed);
    }

    /// <summary>Tears down every object that does not survive scene loads; survivors keep their pending destroys.</summary>
    internal void UnloadScene()
    {
        // Most of every list goes: each is marked once here rather than once per torn-down component.
        _unloading = true;
        try
        {
            for (int i = 0; i < _objects.Count; i++)
            {
                var o = _objects[i];
                if (o.Transform.Parent is null && !o.SurvivesSceneLoads) TearDownObject(o);
            }
        }
        finally { _unloading = false; }
        _byType.MarkAllDead();
        _fixedHooks.HasDead = _frameHooks.HasDead = _lateHooks.HasDead = true;
        // Destroys asked for objects that survive the load still fall due; those of the torn-down scene go.
        _delayedDestroys.RemoveAll(static d => d.Target.IsDestroyed);
        _pendingDestroys.RemoveAll(static o => o.IsDestroyed);
        // Parked instances of the unloaded scene went with it; those of survivors stay for reuse, in their order.
        foreach (var parked in _parked.Values)
            if (parked.Count > 0) KeepLiving(parked);
        _needsCompaction = true;
        Compact();
    }

    /// <summary>Drops the destroyed from a stack of parked instances, the others keeping their order.</summary>
    private void KeepLiving(Stack<SceneObject> parked)
    {
        bool anyDead = false;
        foreach (var o in parked)
            if (o.IsDestroyed) { anyDead = true; break; }
        if (!anyDead) return;
        // The stack enumerates from its top: the living are pushed back from the bottom up.
        var living = _parkedScratch;
        foreach (var o in parked)
            if (!o.IsDestroyed) living.Add(o);
        parked.Clear();
        for (int i = living.Count - 1; i >= 0; i--) parked.Push(living[i]);
        living.Clear();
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
        var buckets = _byType.For(typeof(T));
        Component? best = null;
        for (int b = 0; b < buckets.Length; b++)
        {
            var list = buckets[b];
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!Matches(c, includeInactive)) continue;
                if (best is null || SceneOrder(c, best) < 0) best = c;
                break;
            }
        }
        return best as T;
    }

    /// <summary>Every component of a type on active objects, in scene order, appended to a caller's list.</summary>
    public void FindAllByType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        var buckets = _byType.For(typeof(T));
        if (buckets.Length == 1)
        {
            var list = buckets[0];
            for (int i = 0; i < list.Count; i++)
                if (Matches(list[i], includeInactive)) into.Add((T)(object)list[i]);
            return;
        }
        if (buckets.Length == 0) return;
        // Several types answer (a base class, an interface): merge their buckets, each already in scene order.
        if (_cursors.Length < buckets.Length) _cursors = new int[Math.Max(buckets.Length, _cursors.Length * 2)];
        var cursors = _cursors;
        Array.Clear(cursors, 0, buckets.Length);
        while (true)
        {
            int pick = -1;
            for (int b = 0; b < buckets.Length; b++)
            {
                if (cursors[b] >= buckets[b].Count) continue;
                if (pick < 0 || SceneOrder(buckets[b][cursors[b]], buckets[pick][cursors[pick]]) < 0) pick = b;
            }
            if (pick < 0) return;
            var c = buckets[pick][cursors[pick]++];
            if (Matches(c, includeInactive)) into.Add((T)(object)c);
        }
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
