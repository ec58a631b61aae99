using System.Collections;

namespace Downtrack.Engine;

/// <summary>What a routine yields to wait a number of scaled seconds. Yielding null waits one frame.</summary>
public sealed class Wait
{
    public Wait(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>A running routine; <see cref="IsRunning"/> turns false when it ends or its owner is destroyed.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Routine(Component owner) => Owner = owner;
    public Component Owner { get; }
    internal double WakeAt;
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Steps component routines once a frame, after the frame hooks, in scaled time.</summary>
public sealed class Routines
{
    private readonly List<Routine> _running = new();
    private readonly EngineContext _context;

    internal Routines(EngineContext context) => _context = context;

    public int Count => _running.Count;

    /// <summary>Starts a routine and runs it up to its first wait at once.</summary>
    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner);
        r.Stack.Push(body);
        if (owner.IsDestroyed) { r.IsRunning = false; return r; }
        owner.EverRanRoutine = true;
        _running.Add(r);
        Step(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        if (!owner.EverRanRoutine) return;
        foreach (var r in _running)
            if (r.Owner == owner) r.IsRunning = false;
    }

    internal void RunDue()
    {
        var now = _context.Time.ScaledTotal + 1e-9;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning || r.WakeAt > now) continue;
            if (r.Owner.IsDestroyed) { r.IsRunning = false; continue; }
            Step(r);
        }
        _running.RemoveAll(static r => !r.IsRunning);
    }

    private void Step(Routine r)
    {
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                _context.Log.Error($"A routine of {r.Owner.GetType().Name} on '{r.Owner.Object.Name}' failed: {e}");
                r.IsRunning = false;
                return;
            }
            if (!r.IsRunning) return;   // stopped from inside
            if (!more) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case Wait w:
                    r.WakeAt = _context.Time.ScaledTotal + Math.Max(0, w.Seconds);
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    r.WakeAt = _context.Time.ScaledTotal + 1e-6;   // next frame
                    return;
            }
        }
        r.IsRunning = false;
    }
}
