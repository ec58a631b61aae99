using System.Numerics;

namespace Downtrack.Engine;

/// <summary>
/// The quaternion product and the rotation of a vector, written out in plain arithmetic. The runtime's own
/// (<c>Quaternion * Quaternion</c>, <c>Vector3.Transform(Vector3, Quaternion)</c>) are multiply-adds whose rounding
/// depends on whether the processor fuses them, so the precompiled code of every method that uses them is set
/// aside on a processor that does (nearly every one now) and the method starts on unoptimised code; the pose
/// updates, the physics write-back and the camera ran so for a whole headless race. Every multiply-add in them
/// multiplies by +1 or -1, which is exact, so fused or not they round the same, and so do these, term for term in
/// the same order: the results are the same to the bit (checked against the runtime's in the tests).
/// </summary>
public static class QuaternionMath
{
    /// <summary>The same as <c>a * b</c>: rotation <paramref name="b"/> first, then <paramref name="a"/>.</summary>
    public static Quaternion Multiply(Quaternion a, Quaternion b) => new(
        b.X * a.W + b.W * a.X + b.Z * a.Y - b.Y * a.Z,
        b.Y * a.W - b.Z * a.X + b.W * a.Y + b.X * a.Z,
        b.Z * a.W + b.Y * a.X - b.X * a.Y + b.W * a.Z,
        b.W * a.W - b.X * a.X - b.Y * a.Y - b.Z * a.Z);

    /// <summary>The same as <c>Vector3.Transform(v, q)</c>: q · (v, 1) · conjugate(q), its vector part.</summary>
    public static Vector3 Rotate(Vector3 v, Quaternion q)
    {
        // (v, 1) · conjugate(q); the conjugate only flips signs, which is exact.
        float nx = -q.X, ny = -q.Y, nz = -q.Z;
        float tx = nx + q.W * v.X + nz * v.Y - ny * v.Z;
        float ty = ny - nz * v.X + q.W * v.Y + nx * v.Z;
        float tz = nz + ny * v.X - nx * v.Y + q.W * v.Z;
        float tw = q.W - nx * v.X - ny * v.Y - nz * v.Z;
        // q · t
        return new Vector3(
            tx * q.W + tw * q.X + tz * q.Y - ty * q.Z,
            ty * q.W - tz * q.X + tw * q.Y + tx * q.Z,
            tz * q.W + ty * q.X - tx * q.Y + tw * q.Z);
    }
}
