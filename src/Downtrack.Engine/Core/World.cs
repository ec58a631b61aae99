using System.Numerics;

namespace Downtrack.Engine;

/// <summary>
/// Every scene object and component of one engine context, and the calling of their hooks in a fixed order:
/// object creation order first, then component order on the object.
/// </summary>
public sealed partial class World
{
    private readonly List<SceneObject> _objects = new();
    private readonly ComponentsByType _byType = new();      // every component, by type, in scene order
    private readonly SceneOrderList _fixedHooks = new();    // components with each per-frame hook, in scene order
    private readonly SceneOrderList _frameHooks = new();
    private readonly SceneOrderList _lateHooks = new();
    private readonly List<Component> _added = new();        // added since the last merge into the hook lists
    private readonly List<Component> _mergeBatch = new();
    private readonly List<Component> _mergeScratch = new();
    private readonly List<Component> _firstFramePending = new();
    private int[] _cursors = new int[8];
    private readonly List<Component> _wakeQueue = new();
    private readonly List<(SceneObject Target, double Due)> _delayedDestroys = new();
    private readonly List<SceneObject> _pendingDestroys = new();
    private readonly Dictionary<Template, Stack<SceneObject>> _parked = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _parkedScratch = new();
    private readonly HookSets _hooks = new();
    private long _nextOrder;
    private int _batchDepth;
    private bool _needsCompaction;
    private bool _unloading;

    internal World(EngineContext context) => Context = context;

    public EngineContext Context { get; }

