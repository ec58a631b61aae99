/*
 * Holds an immutable axis-aligned box as two corners, where inverted corners mean empty, so
 * growing, merging or transforming one yields another value.
 */
using System.Numerics;

namespace Downtrack.Engine;

/// <summary>An axis-aligned box given by its corners.</summary>
public readonly record struct BoundingBox(Vector3 Min, Vector3 Max)
{
    /// <summary>
    /// Inverted infinities let the first encapsulated point p win both comparisons, giving Min =
    /// Max = p.
    /// </summary>
    public static readonly BoundingBox Empty = new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    /// <summary>
    /// One inverted axis is enough; a flat box or single point (Min equal to Max) is not empty.
    /// </summary>
    public bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y || Min.Z > Max.Z;
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => IsEmpty ? Vector3.Zero : Max - Min;

    public static BoundingBox FromPoints(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return Empty;
        var min = points[0];
        var max = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }
        return new BoundingBox(min, max);
    }

    public BoundingBox Encapsulate(Vector3 p) => new(Vector3.Min(Min, p), Vector3.Max(Max, p));

    /// <summary>
    /// Empty operands are skipped because an inverted box with finite corners could still widen the
    /// result.
    /// </summary>
    public BoundingBox Encapsulate(BoundingBox other) =>
        other.IsEmpty ? this : IsEmpty ? other : new BoundingBox(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    public bool Contains(Vector3 p) => p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;

    /// <summary>The corner with index 0..7 (bit 0 picks x, bit 1 y, bit 2 z).</summary>
    public Vector3 Corner(int i) => new((i & 1) == 0 ? Min.X : Max.X, (i & 2) == 0 ? Min.Y : Max.Y, (i & 4) == 0 ? Min.Z : Max.Z);

    /// <summary>The box around this box's eight corners after a transform.</summary>
    public BoundingBox Transformed(in Matrix4x4 m)
    {
        // Infinite corners times a matrix's zeros would give NaN.
        if (IsEmpty) return this;
        var result = Empty;
        // Refitting can loosen the box: a ±1 cube turned 45° about y spans about ±1.414 in x and
        // z.
        for (int i = 0; i < 8; i++) result = result.Encapsulate(Vector3.Transform(Corner(i), m));
        return result;
    }
}
