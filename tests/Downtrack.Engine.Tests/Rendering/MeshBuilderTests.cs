using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    public static TheoryData<string, Mesh> ClosedShapes() => new()
    {
        { "box", MeshBuilder.Box(new Vector3(2, 1, 4)) },
        { "sphere", MeshBuilder.Sphere(1.5f, 12, 8) },
        { "cylinder", MeshBuilder.Cylinder(1, 2, 10) },
        { "cone", MeshBuilder.Cone(1, 2, 10) },
        { "torus", MeshBuilder.Torus(2, 0.5f, 16, 8) },
        { "lathe", MeshBuilder.Lathe(new Vector2[] { new(0, 0), new(1, 0), new(1.2f, 0.5f), new(0.6f, 1.5f), new(0, 1.6f) }, 12) },
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Every_triangle_faces_away_from_the_inside_and_agrees_with_its_normals(string shape, Mesh mesh)
    {
        var centre = mesh.Bounds.Center;
        int checkedTriangles = 0;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            var b = mesh.Positions[mesh.Indices[i + 1]];
            var c = mesh.Positions[mesh.Indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-10f) continue;   // pole and axis slivers
            checkedTriangles++;
            var mid = (a + b + c) / 3;
            var vertexNormal = mesh.Normals[mesh.Indices[i]] + mesh.Normals[mesh.Indices[i + 1]] + mesh.Normals[mesh.Indices[i + 2]];
            Assert.True(Vector3.Dot(face, vertexNormal) > 0, $"{shape}: triangle {i / 3} is wound against its normals");
            if (shape != "torus") Assert.True(Vector3.Dot(face, mid - centre) > 0, $"{shape}: triangle {i / 3} faces inwards");
        }
        Assert.True(checkedTriangles > 4);
    }

    [Fact]
    public void Bounds_fit_the_shapes()
    {
        Assert.Equal(new BoundingBox(new Vector3(-1, -0.5f, -2), new Vector3(1, 0.5f, 2)), MeshBuilder.Box(new Vector3(2, 1, 4)).Bounds);
        var sphere = MeshBuilder.Sphere(2, 16, 12).Bounds;
        Assert.Equal(2f, sphere.Max.Y, 4);
        Assert.Equal(-2f, sphere.Min.Y, 4);
        Assert.Equal(2f, sphere.Max.X, 4);
    }

    [Fact]
    public void Merge_moves_and_recolours_parts_and_a_mirroring_transform_keeps_faces_outwards()
    {
        var box = MeshBuilder.Box(Vector3.One, Color.Red);
        var merged = MeshBuilder.Merge("pair",
            (box, Matrix4x4.CreateTranslation(5, 0, 0), null),
            (box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-5, 0, 0), Color.Blue));
        Assert.Equal(2 * box.VertexCount, merged.VertexCount);
        Assert.Equal(-5.5f, merged.Bounds.Min.X, 4);
        Assert.Equal(5.5f, merged.Bounds.Max.X, 4);
        Assert.Equal(Color.Red, merged.Colors![0]);
        Assert.Equal(Color.Blue, merged.Colors![box.VertexCount]);

        // The mirrored copy's triangles still face away from its own centre.
        var centre = new Vector3(-5, 0, 0);
        for (int i = box.Indices.Length; i < merged.Indices.Length; i += 3)
        {
            var a = merged.Positions[merged.Indices[i]];
            var b = merged.Positions[merged.Indices[i + 1]];
            var c = merged.Positions[merged.Indices[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3 - centre) > 0);
        }
    }

    [Fact]
    public void A_mesh_refuses_broken_arrays_and_counts_edits()
    {
        var p = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var n = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        Assert.Throws<ArgumentException>(() => new Mesh("bad", p, n, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", p, n, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", p, n[..2], new[] { 0, 1, 2 }));
        var mesh = new Mesh("ok", p, n, new[] { 0, 1, 2 });
        int v = mesh.Version;
        mesh.Positions[1] = new Vector3(4, 0, 0);
        mesh.MarkChanged();
        Assert.Equal(v + 1, mesh.Version);
        Assert.Equal(4f, mesh.Bounds.Max.X);
    }

    [Fact]
    public void Shapes_with_changing_transforms_in_one_builder_match_each_shape_built_alone()
    {
        // The builder works out a transform's normal matrix and mirroring once per run of the same transform.
        var stretched = Matrix4x4.CreateScale(1, 2, 0.5f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3, 0, 0);
        var mirrored = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(0, 4, 0);
        var steps = new (Matrix4x4 M, Func<MeshBuilder, Matrix4x4, MeshBuilder> Add)[]
        {
            (stretched, (b, m) => b.AddSphere(m, 1, 10, 6, Color.White)),
            (mirrored, (b, m) => b.AddBox(m, new Vector3(1, 2, 3), Color.White)),
            (stretched, (b, m) => b.AddCylinder(m, 1, 2, 8, Color.White)),
            (Matrix4x4.Identity, (b, m) => b.AddCone(m, 1, 2, 8, Color.White)),
            (mirrored, (b, m) => b.AddLathe(m, new Vector2[] { new(0, 0), new(1, 0.5f), new(0, 1) }, 8, Color.White)),
        };
        var together = new MeshBuilder();
        foreach (var (m, add) in steps) add(together, m);
        var all = together.Build("together");
        int vertex = 0, index = 0;
        foreach (var (m, add) in steps)
        {
            var alone = add(new MeshBuilder(), m).Build("alone");
            for (int i = 0; i < alone.VertexCount; i++)
            {
                Assert.Equal(alone.Positions[i], all.Positions[vertex + i]);
                Assert.Equal(alone.Normals[i], all.Normals[vertex + i]);
            }
            for (int i = 0; i < alone.Indices.Length; i++) Assert.Equal(alone.Indices[i] + vertex, all.Indices[index + i]);
            vertex += alone.VertexCount;
            index += alone.Indices.Length;
        }
        Assert.Equal(all.VertexCount, vertex);
    }
}
