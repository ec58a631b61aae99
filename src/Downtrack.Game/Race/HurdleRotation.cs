using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// Turns its object slowly about its own axes every frame: by (q.x, 0.1, q.z) degrees, q its world rotation, so an
/// object turned only about the vertical turns 0.1° a frame about its own vertical (per frame, not per second).
/// </summary>
public sealed class HurdleRotation : Component
{
    private float speed = 0.1f;

    protected override void OnFrame()
    {
        var q = Transform.Rotation;
        var step = Euler.ToQuaternion(new Vector3(q.X, speed, q.Z));
        Transform.LocalRotation = Quaternion.Normalize(QuaternionMath.Multiply(Transform.LocalRotation, step));
    }
}
