using System.Numerics;
using Downtrack.Engine;
using static Downtrack.Content.Models.Shape;

namespace Downtrack.Content.Models;

/// <summary>
/// The track's hazards and aids: crates and barrels stacked into side blockers (each piece its own mesh, so it can
/// fly loose), the yellow-and-black straps that hold a stack and vanish when it bursts, the red-and-white centre
/// barrier, and the boost pad with glowing arrows.
/// </summary>
internal static class HazardModels
{
    public const float CrateSize = 1.9f;
    public const float BarrelRadius = 0.9f;
    public const float BarrelHeight = 1.8f;
    public static readonly Vector3 BarrierSize = new(6.4f, 2.4f, 1.2f);
    public static readonly Vector3 PadSize = new(6f, 0.3f, 16f);

    private static readonly Rgb Wood = Rgb.Hex(0xC8924F);
    private static readonly Rgb WoodDark = Rgb.Hex(0x8A5A2B);
    private static readonly Rgb BarrelRed = Rgb.Hex(0xC9392F);
    private static readonly Rgb BarrelBlue = Rgb.Hex(0x2E6FD0);
    private static readonly Rgb Hazard = Rgb.Hex(0xF4C21B);
    private static readonly Rgb PadBase = Rgb.Hex(0x1B2440);
    private static readonly Rgb PadGlow = Rgb.Hex(0x4CF2FF);
    private static readonly Rgb PadGlowWarm = Rgb.Hex(0xFFE45C);

    private static Mesh? _crate, _redBarrel, _blueBarrel, _barrier;
    private static readonly Dictionary<string, Mesh> Cache = new();

    /// <summary>A wooden crate: planked faces with a darker frame along every edge and a cross brace front and back.</summary>
    public static Mesh Crate => _crate ??= ModelMesh.Build("Crate", CrateShapes());

    public static Mesh Barrel(bool red) => red
        ? _redBarrel ??= ModelMesh.Build("Barrel (red)", BarrelShapes(BarrelRed), 18)
        : _blueBarrel ??= ModelMesh.Build("Barrel (blue)", BarrelShapes(BarrelBlue), 18);

    public static Mesh Barrier => _barrier ??= ModelMesh.Build("Striped barrier", BarrierShapes(), 12);

    public static Mesh PadBaseMesh(float length) => Cached($"pad {length}", () => ModelMesh.Build("Boost pad", PadBaseShapes(length)));
    /// <summary>The pad's arrows and rim, drawn unlit so they glow.</summary>
    public static Mesh PadArrows(float length) => Cached($"arrows {length}", () => ModelMesh.Build("Boost arrows", PadArrowShapes(length)));

    /// <summary>Two hazard straps round a stack of the given extent, and a warning sign on top.</summary>
    public static Mesh StrapsFor(Vector3 stack) => Cached($"straps {stack}", () => ModelMesh.Build("Straps", StrapShapes(stack)));

