using Downtrack.Engine;

namespace Downtrack.Game;

#pragma warning disable CS8981 // the game's own lower-case name

/// <summary>A single driven wheel: a small constant torque on the rear wheel, the centre of mass held at a marker.</summary>
public sealed class wheelscript : Component
{
    public WheelCollider? rearWheel1;
    public WheelCollider? frontWheel1;
    public Transform? com;
    private float motor_max = 5f;
    private RigidBody? rb;

    public float MotorMax => motor_max;

    protected override void OnFirstFrame() => rb = Get<RigidBody>();

    protected override void OnFixedStep()
    {
        if (rearWheel1 is not null) rearWheel1.MotorTorque = motor_max;
        if (rb is null || com is null) return;
        // The centre of mass is kept in the body's own axes: the marker's place relative to the body. (Its raw
        // world position would slide the centre further off the body with every metre driven.)
        rb.CenterOfMass = Transform.InverseTransformPoint(com.Position);
    }
}
