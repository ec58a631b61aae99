using System.Numerics;

namespace Downtrack.Content.Models;

internal enum ShapeKind { Box, Sphere, Cylinder, Cone, Torus }

/// <summary>A colour of the content palette, 0..255 per channel.</summary>
internal readonly record struct Rgb(byte R, byte G, byte B)
{
    public static Rgb Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}

/// <summary>
/// One primitive of a procedural model, in the model's own axes. Size means: box — full extents; sphere — radii;
/// cylinder and cone — (radius, height, radius) along local y; torus — (major radius, minor radius, unused) about local y.
/// </summary>
internal readonly record struct Shape(ShapeKind Kind, Vector3 Size, Vector3 Offset, Vector3 Euler, Rgb Colour)
{
    public static Shape Box(Vector3 size, Vector3 at, Rgb c, Vector3 euler = default) => new(ShapeKind.Box, size, at, euler, c);
    public static Shape Ball(float r, Vector3 at, Rgb c) => new(ShapeKind.Sphere, new Vector3(r), at, default, c);
    public static Shape Ellipsoid(Vector3 radii, Vector3 at, Rgb c, Vector3 euler = default) => new(ShapeKind.Sphere, radii, at, euler, c);
    public static Shape Cylinder(float r, float h, Vector3 at, Rgb c, Vector3 euler = default) => new(ShapeKind.Cylinder, new Vector3(r, h, r), at, euler, c);
    public static Shape Cone(float r, float h, Vector3 at, Rgb c, Vector3 euler = default) => new(ShapeKind.Cone, new Vector3(r, h, r), at, euler, c);
    public static Shape Torus(float major, float minor, Vector3 at, Rgb c, Vector3 euler = default) => new(ShapeKind.Torus, new Vector3(major, minor, 0), at, euler, c);
}
