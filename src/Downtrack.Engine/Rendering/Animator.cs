namespace Downtrack.Engine;

/// <summary>
/// A procedural animation: poses the children of the animated object for a time in seconds since the clip
/// started. Looping clips wrap their time; one-shot clips hold their last pose or hand over to
/// <see cref="Next"/> when they end.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, Action<Transform, float> pose)
    {
        Name = name;
        Length = MathF.Max(1e-3f, length);
        Loop = loop;
        Pose = pose;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    /// <summary>Called with the animated object's transform and the clip time.</summary>
    public Action<Transform, float> Pose { get; }
    /// <summary>The state a one-shot clip passes to when it ends (null: stay).</summary>
    public string? Next { get; init; }
}

/// <summary>
/// A state machine of named states, each playing a clip, switched by named triggers. A trigger that has a
/// transition from the current state (or from any state) switches at once and restarts the new state's clip;
/// a trigger with no transition from here is ignored. The clip poses the object's children every frame in
/// scaled time.
/// </summary>
public sealed class Animator : Component
{
    public const string AnyState = "*";

    private readonly Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);
    private readonly List<(string From, string Trigger, string To)> _transitions = new();
    private string _entry = "";

    public string CurrentState { get; private set; } = "";
    /// <summary>Seconds since the current state began.</summary>
    public float StateTime { get; private set; }
    public float Speed = 1f;

    /// <summary>Triggers set so far, oldest first (kept short: the last 16).</summary>
    public IReadOnlyList<string> TriggerHistory => _history;
    // Room for all of it from the start: the first triggers of a race (a rival landing, its dance) grow nothing.
    private readonly List<string> _history = new(HistoryLength);
    private const int HistoryLength = 16;

    public IReadOnlyCollection<string> States => _states.Keys;

    /// <summary>Adds a state; the first one added is where the animator starts.</summary>
    public Animator AddState(string name, AnimationClip clip)
    {
        _states[name] = clip;
        if (_entry.Length == 0)
        {
            _entry = name;
            if (CurrentState.Length == 0) CurrentState = name;
        }
        return this;
    }

    /// <summary>A transition from a state (or <see cref="AnyState"/>) to another when a trigger is set.</summary>
    public Animator AddTransition(string from, string trigger, string to)
    {
        _transitions.Add((from, trigger, to));
        return this;
    }

    public void SetTrigger(string name)
    {
        if (_history.Count == HistoryLength) _history.RemoveAt(0);
        _history.Add(name);
        string? target = null;
        foreach (var (from, trigger, to) in _transitions)
        {
            if (trigger != name) continue;
            if (from == CurrentState) { target = to; break; }
            if (from == AnyState) target ??= to;
        }
        if (target is null) return;
        if (!_states.ContainsKey(target))
        {
            Log.Error($"Animator on '{Object.Name}': trigger '{name}' leads to a missing state '{target}'.");
            return;
        }
        Enter(target);
    }

    /// <summary>Goes to a state directly (content uses it for set-up).</summary>
    public void Play(string state)
    {
        if (_states.ContainsKey(state)) Enter(state);
    }

    private void Enter(string state)
    {
        CurrentState = state;
        StateTime = 0;
        PoseNow();
    }

    protected internal override void OnFrame()
    {
        if (!_states.TryGetValue(CurrentState, out var clip)) return;
        StateTime += Time.FrameDelta * Speed;
        if (!clip.Loop && StateTime >= clip.Length && clip.Next is { } next && _states.ContainsKey(next))
        {
            Enter(next);
            return;
        }
        PoseNow();
    }

    private void PoseNow()
    {
        if (!_states.TryGetValue(CurrentState, out var clip)) return;
        float t = clip.Loop ? StateTime % clip.Length : MathF.Min(StateTime, clip.Length);
        try { clip.Pose(Transform, t); }
        catch (Exception e) { Log.Error($"Animator on '{Object.Name}': clip '{clip.Name}' failed: {e.Message}"); }
    }
}