    /// <summary>Live objects in creation order (destroyed ones leave at the end of the frame).</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Makes an object, as a root or under a parent.</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name, _nextOrder++);
        _objects.Add(obj);
        // Room for a delayed and a pending destroy of every object, taken as objects are made: a row of coins each
        // asking for one as they are picked, and going together, grows nothing in play.
        if (_delayedDestroys.Capacity < _objects.Capacity)
        {
            _delayedDestroys.Capacity = _objects.Capacity;
            _pendingDestroys.Capacity = _objects.Capacity;
        }
        // A new object has no components and no children yet: joining its parent wakes nothing.
        if (parent is not null) obj.Transform.JoinAsNew(parent.Transform);
        return obj;
    }

    /// <summary>
    /// Groups creation work (a scene or a template) so that every component of the group is woken only once
    /// the whole group exists, in order: each component gets created, then enabled.
    /// </summary>
    public void Batch(Action build)
    {
        _batchDepth++;
        try { build(); }
        finally
        {
            _batchDepth--;
            if (_batchDepth == 0) FlushWakeQueue();
        }
    }

    public SceneObject Instantiate(Template template) => Instantiate(template, template.Position, template.Rotation);

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation)
    {
        if (template.Reusable && Unpark(template) is { } reused)
        {
            reused.Transform.SetPose(position, rotation);
            reused.SetActive(true);
            return reused;
        }
        return Build(template, position, rotation);
    }

    // Apart from Instantiate, whose reuse path would otherwise allocate this method's closure too.
    private SceneObject Build(Template template, Vector3 position, Quaternion rotation)
    {
        SceneObject root = null!;
        Batch(() =>
        {
            root = Create(template.Name);
            root.Transform.SetPose(position, rotation);
            template.Build(root);
            if (template.Reusable) root.ReusableFrom = template;
        });
        return root;
    }

    /// <summary>
    /// Builds instances of a reusable template ahead of play and parks them, so that play's instantiations of it,
    /// up to that many alive at once, reuse them instead of building (a scene does this while it is built, where
    /// allocating is fine). The instances wake only when handed out.
    /// </summary>
    public void Prewarm(Template template, int count)
    {
        if (!template.Reusable) throw new ArgumentException($"Template '{template.Name}' is not reusable; only reusable templates are kept for reuse.", nameof(template));
        for (int i = 0; i < count; i++)
        {
            SceneObject root = null!;
            Batch(() =>
            {
                root = Create(template.Name);
                // Switched off before the batch wakes anything: a parked instance has not been created yet.
                root.SetActive(false);
                template.Build(root);
                root.ReusableFrom = template;
            });
            root.Transform.SetPose(template.Position, template.Rotation);
            root.IsParked = true;
            if (!_parked.TryGetValue(template, out var parked)) _parked[template] = parked = new Stack<SceneObject>();
            parked.Push(root);
        }
    }

    /// <summary>How many instances of a reusable template are parked, ready for reuse.</summary>
    public int ParkedCount(Template template) => _parked.TryGetValue(template, out var parked) ? parked.Count : 0;

    private SceneObject? Unpark(Template template)
    {
        if (!_parked.TryGetValue(template, out var parked)) return null;
        while (parked.Count > 0)
        {
            var o = parked.Pop();
            o.IsParked = false;
            if (!o.IsDestroyed) return o;
        }
        return null;
    }

    /// <summary>Switches a destroyed instance of a reusable template off and keeps it for the next instantiation.</summary>
    private void Park(SceneObject root, Template template)
    {
        if (root.IsParked) return;
        root.IsParked = true;
        root.SetActive(false);
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            if (_delayedDestroys[i].Target == root) _delayedDestroys.RemoveAt(i);
        if (!_parked.TryGetValue(template, out var parked)) _parked[template] = parked = new Stack<SceneObject>();
        parked.Push(root);
    }

    /// <summary>Destroys an object and its children at the end of this frame, or after a delay in scaled seconds.</summary>
    public void Destroy(SceneObject target, float delaySeconds = 0)
    {
        if (target.IsDestroyed) return;
        if (delaySeconds > 0) _delayedDestroys.Add((target, Context.Time.ScaledTotal + delaySeconds));
        else if (!_pendingDestroys.Contains(target)) _pendingDestroys.Add(target);
    }

    /// <summary>Removes one component at once: disabled, then destroyed.</summary>
    public void DestroyComponent(Component component)
    {
        if (component.IsDestroyed) return;
        TearDown(component);
        var obj = component.Object;
        obj.RemoveComponent(component);
        _needsCompaction = true;
        if ((component.Hooks & HookSet.BecameInvisible) != 0 && --obj.BecameInvisibleListeners == 0 && !obj.IsDestroyed)
            Context.Visibility.OnListenersChanged(obj);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void KeepAcrossSceneLoads(SceneObject obj)
    {
        obj.Transform.SetParent(null);
        obj.SurvivesSceneLoads = true;
    }

    internal void OnComponentAdded(Component component)
    {
        component.Hooks = _hooks.For(component.GetType());
        _byType.Add(component);
        if ((component.Hooks & HookSet.PerFrame) != 0) _added.Add(component);
        // Renderers of an object that now listens for "became invisible" are tested every frame from now on.
        if ((component.Hooks & HookSet.BecameInvisible) != 0 && ++component.Object.BecameInvisibleListeners == 1)
            Context.Visibility.OnListenersChanged(component.Object);
        if (_batchDepth > 0) _wakeQueue.Add(component);
        else Refresh(component);
    }

    internal void OnActivationChanged(SceneObject obj)
    {
        if (_batchDepth > 0) { QueueSubtree(obj); return; }
        RefreshSubtree(obj);
    }

    internal void OnActivationChanged(Component component)
    {
        if (_batchDepth > 0) { _wakeQueue.Add(component); return; }
        Refresh(component);
    }

    internal void OnHierarchyChanged(SceneObject obj) => OnActivationChanged(obj);

    private void QueueSubtree(SceneObject obj)
    {
        foreach (var c in obj.Components) _wakeQueue.Add(c);
        for (int i = 0; i < obj.Transform.ChildCount; i++) QueueSubtree(obj.Transform.GetChild(i).Object);
    }

    private void RefreshSubtree(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) Refresh(comps[i]);
        for (int i = 0; i < obj.Transform.ChildCount; i++) RefreshSubtree(obj.Transform.GetChild(i).Object);
    }

    private void FlushWakeQueue()
    {
        // Waking may queue more (a component that instantiates in its created hook); drain until empty.
        for (int i = 0; i < _wakeQueue.Count; i++) Refresh(_wakeQueue[i]);
        _wakeQueue.Clear();
    }

    /// <summary>Brings a component's live state in line with its object's activity and its enabled flag.</summary>
    private void Refresh(Component c)
    {
        if (c.IsDestroyed || c.Object.IsDestroyed) return;
        bool objectActive = c.Object.ActiveInHierarchy;
        // A hook the component's type does not override is the base's empty one: it is not called.
        var hooks = c.Hooks;
        if (objectActive && !c.WasCreated)
        {
            c.WasCreated = true;
            if ((hooks & HookSet.Created) != 0)
            {
                Guard(c, static x => x.OnCreated(), "created");
                if (c.IsDestroyed || !c.Object.ActiveInHierarchy) return;
            }
        }
        bool shouldLive = objectActive && c.Enabled && c.WasCreated;
        if (shouldLive && !c.IsLive)
        {
            c.IsLive = true;
            if ((hooks & HookSet.Enabled) != 0) Guard(c, static x => x.OnEnabled(), "enabled");
            if (c.NeedsFirstFrame && !c.InFirstFrameQueue && (hooks & HookSet.FirstFrame) != 0)
            {
                c.InFirstFrameQueue = true;
                _firstFramePending.Add(c);
            }
        }
        else if (!shouldLive && c.IsLive)
        {
            c.IsLive = false;
            if ((hooks & HookSet.Disabled) != 0) Guard(c, static x => x.OnDisabled(), "disabled");
        }
    }

    private void TearDown(Component c)
    {
        if (c.IsDestroyed) return;
        var hooks = c.Hooks;
        if (c.IsLive)
        {
            c.IsLive = false;
            if ((hooks & HookSet.Disabled) != 0) Guard(c, static x => x.OnDisabled(), "disabled");
        }
        c.IsDestroyed = true;
        // A scene unload marks every list at once when it is done.
        if (!_unloading) MarkDead(c);
        if (c.WasCreated && (hooks & HookSet.Destroyed) != 0) Guard(c, static x => x.OnDestroyed(), "destroyed");
        if (c.EverScheduled) Context.Scheduler.CancelAll(c);
        if (c.EverRanRoutine) Context.Routines.StopAll(c);
    }

    private void MarkDead(Component c)
    {
        _byType.MarkDead(c);
        if ((c.Hooks & HookSet.FixedStep) != 0) _fixedHooks.HasDead = true;
        if ((c.Hooks & HookSet.Frame) != 0) _frameHooks.HasDead = true;
        if ((c.Hooks & HookSet.LateFrame) != 0) _lateHooks.HasDead = true;
    }

    private void TearDownObject(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        for (int i = obj.Transform.ChildCount - 1; i >= 0; i--) TearDownObject(obj.Transform.GetChild(i).Object);
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) TearDown(comps[i]);
        obj.IsDestroyed = true;
        obj.Transform.DetachFromParentForDestroy();
        _needsCompaction = true;
    }

    /// <summary>Runs a hook, logging (not propagating) a failure so one broken component cannot stop the game.</summary>
    internal void Guard(Component c, Action<Component> hook, string what)
    {
        try { hook(c); }
        catch (Exception e) { Context.Log.Error($"{c.GetType().Name} on '{c.Object.Name}' failed in its {what} hook: {e}"); }
    }
}
