using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// A wheel-physics car: steers with the horizontal pointer axis, always drives at full torque, brakes while
/// Space is held, and keeps each drawn wheel on its collider.
/// </summary>
public sealed class CarDriver : Component
{
    public List<AxleInfo> axleInfos = new();
    public float maxMotorTorque;
    public float maxSteeringAngle;
    public float brakeTorque;
    public float decelerationForce;

    protected override void OnFixedStep()
    {
        float a = Input.GetAxis(InputSnapshot.MouseXAxis);
        for (int i = 0; i < axleInfos.Count; i++)
        {
            var axle = axleInfos[i];
            var wheel = axle.leftWheelCollider;
            if (wheel is null) continue;
            if (axle.steering) wheel.SteerAngle = maxSteeringAngle * a;
            if (axle.motor)
            {
                if (maxMotorTorque == 0) wheel.BrakeTorque = decelerationForce;
                else
                {
                    wheel.BrakeTorque = 0;
                    wheel.MotorTorque = maxMotorTorque;
                }
            }
            if (Input.IsHeld(Key.Space)) wheel.BrakeTorque = brakeTorque;
            ApplyLocalPositionToVisuals(wheel, axle.leftWheelMesh);
        }
    }

    /// <summary>The drawn wheel takes its collider's world pose.</summary>
    private static void ApplyLocalPositionToVisuals(WheelCollider collider, SceneObject? visual)
    {
        if (visual is null) return;
        collider.GetWorldPose(out var position, out var rotation);
        visual.Transform.SetPose(position, rotation);
    }
}
