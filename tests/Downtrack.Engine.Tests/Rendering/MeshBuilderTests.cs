/*
 * Checks the shapes that MeshBuilder makes and the Mesh that holds them: winding, bounds, merging,
 * validation and late generation. Build gives a mesh that already knows its bounds and counts,
 * while its arrays appear only when one of them is read; several tests therefore read in a strict
 * order, cheap facts first and arrays after. The theories draw on two tables, one of finished
 * closed meshes and one of functions that make a builder. The last test runs a small game to show
 * that culling needs the bounds alone.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Each shape must enclose a volume, because the theory below asks which way is out. The lathe
    /// profile does so by starting and ending on the axis, at x = 0.
    /// </summary>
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
            // The cross product is twice the triangle's area in length, so where corners coincide
            // it is almost zero and has no direction to test.
            if (face.LengthSquared() < 1e-10f) continue;   // pole and axis slivers
            checkedTriangles++;
            var mid = (a + b + c) / 3;
            var vertexNormal = mesh.Normals[mesh.Indices[i]] + mesh.Normals[mesh.Indices[i + 1]] + mesh.Normals[mesh.Indices[i + 2]];
            Assert.True(Vector3.Dot(face, vertexNormal) > 0, $"{shape}: triangle {i / 3} is wound against its normals");
            // The bounds centre of a torus lies in its hole, not inside its body, so triangles on
            // the inner side rightly face it. For the other shapes the centre is inside, and the
            // outward normal must point from it to the triangle.
            if (shape != "torus") Assert.True(Vector3.Dot(face, mid - centre) > 0, $"{shape}: triangle {i / 3} faces inwards");
        }
        // Without this, a mesh with no triangles, or with slivers alone, would pass by skipping
        // the whole loop.
        Assert.True(checkedTriangles > 4);
    }

    [Fact]
    public void Bounds_fit_the_shapes()
    {
        // The size is the full extent and the box is centred on the origin, so 2 by 1 by 4 reaches
        // 1, 0.5 and 2 each way.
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
        // Matrices apply from left to right, so the second box is mirrored about its own centre
        // and then moved to x = -5, reaching from -5.5 to -4.5. A null colour keeps the part's own
        // red; a given colour replaces it.
        var merged = MeshBuilder.Merge("pair",
            (box, Matrix4x4.CreateTranslation(5, 0, 0), null),
            (box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-5, 0, 0), Color.Blue));
        Assert.Equal(2 * box.VertexCount, merged.VertexCount);
        Assert.Equal(-5.5f, merged.Bounds.Min.X, 4);
        Assert.Equal(5.5f, merged.Bounds.Max.X, 4);
        Assert.Equal(Color.Red, merged.Colors![0]);
        // Parts are laid out in the order given, so the second part's vertices start right after
        // the first box's.
        Assert.Equal(Color.Blue, merged.Colors![box.VertexCount]);

        // The mirrored copy's triangles still face away from its own centre.
        var centre = new Vector3(-5, 0, 0);
        // Mirroring reverses the winding of a triangle, so these faces point outwards only if
        // Merge turns the index order round for this part. The loop starts at the second part's
        // first index.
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
        // Three ways to be refused: index 3 where the vertices are 0 to 2, two indices that make
        // no whole triangle, and two normals for three positions.
        Assert.Throws<ArgumentException>(() => new Mesh("bad", p, n, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", p, n, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", p, n[..2], new[] { 0, 1, 2 }));
        var mesh = new Mesh("ok", p, n, new[] { 0, 1, 2 });
        int v = mesh.Version;
        // Writing into the array does not tell the mesh anything; MarkChanged is what raises the
        // version by one, and the bounds read after it reach the moved vertex at x = 4.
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
        // The neighbours in this list all differ in transform, and both stretched and mirrored
        // come back after another one. A normal matrix or mirroring flag left over from the step
        // before would show up as a wrong normal or winding.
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
                // The comparison is exact, since both builds should do the same arithmetic on each
                // vertex.
                Assert.Equal(alone.Positions[i], all.Positions[vertex + i]);
                Assert.Equal(alone.Normals[i], all.Normals[vertex + i]);
            }
            // Indices in the shared mesh count from its first vertex, so each shape's own are
            // shifted by the number of vertices added before it.
            for (int i = 0; i < alone.Indices.Length; i++) Assert.Equal(alone.Indices[i] + vertex, all.Indices[index + i]);
            vertex += alone.VertexCount;
            index += alone.Indices.Length;
        }
        Assert.Equal(all.VertexCount, vertex);
    }

    /// <summary>
    /// Uneven scale and two rotations tilt the shapes off the axes, so the extremes depend on the
    /// single vertices, and the large offset makes differences in float rounding visible to the
    /// comparison by bits.
    /// </summary>
    private static readonly Matrix4x4 Stretched = Matrix4x4.CreateScale(1, 2, 0.5f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateRotationX(-0.3f) * Matrix4x4.CreateTranslation(3, -1, 120.25f);
    private static readonly Matrix4x4 Mirrored = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateRotationZ(0.4f) * Matrix4x4.CreateTranslation(0, 4, -7);

    /// <summary>
    /// Each case is a function, so the builder is made inside the test. The odd cases have a
    /// reason: one segment is too few for a cone yet must still give triangles, and -0 equals 0 in
    /// a comparison while its bits differ.
    /// </summary>
    public static TheoryData<string, Func<MeshBuilder>> Builders() => new()
    {
        { "nothing", () => new MeshBuilder() },
        { "box", () => new MeshBuilder().AddBox(new Vector3(0.1f, -2, 3), new Vector3(2, 1, 4), Color.Red) },
        { "plane, turned", () => new MeshBuilder().AddPlane(Stretched, 3.3f, 7.1f, Color.White) },
        { "sphere, stretched", () => new MeshBuilder().AddSphere(Stretched, 1.7f, 13, 9, Color.White) },
        { "cylinder, mirrored", () => new MeshBuilder().AddCylinder(Mirrored, 0.6f, 0.15f, 16, Color.White) },
        { "cone, too few segments", () => new MeshBuilder().AddCone(Stretched, 1.1f, 2.9f, 1, Color.White) },
        { "torus, mirrored", () => new MeshBuilder().AddTorus(Mirrored, 2.5f, 0.45f, 32, 14, Color.White) },
        { "lathe with a repeated point", () => new MeshBuilder().AddLathe(Stretched, new Vector2[] { new(0, 0), new(1, 0), new(1, 0), new(0.4f, 1.3f), new(0, 1.5f) }, 11, Color.White) },
        { "lathe with a point repeated as minus zero", () => new MeshBuilder().AddLathe(Mirrored, new Vector2[] { new(0, 0), new(-0f, 0), new(0.8f, -0f), new(0.8f, 0.9f), new(0, 1.2f) }, 7, Color.White) },
        { "many shapes, transforms changing", () => new MeshBuilder()
            .AddBox(Mirrored, new Vector3(1, 2, 3), Color.Red).AddSphere(Stretched, 0.5f, 8, 6, Color.Blue)
            .AddBox(Stretched, new Vector3(0.3f, 0.3f, 9), Color.Green).AddTorus(Matrix4x4.Identity, 1, 0.2f, 12, 6, Color.White) },
        { "a merged mesh, recoloured and mirrored", () => new MeshBuilder()
            .Add(MeshBuilder.Sphere(1, 9, 7), Stretched, Color.Blue).Add(MeshBuilder.Cone(1, 2, 7), Mirrored) },
    };

    /// <summary>
    /// Float equality takes 0 and -0 as the same; comparing the raw bits tells them apart.
    /// </summary>
    private static int[] Bits(BoundingBox b) => new[] { b.Min.X, b.Min.Y, b.Min.Z, b.Max.X, b.Max.Y, b.Max.Z }.Select(BitConverter.SingleToInt32Bits).ToArray();

    [Theory]
    [MemberData(nameof(Builders))]
    public void A_built_mesh_knows_its_bounds_and_counts_before_its_arrays_exist_and_they_match_the_arrays_to_the_bit(string shapes, Func<MeshBuilder> build)
    {
        var builder = build();
        var mesh = builder.Build(shapes);
        // The order matters from here: bounds and counts must be taken before Positions is read,
        // because that read creates the arrays and they could no longer be shown to come first.
        Assert.False(mesh.HasGeometry);
        var bounds = mesh.Bounds;
        int vertices = mesh.VertexCount, triangles = mesh.TriangleCount;
        Assert.Equal(builder.VertexCount, vertices);

        var positions = mesh.Positions;
        Assert.True(mesh.HasGeometry);
        Assert.Equal(Bits(BoundingBox.FromPoints(positions)), Bits(bounds));
        Assert.Equal(bounds, mesh.Bounds);
        Assert.Equal(vertices, positions.Length);
        Assert.Equal(vertices, mesh.Normals.Length);
        Assert.Equal(vertices, mesh.Colors!.Length);
        Assert.Equal(vertices, mesh.TexCoords!.Length);
        Assert.Equal(triangles * 3, mesh.Indices.Length);
        // For the empty builder the range would be 0 to -1, but with no indices nothing is checked
        // against it.
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, vertices - 1));
        if (shapes != "nothing") Assert.True(triangles > 0);
    }

    [Fact]
    public void A_built_mesh_generates_its_arrays_once_even_when_read_from_several_threads()
    {
        var mesh = new MeshBuilder().AddSphere(Stretched, 1, 24, 16, Color.Red).AddBox(Mirrored, Vector3.One, Color.Blue).Build("pair");
        var seen = new System.Collections.Concurrent.ConcurrentBag<Vector3[]>();
        // Nothing has touched the arrays before this, so the parallel reads themselves set off the
        // generation, and each must get the same array.
        Parallel.For(0, 16, _ => seen.Add(mesh.Positions));
        Assert.All(seen, p => Assert.Same(mesh.Positions, p));
        Assert.Same(mesh.Indices, mesh.Indices);
        // The sphere was added first and the box last, so the first and last vertices show that
        // the colours follow the order of adding.
        Assert.Equal(Color.Red, mesh.Colors![0]);
        Assert.Equal(Color.Blue, mesh.Colors![^1]);
        int version = mesh.Version;
        mesh.Positions[0] = new Vector3(0, 99, 0);   // edits keep working on the generated arrays
        mesh.MarkChanged();
        Assert.Equal(99f, mesh.Bounds.Max.Y);
        Assert.Equal(version + 1, mesh.Version);
    }

    [Fact]
    public void Culling_sees_and_misses_builder_meshes_without_generating_them()
    {
        var ahead = MeshBuilder.Sphere(1, 12, 8);
        var behind = MeshBuilder.Box(Vector3.One);
        MeshRenderer seen = null!, missed = null!;
        var game = new TestGame(w =>
        {
            w.Create("Camera").Add(new Camera { IsMain = true, Far = 200 });
            var a = w.Create("Ahead");
            a.Transform.Position = new Vector3(0, 0, 10);
            seen = a.Add(new MeshRenderer { Mesh = ahead, SpinSpeed = 90 });
            var b = w.Create("Behind");
            b.Transform.Position = new Vector3(0, 0, -10);
            missed = b.Add(new MeshRenderer { Mesh = behind });
        });
        game.Frames(5);
        Assert.True(seen.IsVisible);
        Assert.False(missed.IsVisible);
        // Both meshes were judged, one seen and one missed, and still have no arrays, so the
        // visibility test used their bounds alone.
        Assert.False(ahead.HasGeometry);
        Assert.False(behind.HasGeometry);
    }
}
