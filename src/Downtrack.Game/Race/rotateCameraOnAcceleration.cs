using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>Turns its object slowly with the device's sideways tilt: the tilt is eased over several seconds.</summary>
public sealed class rotateCameraOnAcceleration : Component
{
    private float target;

    public float Target => target;

    protected override void OnFrame()
    {
        target = SmoothFollow.Lerp(target, Input.Acceleration.X * 5f, Time.DeltaTime * 0.1f);
        Transform.EulerAngles = new System.Numerics.Vector3(-target, target * 5f, 0f);
    }
}
