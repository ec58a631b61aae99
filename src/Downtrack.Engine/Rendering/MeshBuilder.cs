using System.Numerics;

namespace Downtrack.Engine;

/// <summary>
/// Builds procedural meshes from simple shapes, each placed by a transform and given a vertex colour, merged
/// into one mesh. Flat shapes (boxes) get hard edges; round ones smooth normals.
/// </summary>
/// <remarks>
/// Adding a shape only notes it, counts its vertices and triangles and widens the bounds by its placed vertices;
/// <see cref="Build"/> gives a mesh whose vertex arrays are generated from those notes the first time something
/// reads them. A headless run, which only culls, never pays for geometry it would not draw. The bounds are the
/// very vertex positions the generation writes, so they are the same to the bit.
/// </remarks>
public sealed class MeshBuilder
{
    // An array rather than a list: a list of this struct would be compiled at run time on first use (precompiled code
    // has no instantiations of the runtime's generics over the engine's structs), a cost every first scene load paid.
    private MeshShape[]? _shapes;
    private int _shapeCount;

    // Set only while generating a mesh's geometry from its shapes: the counts are known, so the arrays are exact.
    private readonly Vector3[]? _positions;
    private readonly Vector3[]? _normals;
    private readonly Color[]? _colors;
    private readonly Vector2[]? _uvs;
    private readonly int[]? _indices;

    private int _vertexCount;
    private int _indexCount;
    private Vector3 _min, _max;

    public MeshBuilder() => _shapes = new MeshShape[8];

    private MeshBuilder(int vertices, int indices)
    {
        _positions = new Vector3[vertices];
        _normals = new Vector3[vertices];
        _colors = new Color[vertices];
        _uvs = new Vector2[vertices];
        _indices = new int[indices];
    }

    public int VertexCount => _vertexCount;

    public Mesh Build(string name)
    {
        var shapes = new MeshShape[_shapeCount];
        Array.Copy(_shapes!, shapes, _shapeCount);
        return new(name, shapes, _vertexCount == 0 ? BoundingBox.Empty : new BoundingBox(_min, _max), _vertexCount, _indexCount);
    }

    /// <summary>The vertex arrays of a mesh built from <paramref name="shapes"/>, in the order they were added.</summary>
    internal static MeshGeometry Generate(MeshShape[] shapes, int vertices, int indices)
    {
        var b = new MeshBuilder(vertices, indices);
        foreach (var s in shapes) b.Emit(s);
        if (b._vertexCount != vertices || b._indexCount != indices)
            throw new InvalidOperationException($"Generated {b._vertexCount} vertices and {b._indexCount} indices where {vertices} and {indices} were counted.");
        return new MeshGeometry(b._positions!, b._normals!, b._indices!, b._colors, b._uvs);
    }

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

    /// <summary>Adds another mesh, transformed; a colour replaces its vertex colours. Its bounds need its vertices, so it is generated.</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 transform, Color? color = null) =>
        Note(new MeshShape(MeshShapeKind.Mesh, transform, color ?? default) { Source = mesh, Recolour = color.HasValue });

    /// <summary>An axis-aligned box around a centre.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color) => AddBox(Matrix4x4.CreateTranslation(center), size, color);

    public MeshBuilder AddBox(Matrix4x4 transform, Vector3 size, Color color) =>
        Note(new MeshShape(MeshShapeKind.Box, transform, color) { Size = size });

    /// <summary>A flat rectangle in the xz plane facing +y, centred on the origin.</summary>
    public MeshBuilder AddPlane(Matrix4x4 transform, float width, float depth, Color color) =>
        Note(new MeshShape(MeshShapeKind.Plane, transform, color) { Size = new Vector3(width, 0, depth) });

    public MeshBuilder AddSphere(Matrix4x4 transform, float radius, int segments, int rings, Color color) =>
        Note(new MeshShape(MeshShapeKind.Sphere, transform, color) { Size = new Vector3(radius, 0, 0), Segments = segments, Rows = rings });

    /// <summary>A closed cylinder along local y, centred on the origin.</summary>
    public MeshBuilder AddCylinder(Matrix4x4 transform, float radius, float height, int segments, Color color) =>
        Note(new MeshShape(MeshShapeKind.Cylinder, transform, color) { Size = new Vector3(radius, height, 0), Segments = segments });

