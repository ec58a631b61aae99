using System.Reflection;

namespace Downtrack.Engine;

/// <summary>
/// Calls components' own parameterless methods by name after a delay, once or repeating, in scaled time.
/// A destroyed component's calls are dropped.
/// </summary>
public sealed class Scheduler
{
    private readonly List<Entry> _entries = new();
    private readonly Stack<Entry> _spare = new();
    private readonly Dictionary<(Type, string), Call?> _methods = new();
    // Bound delegates per component and method, so scheduling the same call again allocates nothing.
    private readonly Dictionary<(Component, string), Action> _bound = new();
    private readonly EngineContext _context;
    private long _sequence;
    // Calls prepared since the scene load counted in _preparedLoads.
    private int _prepared, _preparedLoads = -1;

    internal Scheduler(EngineContext context) => _context = context;

    /// <summary>
    /// A method found by name, once per type, with a delegate that takes its owner: binding a delegate to each new
    /// owner would allocate in play, and reflection's own invoke allocates on a method's first calls.
    /// </summary>
    private sealed class Call(MethodInfo method)
    {
        public readonly MethodInfo Method = method;
        public readonly Action<Component>? Open = OpenDelegate(method);

        public void Invoke(Component owner)
        {
            if (Open is not null) Open(owner);
            else Method.Invoke(owner, null);
        }

        private static Action<Component>? OpenDelegate(MethodInfo method)
        {
            var type = method.DeclaringType;
            if (method.ReturnType != typeof(void) || type is null || !typeof(Component).IsAssignableFrom(type) || type.ContainsGenericParameters)
                return null;
            return (Action<Component>)typeof(Call).GetMethod(nameof(Typed), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(type).Invoke(null, [method])!;
        }

        private static Action<Component> Typed<T>(MethodInfo method) where T : Component
        {
            var call = method.CreateDelegate<Action<T>>();
            return owner => call((T)owner);
        }
    }

    private sealed class Entry
    {
        public Component Owner = null!;
        public string Name = "";
        public Call Method = null!;
        public double Due;
        public float Interval;   // negative: once
        public long Sequence;
        public bool Dead;
    }

    public int Count => _entries.Count;

    /// <summary>Entries kept for reuse by the next calls.</summary>
    internal int SpareCount => _spare.Count;

    internal void Schedule(Component owner, string methodName, float delay, float interval)
    {
        if (owner.IsDestroyed) return;
        var method = ResolveMethod(owner, methodName);
        if (method is null) return;
        if (!float.IsFinite(delay) || delay < 0) delay = 0;
        if (interval >= 0 && (!float.IsFinite(interval) || interval <= 0))
        {
            _context.Log.Error($"{owner.GetType().Name}.{methodName}: a repeat interval must be positive; it runs once.");
            interval = -1;
        }
        var entry = _spare.Count > 0 ? _spare.Pop() : new Entry();
        entry.Owner = owner;
        entry.Name = methodName;
        entry.Method = method;
        entry.Due = _context.Time.ScaledTotal + delay;
        entry.Interval = interval;
        entry.Sequence = _sequence++;
        entry.Dead = false;
        owner.EverScheduled = true;
        _entries.Add(entry);
    }

    /// <summary>
    /// Looks a method up and binds it ahead of play, with room for one more pending call. The room is counted per
    /// scene load (spares left from the last scene count towards it), so reloading a scene does not add to it.
    /// </summary>
    internal void Prepare(Component owner, string methodName)
    {
        if (owner.IsDestroyed || Resolve(owner, methodName) is null) return;
        int loads = _context.Scenes.Loads.Count;
        if (loads != _preparedLoads) (_preparedLoads, _prepared) = (loads, 0);
        _prepared++;
        while (_spare.Count < _prepared) _spare.Push(new Entry());
        _entries.EnsureCapacity(_entries.Count + _spare.Count);
    }

    /// <summary>Makes a delegate for a component's own method; a missing name is logged, not thrown.</summary>
    internal Action? Resolve(Component owner, string methodName)
    {
        if (_bound.TryGetValue((owner, methodName), out var bound)) return bound;
        var method = ResolveMethod(owner, methodName);
        if (method is null) return null;
        // A method that returns a value cannot be bound as an Action: it is called through its lookup instead.
        bound = method.Method.ReturnType == typeof(void) ? (Action)method.Method.CreateDelegate(typeof(Action), owner) : Later(method, owner);
        owner.EverScheduled = true;
        _bound[(owner, methodName)] = bound;
        return bound;
    }

    // Kept out of Resolve: a lambda there would make every call of it allocate its captures, found or not.
    private static Action Later(Call method, Component owner) => () => method.Invoke(owner);

    /// <summary>A component's own parameterless method by name, looked up once per type; a missing one is logged.</summary>
    private Call? ResolveMethod(Component owner, string methodName)
    {
        var key = (owner.GetType(), methodName);
        if (!_methods.TryGetValue(key, out var method))
        {
            var found = owner.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            method = found is null ? null : new Call(found);
            _methods[key] = method;
        }
        if (method is null) _context.Log.Error($"{owner.GetType().Name} has no parameterless method '{methodName}' to call.");
        return method;
    }

    internal void Cancel(Component owner, string methodName)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && e.Name == methodName) e.Dead = true;
    }

    /// <summary>Drops a destroyed component's calls and its bound delegates.</summary>
    internal void CancelAll(Component owner)
    {
        if (!owner.EverScheduled) return;
        foreach (var e in _entries)
            if (e.Owner == owner) e.Dead = true;
        if (_bound.Count == 0) return;
        foreach (var key in _bound.Keys)
            if (key.Item1 == owner) _forget.Add(key);
        foreach (var key in _forget) _bound.Remove(key);
        _forget.Clear();
    }

    private readonly List<(Component, string)> _forget = new();

    internal bool IsScheduled(Component owner, string methodName)
    {
        foreach (var e in _entries)
            if (!e.Dead && e.Owner == owner && e.Name == methodName) return true;
        return false;
    }

    /// <summary>Runs every call that is due by now, earliest first; a repeating call fires at most once a frame.</summary>
    internal void RunDue()
    {
        var now = _context.Time.ScaledTotal + 1e-9;
        int count = _entries.Count;
        while (true)
        {
            Entry? next = null;
            for (int i = 0; i < count; i++)
            {
                var e = _entries[i];
                if (e.Dead || e.Due > now) continue;
                if (next is null || e.Due < next.Due || (e.Due == next.Due && e.Sequence < next.Sequence)) next = e;
            }
            if (next is null) break;
            if (next.Owner.IsDestroyed) { next.Dead = true; continue; }
            if (next.Interval < 0) next.Dead = true;
            else { next.Due += next.Interval; if (next.Due <= now) next.Due = now + 1e-6; }
            try { next.Method.Invoke(next.Owner); }
            catch (TargetInvocationException ex) { _context.Log.Error($"{next.Owner.GetType().Name}.{next.Name} failed: {ex.InnerException ?? ex}"); }
            catch (Exception ex) { _context.Log.Error($"{next.Owner.GetType().Name}.{next.Name} failed: {ex}"); }
            if (next.Interval >= 0) next.Sequence = _sequence++;
        }
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Dead) { _entries[kept++] = e; continue; }
            e.Owner = null!;
            e.Method = null!;
            _spare.Push(e);
        }
        _entries.RemoveRange(kept, _entries.Count - kept);
    }
}
