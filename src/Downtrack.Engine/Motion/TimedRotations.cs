using System.Numerics;

namespace Downtrack.Engine;

/// <summary>
/// Turns transforms to given Euler angles over a duration, the shortest way, in scaled time, optionally calling
/// a method of the caller by name when done. Rotations are never cancelled. When a new rotation starts on a
/// transform that is already turning, the newer one drives the pose from then on; the older one stops moving
/// it but still completes (and calls its method) at its own end time.
/// </summary>
public sealed class TimedRotations
{
    private readonly List<Turn> _turns = new();
    private readonly List<Turn> _finished = new();
    private readonly Stack<Turn> _spare = new();
    private readonly EngineContext _context;
    private long _sequence;

    internal TimedRotations(EngineContext context) => _context = context;

    private sealed class Turn
    {
        public Transform Target = null!;
        public Quaternion From;
        public Quaternion To;
        public float Duration;
        public float Elapsed;
        public Action? OnDone;
        public Component? Caller;
        public long Sequence;
        public bool Superseded;
    }

    public int Count => _turns.Count;

    /// <summary>
    /// Room for this many more turns at once, made ahead of play (a racer's swerve and its swing back, started from
    /// the swerve's completion, are four turns alive together), so the first ones in play allocate nothing.
    /// </summary>
    public void AddRoom(int turns)
    {
        for (int i = 0; i < turns; i++) _spare.Push(new Turn());
        int room = _turns.Count + _spare.Count;
        _turns.EnsureCapacity(room);
        _finished.EnsureCapacity(room);
    }

    /// <summary>Starts turning <paramref name="target"/> (world rotation) to <paramref name="eulerDegrees"/>.</summary>
    public void RotateTo(Transform target, Vector3 eulerDegrees, float duration, Component? caller = null, string? onComplete = null)
    {
        foreach (var t in _turns)
            if (t.Target == target) t.Superseded = true;
        Action? done = null;
        if (caller is not null && onComplete is not null) done = _context.Scheduler.Resolve(caller, onComplete);
        // Turns are reused, so swerves and swings back in a long race allocate nothing.
        var turn = _spare.Count > 0 ? _spare.Pop() : new Turn();
        turn.Target = target;
        turn.From = target.Rotation;
        turn.To = Euler.ToQuaternion(eulerDegrees);
        turn.Duration = float.IsFinite(duration) ? Math.Max(0, duration) : 0;
        turn.Elapsed = 0;
        turn.OnDone = done;
        turn.Caller = caller;
        turn.Sequence = _sequence++;
        turn.Superseded = false;
        _turns.Add(turn);
    }

    internal void Advance(float scaledDelta)
    {
        // Finished turns leave the list before any completion runs: a completion may start new rotations
        // (a swing back after a swerve), and those must meet a list of live turns only.
        int kept = 0;
        for (int i = 0; i < _turns.Count; i++)
        {
            var t = _turns[i];
            t.Elapsed += scaledDelta;
            bool finished = t.Elapsed >= t.Duration;
            if (t.Target.Object.IsDestroyed) { t.Superseded = true; }
            else if (!t.Superseded)
            {
                float k = finished || t.Duration <= 0 ? 1f : t.Elapsed / t.Duration;
                t.Target.Rotation = Quaternion.Slerp(t.From, t.To, k);
            }
            if (finished) _finished.Add(t);
            else _turns[kept++] = t;
        }
        _turns.RemoveRange(kept, _turns.Count - kept);

        for (int i = 0; i < _finished.Count; i++)
        {
            var t = _finished[i];
            if (t.OnDone is null || t.Caller is not { IsDestroyed: false } caller) continue;
            try { t.OnDone(); }
            catch (Exception e) { _context.Log.Error($"The rotation completion {caller.GetType().Name} failed: {e}"); }
        }
        for (int i = 0; i < _finished.Count; i++)
        {
            var t = _finished[i];
            t.Target = null!;
            t.OnDone = null;
            t.Caller = null;
            _spare.Push(t);
        }
        _finished.Clear();
    }
}
