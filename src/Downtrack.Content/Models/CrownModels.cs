using System.Numerics;
using Downtrack.Engine;
using static Downtrack.Content.Models.Shape;

namespace Downtrack.Content.Models;

/// <summary>The crowns the leader shows at the finish: gold for the player's rider, silver for the rivals'.</summary>
internal static class CrownModels
{
    private static IEnumerable<Shape> Crown(Rgb metal, Rgb gem)
    {
        yield return Cylinder(0.2f, 0.12f, new(0, 0.06f, 0), metal);
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.Tau * i / 5;
            var at = new Vector3(MathF.Cos(a) * 0.16f, 0.1f, MathF.Sin(a) * 0.16f);
            yield return Cone(0.07f, 0.2f, at, metal);
            yield return Ball(0.03f, at + new Vector3(0, 0.21f, 0), gem);
        }
        yield return Ball(0.045f, new(0, 0.07f, 0.2f), gem);
    }

    private static Mesh? _gold, _silver;

    public static Mesh Gold => _gold ??= ModelMesh.Build("Crown (gold)", Crown(Palette.Gold, Palette.Red), 12);
    public static Mesh Silver => _silver ??= ModelMesh.Build("Crown (silver)", Crown(Palette.Chrome, Palette.Purple), 12);

    /// <summary>A crown template at a height above the racer's origin; the copy keeps that height.</summary>
    public static Template Template(string name, Mesh mesh, float height) =>
        new(name, root => root.Add(new MeshRenderer { Mesh = mesh }), new Vector3(0, height, 0));
}
