using System.Numerics;
using Downtrack.Content.Levels;
using Downtrack.Content.Models;
using Downtrack.Engine;

namespace Downtrack.Content.Tracks;

/// <summary>
/// What the racer sees beside the road, drawn only (nothing here collides, so a racer that falls off keeps
/// falling): the road's pillars dropping into the haze, floating grass islands with trees, and clouds.
/// Grouped in chunks along the track so the renderer can leave out what is behind or beyond the fog.
/// </summary>
internal static class Scenery
{
    public const float ChunkLength = 200f;

    public static void Build(World world, SceneObject root, LevelData level)
    {
        var scenery = world.Create("Scenery", root);
        int chunks = (int)MathF.Ceiling(level.Length / ChunkLength);
        for (int c = 0; c < chunks; c++)
        {
            float z0 = level.RoadFrom + c * ChunkLength;
            foreach (var side in new[] { -1, 1 })
            {
                var chunk = world.Create($"Scenery {c + 1} {(side < 0 ? "left" : "right")}", scenery);
                chunk.Transform.Position = new Vector3(0, 0, z0);
                chunk.Add(new MeshRenderer { Mesh = ChunkMesh(c, side) });
            }
        }
    }

    private static readonly Dictionary<(int, int), Mesh> Cache = new();
    private static readonly object Gate = new();

    private static Mesh ChunkMesh(int chunk, int side)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue((chunk, side), out var mesh)) Cache[(chunk, side)] = mesh = BuildChunk(chunk, side);
            return mesh;
        }
    }

    private static Mesh BuildChunk(int chunk, int side)
    {
        var b = new MeshBuilder();
        int salt = chunk * 2 + (side > 0 ? 1 : 0);
        // Pillars under the road edge.
        for (float z = 30; z < ChunkLength; z += 100)
            b.AddCylinder(Matrix4x4.CreateTranslation(side * 7f, -42f, z), 1.6f, 80f, 10, Palette.Pillar.ToColor());

        // Two or three floating islands, well clear of the road.
        int islands = 2 + (int)(Scatter.Unit(salt, 1) * 2);
        for (int i = 0; i < islands; i++)
        {
            int k = salt * 8 + i;
            float x = side * Scatter.Range(k, 2, 28f, 80f);
            float y = Scatter.Range(k, 3, -14f, -3f);
            float z = (i + Scatter.Range(k, 4, 0.1f, 0.9f)) * ChunkLength / islands;
            float r = Scatter.Range(k, 5, 6f, 14f);
            Island(b, new Vector3(x, y, z), r, k);
        }

        // A cloud or two, high and far out.
        for (int i = 0; i < 2; i++)
        {
            int k = salt * 4 + i + 1000;
            var at = new Vector3(side * Scatter.Range(k, 6, 40f, 160f), Scatter.Range(k, 7, 25f, 60f), Scatter.Range(k, 8, 0, ChunkLength));
            Cloud(b, at, Scatter.Range(k, 9, 5f, 11f), k);
        }
        return b.Build($"Scenery {chunk} {side}");
    }

    private static void Island(MeshBuilder b, Vector3 at, float r, int k)
    {
        // Earth below, a grassy cap on top.
        b.AddCone(Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(at), r * 0.9f, r * 1.3f, 9, Palette.Earth.ToColor());
        b.AddCylinder(Matrix4x4.CreateTranslation(at + new Vector3(0, 0.4f, 0)), r, 0.8f, 12, Palette.Grass.ToColor());
        int trees = 1 + (int)(Scatter.Unit(k, 10) * 4);
        for (int t = 0; t < trees; t++)
        {
            float a = Scatter.Range(k * 7 + t, 11, 0, MathF.Tau);
            float d = Scatter.Range(k * 7 + t, 12, 0, r * 0.7f);
            var foot = at + new Vector3(MathF.Cos(a) * d, 0.8f, MathF.Sin(a) * d);
            float h = Scatter.Range(k * 7 + t, 13, 3f, 7f);
            b.AddCylinder(Matrix4x4.CreateTranslation(foot + new Vector3(0, h * 0.2f, 0)), 0.35f, h * 0.4f, 6, Palette.Bark.ToColor());
            var leaf = t % 2 == 0 ? Palette.Leaf : Palette.LeafLight;
            b.AddCone(Matrix4x4.CreateTranslation(foot + new Vector3(0, h * 0.3f, 0)), h * 0.32f, h * 0.75f, 8, leaf.ToColor());
        }
        if (Scatter.Unit(k, 14) > 0.5f)
            b.AddSphere(Matrix4x4.CreateScale(1.4f, 0.9f, 1.1f) * Matrix4x4.CreateTranslation(at + new Vector3(r * 0.4f, 1.2f, -r * 0.3f)), 1f, 7, 5, Palette.Rock.ToColor());
    }

    private static void Cloud(MeshBuilder b, Vector3 at, float size, int k)
    {
        for (int i = 0; i < 4; i++)
        {
            var offset = new Vector3(Scatter.Range(k, 20 + i, -1.6f, 1.6f) * size, Scatter.Range(k, 30 + i, -0.2f, 0.4f) * size, Scatter.Range(k, 40 + i, -0.6f, 0.6f) * size);
            float r = size * Scatter.Range(k, 50 + i, 0.6f, 1f);
            b.AddSphere(Matrix4x4.CreateScale(r, r * 0.6f, r) * Matrix4x4.CreateTranslation(at + offset), 1f, 8, 6, Palette.Cloud.ToColor());
        }
    }
}
