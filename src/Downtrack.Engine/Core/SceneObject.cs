namespace Downtrack.Engine;

/// <summary>
/// A named, tagged node of a scene with a transform and an ordered list of components.
/// Objects are made through the <see cref="World"/> (directly, by a scene builder or by a template).
/// </summary>
public sealed class SceneObject
{
    // Room for two from the start: most objects of a scene carry one or two components (the list's own first
    // growth would give every object room for four).
    private readonly List<Component> _components = new(2);
    private bool _activeSelf = true;
    private int _nextComponentIndex;   // never reused, so a component added after a removal still sorts last

    internal SceneObject(World world, string name, long order)
    {
        World = world;
        Name = name;
        Order = order;
        Transform = new Transform(this);
    }

    public World World { get; }
    public EngineContext Context => World.Context;
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }

    /// <summary>Creation order in the world; hooks run in this order.</summary>
    public long Order { get; }

    /// <summary>The reusable template this root was made from: destroying it parks it for that template's next instance.</summary>
    internal Template? ReusableFrom { get; set; }

    /// <summary>Kept, switched off, for its template's next instance.</summary>
    internal bool IsParked { get; set; }

    /// <summary>Roots marked so keep living when another scene loads.</summary>
    public bool SurvivesSceneLoads { get; set; }

    public bool IsDestroyed { get; internal set; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent?.Object.ActiveInHierarchy ?? true);

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Components on it (enabled or not) that override the became-invisible hook: its renderers are watched.</summary>
    internal int BecameInvisibleListeners { get; set; }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        var was = ActiveInHierarchy;
        _activeSelf = active;
        if (was != ActiveInHierarchy) World.OnActivationChanged(this);
    }

    /// <summary>Adds a component (its fields already filled) and wakes it if the object is live.</summary>
    public T Add<T>(T component) where T : Component
    {
        if (component.Object is not null) throw new InvalidOperationException("A component belongs to one object only.");
        component.Attach(this, _nextComponentIndex++);
        _components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    public T Add<T>() where T : Component, new() => Add(new T());

    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first component of this type on this object or any descendant, depth first, in child order.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = Get<T>();
        if (own is not null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).Object.GetInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetAllInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).Object.GetAllInChildren(into, includeInactive);
    }

    /// <summary>Makes a child object of this one, at the parent's origin.</summary>
    public SceneObject CreateChild(string name) => World.Create(name, this);

    internal void OnParentChanged() => World.OnHierarchyChanged(this);

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public override string ToString() => $"{Name} [{Tag}]";
}
