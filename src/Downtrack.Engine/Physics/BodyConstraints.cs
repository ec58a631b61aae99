namespace Downtrack.Engine;

/// <summary>
/// Motion a rigid body may not make. Position locks are along world axes; rotation locks are about the body's own
/// axes, so a racer locked about Y and Z keeps rolling about its own axle after it yaws or rolls.
/// </summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}
