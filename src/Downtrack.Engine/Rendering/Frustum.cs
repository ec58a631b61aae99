using System.Numerics;

namespace Downtrack.Engine;

/// <summary>The six planes of a view-projection (clip space −w..w on every axis), for culling boxes.</summary>
public readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    public Frustum(in Matrix4x4 viewProjection)
    {
        // Row vectors: clip = (x, y, z, 1) · M, so each clip coordinate is a column of M.
        var m = viewProjection;
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = cw + cx; _right = cw - cx;
        _bottom = cw + cy; _top = cw - cy;
        _near = cw + cz; _far = cw - cz;
    }

    /// <summary>False only when the box lies wholly outside one plane (so a few boxes near corners pass).</summary>
    public bool Intersects(in BoundingBox box)
    {
        if (box.IsEmpty) return false;
        return Inside(_left, box) && Inside(_right, box) && Inside(_bottom, box) && Inside(_top, box) && Inside(_near, box) && Inside(_far, box);
    }

    public bool Contains(Vector3 p) => Intersects(new BoundingBox(p, p));

    /// <summary>True when the whole box lies inside every plane.</summary>
    public bool ContainsBox(in BoundingBox box)
    {
        if (box.IsEmpty) return false;
        return WhollyInside(_left, box) && WhollyInside(_right, box) && WhollyInside(_bottom, box) && WhollyInside(_top, box)
            && WhollyInside(_near, box) && WhollyInside(_far, box);
    }

    private static bool WhollyInside(Vector4 plane, in BoundingBox b)
    {
        // The corner furthest against the plane's normal.
        var p = new Vector3(plane.X >= 0 ? b.Min.X : b.Max.X, plane.Y >= 0 ? b.Min.Y : b.Max.Y, plane.Z >= 0 ? b.Min.Z : b.Max.Z);
        return plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W >= 0;
    }

    private static bool Inside(Vector4 plane, in BoundingBox b)
    {
        // The corner furthest along the plane's normal.
        var p = new Vector3(plane.X >= 0 ? b.Max.X : b.Min.X, plane.Y >= 0 ? b.Max.Y : b.Min.Y, plane.Z >= 0 ? b.Max.Z : b.Min.Z);
        return plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W >= 0;
    }
}
