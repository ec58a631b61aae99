using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>Slides its object backwards (towards the racers) in its own axes, 20 units a second.</summary>
public sealed class RoadMove : Component
{
    private float MovingSpeed;

    public float Speed => MovingSpeed;

    protected override void OnFirstFrame() => MovingSpeed = 20f;

    protected override void OnFrame()
    {
        var back = QuaternionMath.Rotate(new Vector3(0, 0, -MovingSpeed * Time.DeltaTime), Transform.Rotation);
        Transform.Position += back;
    }
}
