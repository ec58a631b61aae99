using System.Numerics;

namespace Downtrack.Engine;

/// <summary>
/// Triangle mesh data kept by the engine. Triangles are listed so that (b − a) × (c − a) points out of the
/// surface. Colours (optional) are per vertex and multiply the renderer's material colour. After editing the
/// arrays call <see cref="MarkChanged"/>: it recomputes the bounds and bumps <see cref="Version"/>, which
/// tells upload caches to send the mesh again.
/// </summary>
/// <remarks>
/// A mesh from a <see cref="MeshBuilder"/> knows its bounds and counts from the start and generates its arrays the
/// first time one of them is read (a window's upload); culling needs only the bounds, so a headless run never
/// generates them. <see cref="HasGeometry"/> says whether they exist yet.
/// </remarks>
public sealed class Mesh
{
    private readonly MeshShape[]? _shapes;
    private readonly int _vertexCount;
    private readonly int _indexCount;
    private MeshGeometry? _geometry;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, int[] indices, Color[]? colors = null, Vector2[]? texCoords = null)
    {
        if (normals.Length != positions.Length) throw new ArgumentException("One normal per position.", nameof(normals));
        if (colors is not null && colors.Length != positions.Length) throw new ArgumentException("One colour per position.", nameof(colors));
        if (texCoords is not null && texCoords.Length != positions.Length) throw new ArgumentException("One texture coordinate per position.", nameof(texCoords));
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes.", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"Index {i} is outside the {positions.Length} positions.", nameof(indices));
        Name = name;
        _geometry = new MeshGeometry(positions, normals, indices, colors, texCoords);
        _vertexCount = positions.Length;
        _indexCount = indices.Length;
        Bounds = BoundingBox.FromPoints(positions);
    }

    /// <summary>A builder's mesh: its shapes, and the bounds and counts they were measured to give.</summary>
    internal Mesh(string name, MeshShape[] shapes, BoundingBox bounds, int vertexCount, int indexCount)
    {
        Name = name;
        _shapes = shapes;
        _vertexCount = vertexCount;
        _indexCount = indexCount;
        Bounds = bounds;
    }

    public string Name { get; }
    public Vector3[] Positions => Geometry.Positions;
    public Vector3[] Normals => Geometry.Normals;
    public Color[]? Colors => Geometry.Colors;
    public Vector2[]? TexCoords => Geometry.TexCoords;
    public int[] Indices => Geometry.Indices;
    public BoundingBox Bounds { get; private set; }
    public int Version { get; private set; }

    /// <summary>Whether the vertex arrays exist (a builder's mesh generates them when first read).</summary>
    public bool HasGeometry => _geometry is not null;

    public int VertexCount => _vertexCount;
    public int TriangleCount => _indexCount / 3;

    private MeshGeometry Geometry => _geometry ?? Generate();

    // Generating is deterministic, so two threads reading at once at worst both generate, and one result is kept.
    private MeshGeometry Generate()
    {
        var geometry = MeshBuilder.Generate(_shapes!, _vertexCount, _indexCount);
        return Interlocked.CompareExchange(ref _geometry, geometry, null) ?? geometry;
    }

    public void MarkChanged()
    {
        Bounds = BoundingBox.FromPoints(Positions);
        Version++;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
