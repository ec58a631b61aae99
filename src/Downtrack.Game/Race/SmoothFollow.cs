using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// The race camera: after all frame work it sits <c>distance</c> behind its target and eases its height and the
/// side it follows from. It never turns the camera, so each frame starts again from the camera's own heading.
/// </summary>
public sealed class SmoothFollow : Component
{
    public Transform? target;
    private float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    /// <summary>While true the camera stays where it is (set at the finish).</summary>
    public bool stopcamera;

    public float Distance => distance;

    protected override void OnLateFrame()
    {
        if (stopcamera || target is null || target.Object.IsDestroyed) return;
        float dt = Time.DeltaTime;

        float wantedYaw = target.EulerAngles.Y;
        float wantedHeight = target.Position.Y + height;
        float currentYaw = Transform.EulerAngles.Y;
        float currentHeight = Transform.Position.Y;

        currentYaw = LerpAngle(currentYaw, wantedYaw, rotationDamping * dt);
        currentHeight = Lerp(currentHeight, wantedHeight, heightDamping * dt);

        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, currentYaw * Euler.DegToRad);
        var position = target.Position - QuaternionMath.Rotate(Vector3.UnitZ, facing) * distance;
        position.Y = currentHeight;
        Transform.Position = position;
    }

    /// <summary>Interpolates the shorter way round the circle; the factor is clamped to [0, 1].</summary>
    public static float LerpAngle(float from, float to, float t) => from + Euler.DeltaAngle(from, to) * Math.Clamp(t, 0f, 1f);

    public static float Lerp(float from, float to, float t) => from + (to - from) * Math.Clamp(t, 0f, 1f);
}
