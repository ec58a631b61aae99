using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// Hands a share of a body's velocity to the particle emitter on its object, so an effect at a fast racer (its
/// dust) trails just behind it instead of staying where it was thrown up. Drawing only: nothing reads particles.
/// </summary>
public sealed class CarryVelocity : Component
{
    public RigidBody? body;
    /// <summary>How much of the body's velocity the particles keep; below 1 they fall back behind it.</summary>
    public float share = 0.85f;
    /// <summary>
    /// Follow the player's racer instead of a set body, taken each time the effect is switched on: a pick-up
    /// sparkle, made once and handed out again at every coin, stays round the player's racer.
    /// </summary>
    public bool ofPlayer;

    private ParticleEmitter? _emitter;

    protected override void OnEnabled()
    {
        if (ofPlayer) body = Player.instance is { IsDestroyed: false } player ? player.Get<RigidBody>() : null;
    }

    protected override void OnFirstFrame() => _emitter = Get<ParticleEmitter>();

    protected override void OnFrame()
    {
        if (_emitter is not null && body is { Object.IsDestroyed: false }) _emitter.CarriedVelocity = body.Velocity * share;
    }
}
