namespace Downtrack.Engine;

/// <summary>The physics slot of the context: stepped once per fixed step, after the components' step hooks.</summary>
public interface IPhysicsSystem
{
    /// <summary>Advances the simulation by one fixed step and delivers contact and trigger reports.</summary>
    void Step(float stepLength);
}

/// <summary>A per-frame engine service run after the late-frame hooks (audio, visibility, particles).</summary>
public interface IFrameSystem
{
    void Update(EngineContext context);

    /// <summary>Whether it also runs while the game is covered (<see cref="Suspension"/>): true for what serves the cover.</summary>
    bool RunsWhileSuspended => false;
}
