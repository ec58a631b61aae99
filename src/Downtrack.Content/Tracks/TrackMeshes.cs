using System.Numerics;
using Downtrack.Content.Models;
using Downtrack.Engine;

namespace Downtrack.Content.Tracks;

/// <summary>
/// Meshes of the road, tunnels and ramps. Built once and shared: a reloaded race reuses them, so the renderer's
/// upload cache keeps them too. Meshes are never edited after they are built.
/// </summary>
internal static class TrackMeshes
{
    private static readonly Dictionary<string, Mesh> Cache = new();
    private static readonly object Gate = new();

    private static Mesh Cached(string key, Func<Mesh> build)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(key, out var mesh)) Cache[key] = mesh = build();
            return mesh;
        }
    }

    /// <summary>
    /// Longest piece of a long box along z. The world bend moves vertices, not faces: a box 800 long drawn as one
    /// would skew as a straight slab instead of curving, so long boxes are drawn as a row of short ones.
    /// </summary>
    public const float PieceLength = 10f;

    /// <summary>A box along z drawn in pieces at most <see cref="PieceLength"/> long.</summary>
    public static void LongBox(MeshBuilder b, Vector3 centre, Vector3 size, Color colour)
    {
        int pieces = Math.Max(1, (int)MathF.Ceiling(size.Z / PieceLength));
        float piece = size.Z / pieces;
        for (int i = 0; i < pieces; i++)
            b.AddBox(new Vector3(centre.X, centre.Y, centre.Z - size.Z / 2 + (i + 0.5f) * piece), size with { Z = piece }, colour);
    }

    public static Mesh Box(string name, Vector3 size, Rgb colour) =>
        Cached($"box {name} {size} {colour}", () => new MeshBuilder().AddBox(Vector3.Zero, size, colour.ToColor()).Build(name));

    /// <summary>The road slab (top at the object's y + half the thickness), its centre dashes and, on open stretches, kerbs.</summary>
    public static Mesh Road(float width, float length, bool kerbs) => Cached($"road {width} {length} {kerbs}", () =>
    {
        var b = new MeshBuilder();
        float h = TrackDimensions.RoadThickness / 2;
        float half = width / 2;
        LongBox(b, Vector3.Zero, new Vector3(width, TrackDimensions.RoadThickness, length), Palette.Road.ToColor());
        float top = h + 0.01f;
        for (float z = -length / 2 + 4; z < length / 2 - 4; z += 12)
            b.AddBox(new Vector3(0, top, z), new Vector3(0.35f, 0.02f, 5f), Palette.RoadLine.ToColor());
        foreach (var x in new[] { -half + 2.5f, half - 2.5f })
            LongBox(b, new Vector3(x, top, 0), new Vector3(0.25f, 0.02f, length - 1), Palette.RoadLine.ToColor());
        if (kerbs)
        {
            int n = (int)(length / 4);
            for (int i = 0; i < n; i++)
            {
                var colour = (i % 2 == 0 ? Palette.Kerb : Palette.White).ToColor();
                float z = -length / 2 + 2 + i * 4;
                b.AddBox(new Vector3(-half + 0.4f, top, z), new Vector3(0.8f, 0.04f, 4f), colour);
                b.AddBox(new Vector3(half - 0.4f, top, z), new Vector3(0.8f, 0.04f, 4f), colour);
            }
        }
        return b.Build($"Road {length}");
    });

    /// <summary>Both tunnel walls with their trim, arches over the road every 50 units and glowing wall lamps.</summary>
    public static Mesh Tunnel(float width, float length) => Cached($"tunnel {width} {length}", () =>
    {
        var b = new MeshBuilder();
        float wx = width / 2 + TrackDimensions.WallThickness / 2;
        foreach (var side in new[] { -1f, 1f })
        {
            LongBox(b, new Vector3(side * wx, TrackDimensions.WallHeight / 2, 0), new Vector3(TrackDimensions.WallThickness, TrackDimensions.WallHeight, length), Palette.Wall.ToColor());
            LongBox(b, new Vector3(side * (wx - 0.55f), 0.6f, 0), new Vector3(0.12f, 1.2f, length), Palette.WallTrim.ToColor());
            LongBox(b, new Vector3(side * wx, TrackDimensions.WallHeight + 0.15f, 0), new Vector3(TrackDimensions.WallThickness + 0.3f, 0.3f, length), Palette.WallTrim.ToColor());
        }
        for (float z = -length / 2 + 10; z < length / 2; z += 50)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                b.AddBox(new Vector3(side * (wx + 0.3f), 12f, z), new Vector3(1.6f, 24f, 2f), Palette.Pillar.ToColor());
                b.AddBox(new Vector3(side * (wx - 0.56f), 4.2f, z + 25), new Vector3(0.1f, 0.5f, 3f), Palette.Yellow.ToColor());
            }
            b.AddBox(new Vector3(0, 24.5f, z), new Vector3(2 * wx + 3.2f, 1.6f, 2f), Palette.Pillar.ToColor());
            b.AddBox(new Vector3(0, 23.6f, z), new Vector3(2 * wx - 2f, 0.3f, 2.2f), Palette.WallTrim.ToColor());
        }
        return b.Build($"Tunnel {length}");
    });

    /// <summary>A ramp slab with warning chevrons on its top face.</summary>
    public static Mesh Ramp(float width, float thickness, float surface) => Cached($"ramp {width} {thickness} {surface}", () =>
    {
        var b = new MeshBuilder();
        LongBox(b, Vector3.Zero, new Vector3(width, thickness, surface), Palette.Orange.ToColor());
        float top = thickness / 2 + 0.01f;
        for (float z = -surface / 2 + 3; z < surface / 2 - 2; z += 6)
            foreach (var side in new[] { -1f, 1f })
            {
                var turn = Matrix4x4.CreateRotationY(side * 0.6f) * Matrix4x4.CreateTranslation(side * width / 4, top, z);
                b.AddBox(turn, new Vector3(width / 2.2f, 0.02f, 1.2f), Palette.Rubber.ToColor());
            }
        return b.Build("Ramp");
    });
}