    private static Mesh Cached(string key, Func<Mesh> build)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var mesh)) Cache[key] = mesh = build();
            return mesh;
        }
    }

    private static IEnumerable<Shape> CrateShapes()
    {
        float s = CrateSize, h = s / 2, e = 0.16f;
        yield return Box(new(s - 0.04f, s - 0.04f, s - 0.04f), default, Wood);
        // Frame: the twelve edges.
        foreach (var a in new[] { -1f, 1f })
            foreach (var b in new[] { -1f, 1f })
            {
                yield return Box(new(s, e, e), new(0, a * (h - e / 2), b * (h - e / 2)), WoodDark);
                yield return Box(new(e, s, e), new(a * (h - e / 2), 0, b * (h - e / 2)), WoodDark);
                yield return Box(new(e, e, s), new(a * (h - e / 2), b * (h - e / 2), 0), WoodDark);
            }
        // Plank seams and a cross brace on the faces the racer sees (front and back).
        foreach (var z in new[] { -h, h })
        {
            yield return Box(new(s - 0.3f, 0.04f, 0.03f), new(0, -s / 6, z), WoodDark);
            yield return Box(new(s - 0.3f, 0.04f, 0.03f), new(0, s / 6, z), WoodDark);
            yield return Box(new(0.14f, s * 1.2f, 0.05f), new(0, 0, z), WoodDark, new(0, 0, 45));
        }
    }

    private static IEnumerable<Shape> BarrelShapes(Rgb body)
    {
        float r = BarrelRadius, h = BarrelHeight;
        yield return Cylinder(r * 0.96f, h, default, body);
        yield return Cylinder(r * 1.02f, 0.12f, new(0, h * 0.3f, 0), Palette.Steel);
        yield return Cylinder(r * 1.02f, 0.12f, new(0, -h * 0.3f, 0), Palette.Steel);
        yield return Cylinder(r, 0.08f, new(0, h / 2 - 0.04f, 0), Palette.Steel);
        yield return Cylinder(r, 0.08f, new(0, -h / 2 + 0.04f, 0), Palette.Steel);
        yield return Box(new(0.7f, 0.5f, 0.04f), new(0, 0, r * 0.97f), Palette.White);
        yield return Box(new(0.42f, 0.24f, 0.05f), new(0, 0, r * 0.98f), Hazard);
        yield return Box(new(0.7f, 0.5f, 0.04f), new(0, 0, -r * 0.97f), Palette.White);
        yield return Cylinder(0.12f, 0.06f, new(r * 0.5f, h / 2, 0), Palette.Rubber);
    }

    private static IEnumerable<Shape> StrapShapes(Vector3 stack)
    {
        var half = stack / 2;
        foreach (var x in new[] { -half.X * 0.45f, half.X * 0.45f })
        {
            // One band up the front, over the top and down the back, in hazard stripes.
            for (int i = 0; i < 6; i++)
            {
                var c = i % 2 == 0 ? Hazard : Palette.Rubber;
                float y = stack.Y * (i + 0.5f) / 6;
                yield return Box(new(0.45f, stack.Y / 6, 0.06f), new(x, y, -half.Z - 0.05f), c);
                yield return Box(new(0.45f, stack.Y / 6, 0.06f), new(x, y, half.Z + 0.05f), c);
            }
            yield return Box(new(0.45f, 0.06f, stack.Z + 0.16f), new(x, stack.Y + 0.03f, 0), Hazard);
        }
        // A warning triangle standing on top.
        yield return Box(new(0.08f, 0.9f, 0.08f), new(0, stack.Y + 0.45f, 0), Palette.Steel);
        yield return Cone(0.55f, 0.9f, new(0, stack.Y + 1.25f, 0), Palette.Red, new(90, 0, 0));
        yield return Cone(0.36f, 0.92f, new(0, stack.Y + 1.23f, 0.02f), Palette.White, new(90, 0, 0));
        yield return Box(new(0.08f, 0.3f, 0.5f), new(0, stack.Y + 1.25f, 0.05f), Palette.Rubber);
    }

    private static IEnumerable<Shape> BarrierShapes()
    {
        var size = BarrierSize;
        float board = size.Y * 0.55f;
        float boardY = size.Y - board / 2;
        yield return Box(new(size.X, board, size.Z * 0.5f), new(0, boardY, 0), Palette.White);
        // Diagonal red stripes on both faces.
        for (float x = -size.X / 2 + 0.5f; x < size.X / 2; x += 1.1f)
            foreach (var z in new[] { -1f, 1f })
                yield return Box(new(0.5f, board * 1.05f, 0.04f), new(x, boardY, z * size.Z * 0.26f), Palette.Red, new(0, 0, 35));
        // Posts, feet and two amber lamps.
        foreach (var x in new[] { -size.X / 2 + 0.4f, size.X / 2 - 0.4f })
        {
            yield return Box(new(0.3f, size.Y, 0.3f), new(x, size.Y / 2, 0), Palette.Steel);
            yield return Box(new(0.9f, 0.2f, size.Z), new(x, 0.1f, 0), Palette.Rubber);
            yield return Ball(0.22f, new(x, size.Y + 0.2f, 0), Palette.Orange);
        }
    }

    private static IEnumerable<Shape> PadBaseShapes(float length)
    {
        var p = PadSize with { Z = length };
        yield return Box(p, new(0, p.Y / 2, 0), PadBase);
        // A bevelled lip front and back, so the pad reads as something to ride onto.
        yield return Box(new(p.X, 0.06f, 0.6f), new(0, 0.05f, -p.Z / 2 - 0.25f), Palette.Rubber, new(12, 0, 0));
    }

    private static IEnumerable<Shape> PadArrowShapes(float length)
    {
        var p = PadSize with { Z = length };
        float top = p.Y + 0.015f;
        int n = Math.Max(1, (int)(length / 5f));
        for (int i = 0; i < n; i++)
        {
            float z = -p.Z / 2 + 2.5f + i * 5f;
            var c = i == n - 1 ? PadGlowWarm : PadGlow;
            // A chevron pointing down the track (+z).
            foreach (var side in new[] { -1f, 1f })
                yield return Box(new(2.6f, 0.03f, 0.6f), new(side * 1.0f, top, z), c, new(0, side * 38f, 0));
        }
        foreach (var x in new[] { -p.X / 2 + 0.12f, p.X / 2 - 0.12f })
            yield return Box(new(0.16f, 0.04f, p.Z), new(x, top, 0), PadGlow);
    }

    /// <summary>A turning hurdle: a steel post and a striped bar across it, 1.4 above the road.</summary>
    public static Mesh TurningBar(float length) => _bars.TryGetValue(length, out var m) ? m : _bars[length] = BuildBar(length);

    private static readonly Dictionary<float, Mesh> _bars = new();

    private static Mesh BuildBar(float length)
    {
        var b = new MeshBuilder();
        b.AddCylinder(Matrix4x4.CreateTranslation(0, 1.1f, 0), 0.35f, 2.2f, 10, Palette.Steel.ToColor());
        int stripes = (int)MathF.Max(2, MathF.Round(length / 1.5f));
        float w = length / stripes;
        for (int i = 0; i < stripes; i++)
            b.AddBox(new Vector3(-length / 2 + (i + 0.5f) * w, 1.4f, 0), new Vector3(w, 1.2f, 1f), (i % 2 == 0 ? Palette.Red : Palette.White).ToColor());
        return b.Build("Turning bar");
    }
}