    /// <summary>A cone along local y: base at y = 0, tip at y = height.</summary>
    public MeshBuilder AddCone(Matrix4x4 transform, float radius, float height, int segments, Color color) =>
        Note(new MeshShape(MeshShapeKind.Cone, transform, color) { Size = new Vector3(radius, height, 0), Segments = segments });

    /// <summary>A ring about local y: <paramref name="radius"/> to the tube's centre, <paramref name="tube"/> the tube's radius.</summary>
    public MeshBuilder AddTorus(Matrix4x4 transform, float radius, float tube, int segments, int sides, Color color) =>
        Note(new MeshShape(MeshShapeKind.Torus, transform, color) { Size = new Vector3(radius, tube, 0), Segments = segments, Rows = sides });

    /// <summary>
    /// Turns a profile of (radius, height) points, listed from the bottom up, about local y. Each segment of the
    /// profile gets its own normals, so a profile with corners (a cylinder's rim) keeps hard edges.
    /// </summary>
    public MeshBuilder AddLathe(Matrix4x4 transform, ReadOnlySpan<Vector2> profile, int segments, Color color) =>
        Note(new MeshShape(MeshShapeKind.Lathe, transform, color) { Profile = profile.ToArray(), Segments = segments });

    private MeshBuilder Note(in MeshShape shape)
    {
        if (_shapeCount == _shapes!.Length)
        {
            var more = new MeshShape[_shapeCount * 2];
            Array.Copy(_shapes, more, _shapeCount);
            _shapes = more;
        }
        _shapes[_shapeCount++] = shape;
        Emit(shape);
        return this;
    }

    /// <summary>Counts a shape and widens the bounds by it, or, while generating, writes its vertices and triangles.</summary>
    private void Emit(in MeshShape s)
    {
        var m = s.Transform;
        switch (s.Kind)
        {
            case MeshShapeKind.Mesh: EmitMesh(s.Source!, m, s.Recolour ? s.Color : null); break;
            case MeshShapeKind.Box: EmitBox(m, s.Size, s.Color); break;
            case MeshShapeKind.Plane: EmitPlane(m, s.Size.X, s.Size.Z, s.Color); break;
            case MeshShapeKind.Sphere: EmitSphere(m, s.Size.X, s.Segments, s.Rows, s.Color); break;
            case MeshShapeKind.Cylinder:
            {
                float h = s.Size.Y / 2, radius = s.Size.X;
                Span<Vector2> profile = stackalloc Vector2[] { new(0, -h), new(radius, -h), new(radius, h), new(0, h) };
                EmitLathe(m, profile, s.Segments, s.Color);
                break;
            }
            case MeshShapeKind.Cone:
            {
                Span<Vector2> profile = stackalloc Vector2[] { new(0, 0), new(s.Size.X, 0), new(0, s.Size.Y) };
                EmitLathe(m, profile, s.Segments, s.Color);
                break;
            }
            case MeshShapeKind.Torus: EmitTorus(m, s.Size.X, s.Size.Y, s.Segments, s.Rows, s.Color); break;
            case MeshShapeKind.Lathe: EmitLathe(m, s.Profile, s.Segments, s.Color); break;
        }
    }

