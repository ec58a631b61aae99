using System.Reflection;

namespace Downtrack.Engine;

/// <summary>
/// Calls components' own parameterless methods by name after a delay, once or repeating, in scaled time.
/// A destroyed component's calls are dropped.
/// </summary>
public sealed class Scheduler
{
    private readonly List<Entry> _entries = new();
    private readonly Dictionary<(Type, string), MethodInfo?> _methods = new();
    private readonly EngineContext _context;
    private long _sequence;

    internal Scheduler(EngineContext context) => _context = context;

    private sealed class Entry
    {
        public required Component Owner;
        public required string Name;
        public required Action Call;
        public double Due;
        public float Interval;   // negative: once
        public long Sequence;
        public bool Dead;
    }

    public int Count => _entries.Count;

    internal void Schedule(Component owner, string methodName, float delay, float interval)
    {
        if (owner.IsDestroyed) return;
        var call = Resolve(owner, methodName);
        if (call is null) return;
        if (!float.IsFinite(delay) || delay < 0) delay = 0;
        if (interval >= 0 && (!float.IsFinite(interval) || interval <= 0))
        {
            _context.Log.Error($"{owner.GetType().Name}.{methodName}: a repeat interval must be positive; it runs once.");
            interval = -1;
        }
        _entries.Add(new Entry { Owner = owner, Name = methodName, Call = call, Due = _context.Time.ScaledTotal + delay, Interval = interval, Sequence = _sequence++ });
    }

    /// <summary>Makes a delegate for a component's own method; a missing name is logged, not thrown.</summary>
    internal Action? Resolve(Component owner, string methodName)
    {
        var key = (owner.GetType(), methodName);
        if (!_methods.TryGetValue(key, out var method))
        {
            method = owner.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            _methods[key] = method;
        }
        if (method is null)
        {
            _context.Log.Error($"{owner.GetType().Name} has no parameterless method '{methodName}' to call.");
            return null;
        }
        return (Action)method.CreateDelegate(typeof(Action), owner);
    }

    internal void Cancel(Component owner, string methodName)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && e.Name == methodName) e.Dead = true;
    }

    internal void CancelAll(Component owner)
    {
        foreach (var e in _entries)
            if (e.Owner == owner) e.Dead = true;
    }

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
            try { next.Call(); }
            catch (Exception ex) { _context.Log.Error($"{next.Owner.GetType().Name}.{next.Name} failed: {ex}"); }
            if (next.Interval >= 0) next.Sequence = _sequence++;
        }
        _entries.RemoveAll(static e => e.Dead);
    }
}
