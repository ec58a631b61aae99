using Downtrack.Engine;

namespace Downtrack.Engine.Tests;

/// <summary>A context and loop with one scene built from a delegate, ticked at 60 fps.</summary>
internal sealed class TestGame
{
    public const float Frame = 1f / 60f;

    public TestGame(Action<World> build, EngineOptions? options = null, string sceneName = "Test")
    {
        Context = new EngineContext(options);
        Context.Scenes.Register(new SceneDefinition(0, sceneName, build));
        Loop = new EngineLoop(Context);
        Loop.Start("0");
    }

    public EngineContext Context { get; }
    public EngineLoop Loop { get; }
    public World World => Context.World;

    public void Frames(int n, float dt = Frame)
    {
        for (int i = 0; i < n; i++) Loop.Tick(dt);
    }
}

/// <summary>Writes every hook it hears into a shared journal, tagged with its label.</summary>
internal sealed class Recorder : Component
{
    public required List<string> Journal;
    public required string Label;

    private void Note(string hook) => Journal.Add($"{Label}.{hook}");
    protected internal override void OnCreated() => Note("created");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnFirstFrame() => Note("first");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnLateFrame() => Note("late");
    protected internal override void OnFixedStep() => Note("fixed");
    protected internal override void OnDestroyed() => Note("destroyed");
}

/// <summary>A physics slot that only notes when it steps.</summary>
internal sealed class StepNoter : IPhysicsSystem
{
    public required List<string> Journal;
    public List<float> Steps { get; } = new();
    public void Step(float stepLength) { Steps.Add(stepLength); Journal.Add("physics"); }
}