    private void EmitMesh(Mesh mesh, in Matrix4x4 transform, Color? color)
    {
        int start = _vertexCount;
        var source = mesh.Positions;
        if (_positions is null)
        {
            for (int i = 0; i < source.Length; i++, _vertexCount++) Widen(Vector3.Transform(source[i], transform));
            _indexCount += mesh.Indices.Length;
            return;
        }
        var normalMatrix = NormalMatrix(transform);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            _positions[_vertexCount] = Vector3.Transform(source[i], transform);
            _normals![_vertexCount] = SafeNormalize(Vector3.TransformNormal(mesh.Normals[i], normalMatrix));
            _colors![_vertexCount] = color ?? mesh.Colors?[i] ?? Color.White;
            _uvs![_vertexCount] = mesh.TexCoords?[i] ?? Vector2.Zero;
            _vertexCount++;
        }
        bool flip = transform.GetDeterminant() < 0;   // a mirroring transform turns the faces inside out
        var ix = mesh.Indices;
        for (int i = 0; i < ix.Length; i += 3)
        {
            _indices![_indexCount++] = start + ix[i];
            _indices[_indexCount++] = start + ix[flip ? i + 2 : i + 1];
            _indices[_indexCount++] = start + ix[flip ? i + 1 : i + 2];
        }
    }

    private void EmitBox(in Matrix4x4 transform, Vector3 size, Color color)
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
    }

    private void EmitPlane(in Matrix4x4 transform, float width, float depth, Color color)
    {
        float w = width / 2, d = depth / 2;
        var a = Vertex(transform, new Vector3(-w, 0, -d), Vector3.UnitY, color, new Vector2(0, 0));
        Vertex(transform, new Vector3(-w, 0, d), Vector3.UnitY, color, new Vector2(0, 1));
        Vertex(transform, new Vector3(w, 0, d), Vector3.UnitY, color, new Vector2(1, 1));
        Vertex(transform, new Vector3(w, 0, -d), Vector3.UnitY, color, new Vector2(1, 0));
        Quad(transform, a, a + 1, a + 2, a + 3);
    }

    private void EmitSphere(in Matrix4x4 transform, float radius, int segments, int rings, Color color)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        int start = _vertexCount;
        Span<float> cos = segments < MaxStackAngles ? stackalloc float[segments + 1] : new float[segments + 1];
        Span<float> sin = segments < MaxStackAngles ? stackalloc float[segments + 1] : new float[segments + 1];
        Angles(segments, cos, sin);
        bool measuring = _positions is null;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;            // from the top pole down
            float sinPhi = MathF.Sin(phi), cosPhi = MathF.Cos(phi);
            if (measuring)
            {
                for (int s = 0; s <= segments; s++) Measure(transform, new Vector3(sinPhi * cos[s], cosPhi, sinPhi * sin[s]) * radius);
                continue;
            }
            for (int s = 0; s <= segments; s++)
            {
                var n = new Vector3(sinPhi * cos[s], cosPhi, sinPhi * sin[s]);
                Vertex(transform, n * radius, n, color, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        Grid(transform, start, rings, segments);
    }

    private void EmitTorus(in Matrix4x4 transform, float radius, float tube, int segments, int sides, Color color)
    {
        segments = Math.Max(3, segments);
        sides = Math.Max(3, sides);
        int start = _vertexCount;
        Span<float> cos = segments < MaxStackAngles ? stackalloc float[segments + 1] : new float[segments + 1];
        Span<float> sin = segments < MaxStackAngles ? stackalloc float[segments + 1] : new float[segments + 1];
        Angles(segments, cos, sin);
        for (int i = 0; i <= sides; i++)
        {
            // Round the tube starting at its top so the grid's winding faces outwards.
            float phi = MathF.PI / 2 - 2 * MathF.PI * i / sides;
            float cosPhi = MathF.Cos(phi), sinPhi = MathF.Sin(phi);
            if (_positions is null)
            {
                for (int s = 0; s <= segments; s++)
                {
                    var d = new Vector3(cos[s], 0, sin[s]);
                    Measure(transform, d * radius + (d * cosPhi + Vector3.UnitY * sinPhi) * tube);
                }
                continue;
            }
            for (int s = 0; s <= segments; s++)
            {
                var dir = new Vector3(cos[s], 0, sin[s]);
                var n = dir * cosPhi + Vector3.UnitY * sinPhi;
                Vertex(transform, dir * radius + n * tube, n, color, new Vector2((float)s / segments, (float)i / sides));
            }
        }
        Grid(transform, start, sides, segments);
    }

    private void EmitLathe(in Matrix4x4 transform, ReadOnlySpan<Vector2> profile, int segments, Color color)
    {
        segments = Math.Max(3, segments);
        Span<float> cos = segments < MaxStackAngles ? stackalloc float[segments + 1] : new float[segments + 1];
        Span<float> sin = segments < MaxStackAngles ? stackalloc float[segments + 1] : new float[segments + 1];
        Angles(segments, cos, sin);
        bool lastEmitted = false;
        for (int p = 0; p + 1 < profile.Length; p++)
        {
            var a = profile[p];
            var b = profile[p + 1];
            if (a == b) { lastEmitted = false; continue; }
            // Outward normal in the (radius, height) plane of a segment walked upwards: (dy, -dr).
            var d = b - a;
            var n2 = Vector2.Normalize(new Vector2(d.Y, -d.X));
            int start = _vertexCount;
            for (int row = 0; row < 2; row++)
            {
                // Measuring only: this row's positions are the last segment's top row again, bit for bit (the same
                // profile point and angles), so they cannot widen the bounds.
                if (row == 0 && lastEmitted && _positions is null) { _vertexCount += segments + 1; continue; }
                var q = row == 0 ? a : b;
                if (_positions is null)
                {
                    for (int s = 0; s <= segments; s++) Measure(transform, new Vector3(q.X * cos[s], q.Y, q.X * sin[s]));
                    continue;
                }
                for (int s = 0; s <= segments; s++)
                {
                    var pos = new Vector3(q.X * cos[s], q.Y, q.X * sin[s]);
                    var n = new Vector3(n2.X * cos[s], n2.Y, n2.X * sin[s]);
                    Vertex(transform, pos, n, color, new Vector2((float)s / segments, row));
                }
            }
            lastEmitted = true;
            // Rows run upwards here (bottom first), the opposite of a sphere's grid.
            if (_indices is null) { _indexCount += segments * 6; continue; }
            for (int s = 0; s < segments; s++)
            {
                int i0 = start + s, i1 = i0 + 1, j0 = start + segments + 1 + s, j1 = j0 + 1;
                Tri(transform, i0, j0, j1);
                Tri(transform, i0, j1, i1);
            }
        }
    }

    // ---- Internals --------------------------------------------------------------------------------

    private const int MaxStackAngles = 512;

    /// <summary>The cosine and sine of each segment's angle round local y, worked out once a shape rather than once a vertex.</summary>
    private static void Angles(int segments, Span<float> cos, Span<float> sin)
    {
        for (int s = 0; s <= segments; s++)
        {
            float theta = 2 * MathF.PI * s / segments;
            cos[s] = MathF.Cos(theta);
            sin[s] = MathF.Sin(theta);
        }
    }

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
        var position = Vector3.Transform(p, m);
        if (_positions is null)
        {
            Widen(position);
            return _vertexCount++;
        }
        Prepare(m);
        _positions[_vertexCount] = position;
        _normals![_vertexCount] = SafeNormalize(Vector3.TransformNormal(n, _lastNormalMatrix));
        _colors![_vertexCount] = c;
        _uvs![_vertexCount] = uv;
        return _vertexCount++;
    }

    /// <summary>Measuring only: counts a vertex and widens the bounds by its position, worked out as <see cref="Vertex"/> does.</summary>
    private void Measure(in Matrix4x4 m, Vector3 p)
    {
        Widen(Vector3.Transform(p, m));
        _vertexCount++;
    }

    /// <summary>Widens the bounds in the order and by the rule of <see cref="BoundingBox.FromPoints"/>, so both agree to the bit.</summary>
    private void Widen(Vector3 p)
    {
        if (_vertexCount == 0) { _min = p; _max = p; return; }
        _min = Vector3.Min(_min, p);
        _max = Vector3.Max(_max, p);
    }

    /// <summary>Rows of (columns + 1) vertices running downwards (decreasing y); faces outwards.</summary>
    private void Grid(in Matrix4x4 m, int start, int rows, int columns)
    {
        if (_indices is null) { _indexCount += rows * columns * 6; return; }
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
        if (_indices is null) { _indexCount += 3; return; }
        Prepare(m);
        _indices[_indexCount++] = a;
        if (_lastMirrors) { _indices[_indexCount++] = c; _indices[_indexCount++] = b; }
        else { _indices[_indexCount++] = b; _indices[_indexCount++] = c; }
    }

    private static Matrix4x4 NormalMatrix(in Matrix4x4 m) =>
        Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-12f ? v / len : Vector3.UnitY;
    }
}

internal enum MeshShapeKind : byte { Mesh, Box, Plane, Sphere, Cylinder, Cone, Torus, Lathe }

/// <summary>One shape added to a <see cref="MeshBuilder"/>, kept so the mesh's geometry can be generated later.</summary>
internal readonly record struct MeshShape(MeshShapeKind Kind, Matrix4x4 Transform, Color Color)
{
    public Vector3 Size { get; init; }
    public int Segments { get; init; }
    public int Rows { get; init; }
    public Vector2[]? Profile { get; init; }
    public Mesh? Source { get; init; }
    public bool Recolour { get; init; }
}

/// <summary>The vertex arrays of a mesh.</summary>
internal sealed record MeshGeometry(Vector3[] Positions, Vector3[] Normals, int[] Indices, Color[]? Colors, Vector2[]? TexCoords);
