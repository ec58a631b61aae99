using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>One axle of a <see cref="CarDriver"/>: its wheel in the physics, the wheel that is drawn, and what it does.</summary>
public sealed class AxleInfo
{
    public WheelCollider? leftWheelCollider;
    public SceneObject? leftWheelMesh;
    public bool motor;
    public bool steering;
}
