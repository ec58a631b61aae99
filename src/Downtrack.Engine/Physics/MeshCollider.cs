using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Downtrack.Engine;

/// <summary>
/// A triangle mesh (a ramp, a bowl, a terrain strip) for static scenery. Triangles are one-sided: the front of
/// (a, b, c) is where (b − a) × (c − a) points; rays from behind pass, and a ray exactly along a shared edge may slip
/// between two triangles. Under a rigid body it still collides but adds no mass; use convex colliders for moving things.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _positions = [];
    private int[] _indices = [];

    /// <summary>Vertex positions in the object's own axes.</summary>
    public Vector3[] Positions
    {
        get => _positions;
        set { _positions = value ?? []; ShapeChanged(); }
    }

    /// <summary>Three indices per triangle into <see cref="Positions"/>.</summary>
    public int[] Indices
    {
        get => _indices;
        set { _indices = value ?? []; ShapeChanged(); }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        if (_positions.Length < 3 || _indices.Length < 3) throw new InvalidOperationException("the mesh has no triangles");
        var vertices = new JVector[_positions.Length];
        for (int i = 0; i < vertices.Length; i++)
            vertices[i] = (frame.Offset + QuaternionMath.Rotate(Center * frame.Scale + _positions[i] * frame.Scale, frame.Turn)).ToJ();
        int count = _indices.Length / 3 * 3;
        foreach (var i in _indices.AsSpan(0, count))
            if ((uint)i >= (uint)vertices.Length) throw new InvalidOperationException($"index {i} is outside the {vertices.Length} positions");
        var mesh = new TriangleMesh(vertices, _indices.AsSpan(0, count), ignoreDegenerated: true);
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
    }
}
