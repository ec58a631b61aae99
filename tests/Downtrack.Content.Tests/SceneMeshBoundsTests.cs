using Downtrack.Content.Frontend;
using Downtrack.Content.Levels;
using Downtrack.Content.Scenes;
using Downtrack.Engine;
using Downtrack.TestKit;

namespace Downtrack.Content.Tests;

/// <summary>
/// Culling works from the bounds a mesh builder measures while shapes are added, before any vertex array exists; the
/// window draws the arrays generated later. Both must describe the same mesh, to the bit, for every mesh the game's
/// scenes build.
/// </summary>
public class SceneMeshBoundsTests
{
    private static int[] Bits(BoundingBox b) =>
        new[] { b.Min.X, b.Min.Y, b.Min.Z, b.Max.X, b.Max.Y, b.Max.Z }.Select(BitConverter.SingleToInt32Bits).ToArray();

    private static void Collect(TestRun run, HashSet<Mesh> into)
    {
        foreach (var r in run.World.FindAllByType<MeshRenderer>(includeInactive: true))
            if (r.Mesh is { } m) into.Add(m);
    }

    public static TheoryData<string> Scenes() => new() { "splash", "menu", "race, every level" };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_mesh_a_scene_builds_has_the_bounds_and_counts_of_its_generated_vertices(string scene)
    {
        var meshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        switch (scene)
        {
            case "splash": Collect(TestHost.Game(scene: DowntrackGame.SplashIndex.ToString()).Frames(2), meshes); break;
            case "menu": Collect(TestHost.Game(scene: MenuScene.BuildIndex.ToString()).Frames(2), meshes); break;
            default:
                for (int level = 0; level < new RaceLevels().Count; level++) Collect(TestHost.Game(level: level).Frames(2), meshes);
                meshes.Add(ExtraMeshes.Obstacle);
                meshes.Add(ExtraMeshes.Coin);
                break;
        }
        Assert.NotEmpty(meshes);

        var wrong = new List<string>();
        foreach (var mesh in meshes)
        {
            // Bounds and counts are read first: for a builder's mesh they were measured without generating anything.
            var bounds = mesh.Bounds;
            int vertices = mesh.VertexCount, triangles = mesh.TriangleCount;
            if (!Bits(bounds).SequenceEqual(Bits(BoundingBox.FromPoints(mesh.Positions))) || vertices != mesh.Positions.Length || triangles * 3 != mesh.Indices.Length)
                wrong.Add($"{mesh}: bounds {bounds}, generated {BoundingBox.FromPoints(mesh.Positions)} ({mesh.Positions.Length} vertices, {mesh.Indices.Length} indices)");
        }
        Assert.Empty(wrong);
    }
}
