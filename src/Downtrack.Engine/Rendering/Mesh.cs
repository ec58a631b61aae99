using System.Numerics;

namespace Downtrack.Engine;

/// <summary>
/// Triangle mesh data kept by the engine. Triangles are listed so that (b − a) × (c − a) points out of the
/// surface. Colours (optional) are per vertex and multiply the renderer's material colour. After editing the
/// arrays call <see cref="MarkChanged"/>: it recomputes the bounds and bumps <see cref="Version"/>, which
/// tells upload caches to send the mesh again.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, int[] indices, Color[]? colors = null, Vector2[]? texCoords = null)
    {
        if (normals.Length != positions.Length) throw new ArgumentException("One normal per position.", nameof(normals));
        if (colors is not null && colors.Length != positions.Length) throw new ArgumentException("One colour per position.", nameof(colors));
        if (texCoords is not null && texCoords.Length != positions.Length) throw new ArgumentException("One texture coordinate per position.", nameof(texCoords));
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes.", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"Index {i} is outside the {positions.Length} positions.", nameof(indices));
        Name = name;
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        TexCoords = texCoords;
        Bounds = BoundingBox.FromPoints(positions);
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Color[]? Colors { get; }
    public Vector2[]? TexCoords { get; }
    public int[] Indices { get; }
    public BoundingBox Bounds { get; private set; }
    public int Version { get; private set; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    public void MarkChanged()
    {
        Bounds = BoundingBox.FromPoints(Positions);
        Version++;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
