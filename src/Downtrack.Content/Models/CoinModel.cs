using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Content.Models;

/// <summary>The coin: a gold disc standing on edge across the track, with a raised face, a bright rim and a centre boss.</summary>
internal static class CoinModel
{
    public const float Radius = 0.85f;

    private static Mesh? _mesh;

    public static Mesh Mesh => _mesh ??= Build();

    private static Mesh Build()
    {
        // Lathe shapes run along local y; turned a quarter about x they face along z, towards the racer.
        var faceZ = Matrix4x4.CreateRotationX(MathF.PI / 2);
        var deep = Color.FromBytes(214, 146, 24);
        var face = Color.FromBytes(255, 208, 64);
        var bright = Color.FromBytes(255, 238, 150);
        var boss = Color.FromBytes(236, 170, 30);
        return new MeshBuilder()
            .AddCylinder(faceZ, Radius, 0.16f, 28, deep)
            .AddCylinder(faceZ, 0.66f, 0.22f, 28, face)
            .AddTorus(faceZ, 0.78f, 0.075f, 28, 8, bright)
            .AddCylinder(faceZ, 0.28f, 0.28f, 18, boss)
            .Build("Coin");
    }
}
