using System.Collections;
using System.Numerics;

namespace Downtrack.Engine;

/// <summary>
/// One behaviour on a scene object. The world calls the hooks on the main thread, in the order objects were
/// created and then in the order components sit on their object.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject Object { get; private set; } = null!;
    public Transform Transform => Object.Transform;
    public EngineContext Context => Object.World.Context;
    public World World => Object.World;

    /// <summary>Position of this component on its object, used for ordering.</summary>
    internal int IndexOnObject { get; private set; }
    internal bool WasCreated { get; set; }
    internal bool IsLive { get; set; }
    internal bool NeedsFirstFrame { get; set; } = true;
    internal bool InFirstFrameQueue { get; set; }

    /// <summary>
    /// Whether a call was ever scheduled or bound for this component, or a routine started: one never so marked has
    /// nothing to cancel when it is destroyed (an unload tears down thousands, each else walking every pending call).
    /// </summary>
    internal bool EverScheduled { get; set; }
    internal bool EverRanRoutine { get; set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether the component wants its hooks; the object must also be active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Object is not null) World.OnActivationChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Object is not null && Object.ActiveInHierarchy;

    internal void Attach(SceneObject owner, int index)
    {
        Object = owner;
        IndexOnObject = index;
    }

    // Hooks. Each is called only while the component is active and enabled.
    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnCollisionBegin(Collision collision) { }
    protected internal virtual void OnCollisionContinue(Collision collision) { }
    protected internal virtual void OnCollisionEnd(Collision collision) { }
    protected internal virtual void OnTriggerEnter(SceneObject other) { }
    protected internal virtual void OnTriggerExit(SceneObject other) { }
    protected internal virtual void OnBecameInvisible() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>Which hooks a subclass overrides; lets the world skip components with nothing to do.</summary>
    internal HookSet Hooks { get; set; }

    // Conveniences over the world and the context.
    protected EngineTime Time => Context.Time;
    protected InputSnapshot Input => Context.Input;
    protected Log Log => Context.Log;

    public T? Get<T>() where T : class => Object.Get<T>();
    public T? FindByType<T>() where T : class => World.FindByType<T>();
    public void FindAllByType<T>(List<T> into) where T : class => World.FindAllByType(into);
    public SceneObject? FindByTag(string tag) => World.FindByTag(tag);

    public SceneObject Instantiate(Template template) => World.Instantiate(template);
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation) => World.Instantiate(template, position, rotation);

    public void Destroy(SceneObject target, float delaySeconds = 0) => World.Destroy(target, delaySeconds);
    public void DestroyComponent(Component target) => World.DestroyComponent(target);

    /// <summary>Calls one of this component's own parameterless methods by name after a delay in scaled seconds.</summary>
    public void Schedule(string methodName, float delaySeconds) => Context.Scheduler.Schedule(this, methodName, delaySeconds, -1f);

    /// <summary>Calls a method by name after a delay and then every interval, in scaled seconds.</summary>
    public void ScheduleRepeating(string methodName, float delaySeconds, float intervalSeconds) =>
        Context.Scheduler.Schedule(this, methodName, delaySeconds, intervalSeconds);

    /// <summary>
    /// Makes ready, ahead of play, a method this component will schedule or name as a rotation's completion: it is
    /// looked up and room is made for one pending call, so the first such call in play allocates nothing.
    /// </summary>
    public void PrepareCall(string methodName) => Context.Scheduler.Prepare(this, methodName);

    public void CancelScheduled(string methodName) => Context.Scheduler.Cancel(this, methodName);
    public bool IsScheduled(string methodName) => Context.Scheduler.IsScheduled(this, methodName);

    /// <summary>Runs an iterator that may yield <see cref="Wait"/> (scaled seconds) or null (next frame).</summary>
    public Routine StartRoutine(IEnumerator routine) => Context.Routines.Start(this, routine);
    public void StopRoutines() => Context.Routines.StopAll(this);

    public override string ToString() => $"{GetType().Name} on {Object?.Name}";
}
