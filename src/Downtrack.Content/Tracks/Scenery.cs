/*
 * Fills the roadside with drawn-only meshes, one for each side of each 200-unit chunk of road,
 * plus a windows mesh for night. Build creates the scene objects and Prepare only fills the cache,
 * yet both get their meshes from ChunkMesh, which builds under a lock and keeps the result. Every
 * size and position comes from Scatter, fed by chunk, side and item number, so a cache key fully
 * determines its mesh. The chunk methods work in local coordinates, with z from 0 at the chunk's
 * near edge and x multiplied by the side, -1 or 1.
 */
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
        // Rounded up, so a part chunk at the end gets full scenery: a length of 6320 gives 32
        // chunks, the last reaching 80 past the road's end. A length of zero gives none.
        int chunks = (int)MathF.Ceiling(level.Length / ChunkLength);
        for (int c = 0; c < chunks; c++)
        {
            // The near edge of the chunk, not its middle, because the meshes run forward from z =
            // 0.
            float z0 = level.RoadFrom + c * ChunkLength;
            foreach (var side in new[] { -1, 1 })
            {
                var chunk = world.Create($"Scenery {c + 1} {(side < 0 ? "left" : "right")}", scenery);
                chunk.Transform.Position = new Vector3(0, 0, z0);
                chunk.Add(new MeshRenderer { Mesh = ChunkMesh(level.Theme, c, side) });
                if (level.Theme == Themes.Night)
                {
                    // Lit windows glow whatever the light: a child drawn unlit.
                    var lights = world.Create("Windows", chunk);
                    lights.Add(new MeshRenderer { Mesh = ChunkMesh(WindowsKey, c, side), Unlit = true });
                }
            }
        }
    }

    /// <summary>Builds the level's scenery meshes ahead of <see cref="Build"/>, in the order it asks for them (a spare thread's work).</summary>
    public static void Prepare(LevelData level)
    {
        // The count and theme choices must match those in Build; a key missed here would be built
        // during Build instead.
        int chunks = (int)MathF.Ceiling(level.Length / ChunkLength);
        for (int c = 0; c < chunks; c++)
            for (int side = -1; side <= 1; side += 2)
            {
                ChunkMesh(level.Theme, c, side);
                if (level.Theme == Themes.Night) ChunkMesh(WindowsKey, c, side);
            }
    }

    /// <summary>
    /// Takes the theme's place in the cache key and the switch, so it must differ from every theme
    /// name.
    /// </summary>
    private const string WindowsKey = "night windows";
    /// <summary>
    /// Keyed by theme, chunk and side, with nothing else from the level, so two levels with the
    /// same theme share meshes. Anything new that shapes a mesh must join the key.
    /// </summary>
    private static readonly Dictionary<(string, int, int), Mesh> Cache = new();
    private static readonly object Gate = new();

    /// <summary>
    /// The lock is held while building, so a thread asking for a mesh in progress waits and then
    /// gets that same instance. A theme without a case of its own gets islands, as in Themes.Look.
    /// </summary>
    private static Mesh ChunkMesh(string theme, int chunk, int side)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue((theme, chunk, side), out var mesh))
                Cache[(theme, chunk, side)] = mesh = theme switch
                {
                    Themes.City => CityChunk(chunk, side, night: false, windows: false),
                    Themes.Night => CityChunk(chunk, side, night: true, windows: false),
                    WindowsKey => CityChunk(chunk, side, night: true, windows: true),
                    Themes.Desert => DesertChunk(chunk, side),
                    _ => IslandChunk(chunk, side),
                };
            return mesh;
        }
    }

    private static readonly Rgb Concrete = Rgb.Hex(0x9098A4), Glass = Rgb.Hex(0x5C7A9A), DarkTower = Rgb.Hex(0x252A3C),
        Window = Rgb.Hex(0xFFD97A), Sand = Rgb.Hex(0xE3C28C), Mesa = Rgb.Hex(0xC0704A), Cactus = Rgb.Hex(0x4F8A45);

    /// <summary>
    /// Towers beside and below the raised road, bases far down in the haze. With <paramref name="windows"/> only
    /// the lit windows of the night towers are built (drawn unlit on top of the dark towers).
    /// </summary>
    private static Mesh CityChunk(int chunk, int side, bool night, bool windows)
    {
        var b = new MeshBuilder();
        // Gives each chunk and side its own number: chunk 3 is 5006 on the left and 5007 on the
        // right. The 5000 sets the city's range apart from the other themes' starting points.
        int salt = chunk * 2 + (side > 0 ? 1 : 0) + 5000;
        // Pillars stand at z = 30 and 130, which keeps the spacing at 100 across chunk borders
        // too.
        if (!windows)
            for (float z = 30; z < ChunkLength; z += 100)
                b.AddCylinder(Matrix4x4.CreateTranslation(side * 7f, -42f, z), 1.6f, 80f, 10, (night ? DarkTower : Palette.Pillar).ToColor());
        for (int i = 0; i < 5; i++)
        {
            // With five towers and a step of 8, neighbouring salts never share an index. Neither
            // flag enters k, so the windows pass repeats the dark towers' numbers and its bands
            // land on their walls.
            int k = salt * 8 + i;
            float w = Scatter.Range(k, 1, 14f, 26f), d = Scatter.Range(k, 2, 14f, 30f);
            // Half the width is added so that the near face, not the centre, lies 22 to 70 from
            // the road's middle.
            float x = side * (Scatter.Range(k, 3, 22f, 70f) + w / 2);
            // One tower per 40-unit slot, moved up to 8 either way: the first is centred between
            // 12 and 28.
            float z = (i + 0.5f) * ChunkLength / 5 + Scatter.Range(k, 4, -8f, 8f);
            float top = Scatter.Range(k, 5, 10f, 80f);
            const float bottom = -90f;
            var colour = night ? DarkTower : Scatter.Unit(k, 6) > 0.5f ? Concrete : Glass;
            if (!windows)
            {
                b.AddBox(new Vector3(x, (top + bottom) / 2, z), new Vector3(w, top - bottom, d), colour.ToColor());
                b.AddBox(new Vector3(x, top + 1f, z), new Vector3(w * 0.6f, 2f, d * 0.6f), Palette.Rubber.ToColor());
            }
            // Window bands on the face towards the road.
            float face = x - side * (w / 2 + 0.05f);
            // A top of 40 gives bands from 36 down to -66. Dark night towers get none here, as
            // theirs belong to the unlit mesh.
            for (float y = top - 4; y > bottom + 20; y -= 6)
                if (windows || !night)
                {
                    // Leaves out about 45% of the bands; the height is part of the index, so each
                    // band is decided separately.
                    if (night && Scatter.Unit(k * 31 + (int)y, 7) < 0.45f) continue;
                    var band = night ? Window : Palette.Chrome;
                    b.AddBox(new Vector3(face, y, z), new Vector3(0.1f, 2f, d * 0.8f), band.ToColor());
                }
        }
        // Only the windows pass can get here with no vertices, when every band was skipped; a
        // speck far below keeps the mesh from being empty.
        if (b.VertexCount == 0) b.AddBox(new Vector3(side * 60f, -200f, 0), new Vector3(0.01f, 0.01f, 0.01f), Window.ToColor());
        return b.Build($"City {chunk} {side} {(windows ? "windows" : night ? "night" : "day")}");
    }

    /// <summary>Dunes far below, red mesas and cacti standing on them.</summary>
    private static Mesh DesertChunk(int chunk, int side)
    {
        var b = new MeshBuilder();
        int salt = chunk * 2 + (side > 0 ? 1 : 0) + 9000;
        for (float z = 30; z < ChunkLength; z += 100)
            b.AddCylinder(Matrix4x4.CreateTranslation(side * 7f, -30f, z), 1.6f, 56f, 10, Mesa.ToColor());
        for (int i = 0; i < 3; i++)
        {
            int k = salt * 8 + i;
            var at = new Vector3(side * Scatter.Range(k, 1, 30f, 120f), -58f, (i + 0.5f) * ChunkLength / 3);
            float r = Scatter.Range(k, 2, 40f, 70f);
            // Scaled before it is moved, so the squash acts about the dune's own centre. A radius
            // of 40 rises 14, to y = -44.
            b.AddSphere(Matrix4x4.CreateScale(r, r * 0.35f, r) * Matrix4x4.CreateTranslation(at), 1f, 10, 6, Sand.ToColor());
        }
        for (int i = 0; i < 2; i++)
        {
            // Mesas draw with salts 3 to 6, dunes with 1 and 2, cacti with 7 to 10, so equal
            // indices would still give unrelated numbers.
            int k = salt * 4 + i + 100;
            float h = Scatter.Range(k, 3, 20f, 55f), r = Scatter.Range(k, 4, 10f, 22f);
            var foot = new Vector3(side * Scatter.Range(k, 5, 45f, 110f), -50f, Scatter.Range(k, 6, 0, ChunkLength));
            b.AddCylinder(Matrix4x4.CreateTranslation(foot + new Vector3(0, h / 2, 0)), r, h, 7, Mesa.ToColor());
            b.AddCylinder(Matrix4x4.CreateTranslation(foot + new Vector3(0, h + 0.6f, 0)), r * 1.05f, 1.2f, 7, Sand.ToColor());
        }
        for (int i = 0; i < 4; i++)
        {
            int k = salt * 16 + i + 300;
            var foot = new Vector3(side * Scatter.Range(k, 7, 25f, 60f), Scatter.Range(k, 8, -45f, -40f), Scatter.Range(k, 9, 0, ChunkLength));
            float h = Scatter.Range(k, 10, 4f, 9f);
            b.AddCylinder(Matrix4x4.CreateTranslation(foot + new Vector3(0, h / 2, 0)), 0.7f, h, 8, Cactus.ToColor());
            // The arm spans 0.4 to 0.8 of the height: 2 to 4 above the foot for a cactus 5 tall.
            b.AddCylinder(Matrix4x4.CreateTranslation(foot + new Vector3(1.2f, h * 0.6f, 0)), 0.45f, h * 0.4f, 8, Cactus.ToColor());
        }
        return b.Build($"Desert {chunk} {side}");
    }

    private static Mesh IslandChunk(int chunk, int side)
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
            // Each island keeps to its own slot: with three, the second lies between about 73 and
            // 127.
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
        // Unit stays below 1, so the cast gives 0 to 3 and an island has one to four trees.
        int trees = 1 + (int)(Scatter.Unit(k, 10) * 4);
        for (int t = 0; t < trees; t++)
        {
            float a = Scatter.Range(k * 7 + t, 11, 0, MathF.Tau);
            float d = Scatter.Range(k * 7 + t, 12, 0, r * 0.7f);
            // The grass cap is 0.8 thick from the island's origin up, so 0.8 puts the foot on its
            // top.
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
        // Offsets and radii scale with size, so clouds keep their proportions. The salts go up in
        // tens, so no two draws of the four puffs share one.
        for (int i = 0; i < 4; i++)
        {
            var offset = new Vector3(Scatter.Range(k, 20 + i, -1.6f, 1.6f) * size, Scatter.Range(k, 30 + i, -0.2f, 0.4f) * size, Scatter.Range(k, 40 + i, -0.6f, 0.6f) * size);
            float r = size * Scatter.Range(k, 50 + i, 0.6f, 1f);
            b.AddSphere(Matrix4x4.CreateScale(r, r * 0.6f, r) * Matrix4x4.CreateTranslation(at + offset), 1f, 8, 6, Palette.Cloud.ToColor());
        }
    }
}
