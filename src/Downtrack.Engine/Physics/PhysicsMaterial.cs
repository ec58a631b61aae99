namespace Downtrack.Engine;

/// <summary>
/// Surface properties of a collider. Jitter2 keeps friction and bounce per body, so a body with several colliders
/// takes them from its first collider; static colliders each have their own body and keep their own.
/// </summary>
public record struct PhysicsMaterial(float Friction, float Bounce)
{
    public static PhysicsMaterial Default => new(0.4f, 0f);
}
