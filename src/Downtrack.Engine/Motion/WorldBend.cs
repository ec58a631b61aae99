using System.Numerics;

namespace Downtrack.Engine;

/// <summary>
/// The world-bending controller: every drawn point ahead of the pivot (along z) is displaced, up by bend X and
/// sideways (towards −x) by bend Y, growing with the square of the distance beyond each bias. Purely visual:
/// physics never sees it. The renderer applies the same formula in its vertex shader.
/// </summary>
public sealed class WorldBend : Component
{
    public Transform? Pivot;
    public float BendX;
    public float BiasX;
    public float BendY;
    public float BiasY;

    public Vector3 PivotPosition => Pivot is { Object.IsDestroyed: false } ? Pivot.Position : Vector3.Zero;

    /// <summary>Where a world point is drawn.</summary>
    public Vector3 Displace(Vector3 point) => Displace(point, PivotPosition, BendX, BiasX, BendY, BiasY);

    public static Vector3 Displace(Vector3 point, Vector3 pivot, float bendX, float biasX, float bendY, float biasY)
    {
        float ahead = point.Z - pivot.Z;
        float v = MathF.Max(0f, ahead - MathF.Max(0f, biasX));
        float h = MathF.Max(0f, ahead - MathF.Max(0f, biasY));
        return new Vector3(point.X - bendY * h * h / 1000f, point.Y + bendX * v * v / 1000f, point.Z);
    }
}
