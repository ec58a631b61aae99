using System.Numerics;

namespace Downtrack.Engine;

/// <summary>
/// Builds procedural meshes from simple shapes, each placed by a transform and given a vertex colour, merged
/// into one mesh. Flat shapes (boxes) get hard edges; round ones smooth normals.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _positions.Count;

    public Mesh Build(string name) =>
        new(name, _positions.ToArray(), _normals.ToArray(), _indices.ToArray(), _colors.ToArray(), _uvs.ToArray());

    // ---- Single shapes as meshes ------------------------------------------------------------------

    public static Mesh Box(Vector3 size, Color? color = null) => new MeshBuilder().AddBox(Vector3.Zero, size, color ?? Color.White).Build("Box");
    public static Mesh Plane(float width, float depth, Color? color = null) => new MeshBuilder().AddPlane(Matrix4x4.Identity, width, depth, color ?? Color.White).Build("Plane");
    public static Mesh Sphere(float radius, int segments = 16, int rings = 12, Color? color = null) => new MeshBuilder().AddSphere(Matrix4x4.Identity, radius, segments, rings, color ?? Color.White).Build("Sphere");
    public static Mesh Cylinder(float radius, float height, int segments = 16, Color? color = null) => new MeshBuilder().AddCylinder(Matrix4x4.Identity, radius, height, segments, color ?? Color.White).Build("Cylinder");
    public static Mesh Cone(float radius, float height, int segments = 16, Color? color = null) => new MeshBuilder().AddCone(Matrix4x4.Identity, radius, height, segments, color ?? Color.White).Build("Cone");
    public static Mesh Torus(float radius, float tube, int segments = 24, int sides = 12, Color? color = null) => new MeshBuilder().AddTorus(Matrix4x4.Identity, radius, tube, segments, sides, color ?? Color.White).Build("Torus");
    public static Mesh Lathe(ReadOnlySpan<Vector2> profile, int segments = 16, Color? color = null) => new MeshBuilder().AddLathe(Matrix4x4.Identity, profile, segments, color ?? Color.White).Build("Lathe");

    /// <summary>Several meshes in one, each with its own transform and, if given, a colour replacing its vertex colours.</summary>
    public static Mesh Merge(string name, params (Mesh Mesh, Matrix4x4 Transform, Color? Color)[] parts)
    {
        var b = new MeshBuilder();
        foreach (var (mesh, transform, color) in parts) b.Add(mesh, transform, color);
        return b.Build(name);
    }

    // ---- Adding shapes ----------------------------------------------------------------------------

    /// <summary>Adds another mesh, transformed; a colour replaces its vertex colours.</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 transform, Color? color = null)
    {
        int start = _positions.Count;
        var normalMatrix = NormalMatrix(transform);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            _positions.Add(Vector3.Transform(mesh.Positions[i], transform));
            _normals.Add(SafeNormalize(Vector3.TransformNormal(mesh.Normals[i], normalMatrix)));
            _colors.Add(color ?? mesh.Colors?[i] ?? Color.White);
            _uvs.Add(mesh.TexCoords?[i] ?? Vector2.Zero);
        }
        bool flip = transform.GetDeterminant() < 0;   // a mirroring transform turns the faces inside out
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            _indices.Add(start + mesh.Indices[i]);
            _indices.Add(start + mesh.Indices[flip ? i + 2 : i + 1]);
            _indices.Add(start + mesh.Indices[flip ? i + 1 : i + 2]);
        }
        return this;
    }

    /// <summary>An axis-aligned box around a centre.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color) => AddBox(Matrix4x4.CreateTranslation(center), size, color);

    public MeshBuilder AddBox(Matrix4x4 transform, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // Two axes spanning the face, ordered so that u × v = n.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ * MathF.Sign(n.Y) : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            u = Vector3.Cross(v, n);
            var c = n * h;
            var hu = u * h;
            var hv = v * h;
            var a = Vertex(transform, c - hu - hv, n, color, new Vector2(0, 1));
            Vertex(transform, c + hu - hv, n, color, new Vector2(1, 1));
            Vertex(transform, c + hu + hv, n, color, new Vector2(1, 0));
            Vertex(transform, c - hu + hv, n, color, new Vector2(0, 0));
            Quad(transform, a, a + 1, a + 2, a + 3);
        }
        return this;
    }

    /// <summary>A flat rectangle in the xz plane facing +y, centred on the origin.</summary>
    public MeshBuilder AddPlane(Matrix4x4 transform, float width, float depth, Color color)
    {
        float w = width / 2, d = depth / 2;
        var a = Vertex(transform, new Vector3(-w, 0, -d), Vector3.UnitY, color, new Vector2(0, 0));
        Vertex(transform, new Vector3(-w, 0, d), Vector3.UnitY, color, new Vector2(0, 1));
        Vertex(transform, new Vector3(w, 0, d), Vector3.UnitY, color, new Vector2(1, 1));
        Vertex(transform, new Vector3(w, 0, -d), Vector3.UnitY, color, new Vector2(1, 0));
        Quad(transform, a, a + 1, a + 2, a + 3);
        return this;
    }

    public MeshBuilder AddSphere(Matrix4x4 transform, float radius, int segments, int rings, Color color)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        int start = _positions.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;            // from the top pole down
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                Vertex(transform, n * radius, n, color, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        Grid(transform, start, rings, segments);
        return this;
    }

    /// <summary>A closed cylinder along local y, centred on the origin.</summary>
    public MeshBuilder AddCylinder(Matrix4x4 transform, float radius, float height, int segments, Color color)
    {
        float h = height / 2;
        Span<Vector2> profile = stackalloc Vector2[] { new(0, -h), new(radius, -h), new(radius, h), new(0, h) };
        return AddLathe(transform, profile, segments, color);
    }

    /// <summary>A cone along local y: base at y = 0, tip at y = height.</summary>
    public MeshBuilder AddCone(Matrix4x4 transform, float radius, float height, int segments, Color color)
    {
        Span<Vector2> profile = stackalloc Vector2[] { new(0, 0), new(radius, 0), new(0, height) };
        return AddLathe(transform, profile, segments, color);
    }

    /// <summary>A ring about local y: <paramref name="radius"/> to the tube's centre, <paramref name="tube"/> the tube's radius.</summary>
    public MeshBuilder AddTorus(Matrix4x4 transform, float radius, float tube, int segments, int sides, Color color)
    {
        segments = Math.Max(3, segments);
        sides = Math.Max(3, sides);
        int start = _positions.Count;
        for (int i = 0; i <= sides; i++)
        {
            // Round the tube starting at its top so the grid's winding faces outwards.
            float phi = MathF.PI / 2 - 2 * MathF.PI * i / sides;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                var n = dir * MathF.Cos(phi) + Vector3.UnitY * MathF.Sin(phi);
                Vertex(transform, dir * radius + n * tube, n, color, new Vector2((float)s / segments, (float)i / sides));
            }
        }
        Grid(transform, start, sides, segments);
        return this;
    }

    /// <summary>
    /// Turns a profile of (radius, height) points, listed from the bottom up, about local y. Each segment of the
    /// profile gets its own normals, so a profile with corners (a cylinder's rim) keeps hard edges.
    /// </summary>
    public MeshBuilder AddLathe(Matrix4x4 transform, ReadOnlySpan<Vector2> profile, int segments, Color color)
    {
        segments = Math.Max(3, segments);
        for (int p = 0; p + 1 < profile.Length; p++)
        {
            var a = profile[p];
            var b = profile[p + 1];
            if (a == b) continue;
            // Outward normal in the (radius, height) plane of a segment walked upwards: (dy, -dr).
            var d = b - a;
            var n2 = Vector2.Normalize(new Vector2(d.Y, -d.X));
            int start = _positions.Count;
            for (int row = 0; row < 2; row++)
            {
                var q = row == 0 ? a : b;
                for (int s = 0; s <= segments; s++)
                {
                    float theta = 2 * MathF.PI * s / segments;
                    float cos = MathF.Cos(theta), sin = MathF.Sin(theta);
                    var pos = new Vector3(q.X * cos, q.Y, q.X * sin);
                    var n = new Vector3(n2.X * cos, n2.Y, n2.X * sin);
                    Vertex(transform, pos, n, color, new Vector2((float)s / segments, row));
                }
            }
            // Rows run upwards here (bottom first), the opposite of a sphere's grid.
            for (int s = 0; s < segments; s++)
            {
                int i0 = start + s, i1 = i0 + 1, j0 = start + segments + 1 + s, j1 = j0 + 1;
                Tri(transform, i0, j0, j1);
                Tri(transform, i0, j1, i1);
            }
        }
        return this;
    }

    // ---- Internals --------------------------------------------------------------------------------

    // A shape's vertices and triangles share one transform: its normal matrix and mirroring are worked out once for it,
    // not once a vertex (the inversion was a tenth of building the race scene's scenery).
    private Matrix4x4 _lastTransform;
    private Matrix4x4 _lastNormalMatrix;
    private bool _lastMirrors;
    private bool _hasLast;

    private void Prepare(in Matrix4x4 m)
    {
        if (_hasLast && m == _lastTransform) return;
        _lastTransform = m;
        _lastNormalMatrix = NormalMatrix(m);
        _lastMirrors = m.GetDeterminant() < 0;
        _hasLast = true;
    }

    private int Vertex(in Matrix4x4 m, Vector3 p, Vector3 n, Color c, Vector2 uv)
    {
        Prepare(m);
        _positions.Add(Vector3.Transform(p, m));
        _normals.Add(SafeNormalize(Vector3.TransformNormal(n, _lastNormalMatrix)));
        _colors.Add(c);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    /// <summary>Rows of (columns + 1) vertices running downwards (decreasing y); faces outwards.</summary>
    private void Grid(in Matrix4x4 m, int start, int rows, int columns)
    {
        for (int r = 0; r < rows; r++)
            for (int s = 0; s < columns; s++)
            {
                int a = start + r * (columns + 1) + s, b = a + 1, c = a + columns + 1, d = c + 1;
                Tri(m, a, b, d);
                Tri(m, a, d, c);
            }
    }

    private void Quad(in Matrix4x4 m, int a, int b, int c, int d)
    {
        Tri(m, a, b, c);
        Tri(m, a, c, d);
    }

    /// <summary>Adds a triangle, given in outward order in local space; a mirroring transform swaps it.</summary>
    private void Tri(in Matrix4x4 m, int a, int b, int c)
    {
        Prepare(m);
        _indices.Add(a);
        if (_lastMirrors) { _indices.Add(c); _indices.Add(b); }
        else { _indices.Add(b); _indices.Add(c); }
    }

    private static Matrix4x4 NormalMatrix(in Matrix4x4 m) =>
        Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-12f ? v / len : Vector3.UnitY;
    }
}
