using System.Numerics;
using Downtrack.Engine;
using static Downtrack.Content.Models.Shape;

namespace Downtrack.Content.Models;

/// <summary>
/// The rider standing on top of the racer: eight parts, each a direct child of the character object at its joint,
/// so the animator can swing them and the crown the character adds becomes child 8. The rider faces +z; its
/// soles are 0.1 below its origin, which rides 1.1 above the body's centre, on top of a 1-unit racer.
/// </summary>
internal static class CharacterModel
{
    public const int PartCount = 8;
    public const int Torso = 0, Head = 1, ArmL = 2, ArmR = 3, LegL = 4, LegR = 5, Helmet = 6, Cape = 7;
    /// <summary>Height of the helmet's top above the character's origin, where the crown sits.</summary>
    public const float CrownHeight = 1.5f;

    public static readonly string[] PartNames = { "Torso", "Head", "ArmL", "ArmR", "LegL", "LegR", "Helmet", "Cape" };

    /// <summary>Each part's joint, relative to the character's origin.</summary>
    public static readonly Vector3[] Joints =
    {
        new(0, 0.55f, 0), new(0, 1.0f, 0), new(-0.3f, 0.92f, 0), new(0.3f, 0.92f, 0),
        new(-0.12f, 0.52f, 0), new(0.12f, 0.52f, 0), new(0, 1.0f, 0), new(0, 0.95f, -0.17f),
    };

    private static readonly Rgb Shirt = Palette.Blue;
    private static readonly Rgb Trousers = Palette.Navy;
    private static readonly Rgb Boots = Palette.Rubber;
    private static readonly Rgb Eye = Rgb.Hex(0x1A1A1A);

    public static IReadOnlyList<Shape> Part(int i) => i switch
    {
        Torso => new[]
        {
            Ellipsoid(new(0.25f, 0.3f, 0.17f), new(0, 0.18f, 0), Shirt),
            Cylinder(0.2f, 0.09f, new(0, -0.04f, 0), Palette.Rubber),
            Box(new(0.1f, 0.07f, 0.04f), new(0, -0.04f, 0.18f), Palette.Gold),
            Box(new(0.16f, 0.12f, 0.02f), new(0, 0.26f, 0.165f), Palette.White),
        },
        Head => new[]
        {
            Ball(0.23f, new(0, 0.22f, 0), Palette.Skin),
            Ball(0.035f, new(-0.08f, 0.25f, 0.2f), Eye),
            Ball(0.035f, new(0.08f, 0.25f, 0.2f), Eye),
            Ball(0.04f, new(0, 0.19f, 0.23f), Palette.Pink),
        },
        ArmL or ArmR => new[]
        {
            Cylinder(0.07f, 0.42f, new(0, -0.2f, 0), Shirt),
            Ball(0.085f, new(0, -0.46f, 0), Palette.Skin),
        },
        LegL or LegR => new[]
        {
            Cylinder(0.09f, 0.5f, new(0, -0.26f, 0), Trousers),
            Box(new(0.16f, 0.1f, 0.26f), new(0, -0.56f, 0.05f), Boots),
        },
        Helmet => new[]
        {
            Ellipsoid(new(0.27f, 0.17f, 0.27f), new(0, 0.32f, -0.01f), Palette.Red),
            Box(new(0.34f, 0.06f, 0.14f), new(0, 0.25f, 0.22f), Palette.Red),
            Box(new(0.05f, 0.07f, 0.4f), new(0, 0.48f, 0), Palette.White),
        },
        Cape => new[]
        {
            Box(new(0.42f, 0.62f, 0.03f), new(0, -0.3f, 0), Palette.Yellow),
            Box(new(0.44f, 0.05f, 0.05f), new(0, 0, 0.01f), Palette.Orange),
        },
        _ => throw new ArgumentOutOfRangeException(nameof(i)),
    };

    private static Mesh[]? _meshes;

    public static Mesh PartMesh(int i)
    {
        var meshes = Volatile.Read(ref _meshes);
        if (meshes is null)
        {
            meshes = new Mesh[PartCount];
            for (int k = 0; k < PartCount; k++) meshes[k] = ModelMesh.Build($"Rider {PartNames[k]}", Part(k), 12);
            Interlocked.CompareExchange(ref _meshes, meshes, null);
            meshes = _meshes!;
        }
        return meshes[i];
    }

    /// <summary>Adds the first <paramref name="count"/> parts (all eight for the player) to a character object, at their joints, in order.</summary>
    public static void AddParts(SceneObject character, int count = PartCount)
    {
        for (int i = 0; i < count; i++)
        {
            var part = character.CreateChild(PartNames[i]);
            part.Transform.LocalPosition = Joints[i];
            part.Add(new MeshRenderer { Mesh = PartMesh(i) });
        }
    }
}
