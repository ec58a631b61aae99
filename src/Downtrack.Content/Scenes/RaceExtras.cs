using System.Globalization;
using System.Numerics;
using Downtrack.Content.Models;
using Downtrack.Content.Racers;
using Downtrack.Engine;

namespace Downtrack.Content.Scenes;

/// <summary>
/// Synthetic load for measuring the engine at the scale later levels reach: driven rivals, solid obstacles and coin
/// trigger volumes spread along the whole track. Rivals are a body and a model (2 objects), an obstacle is one object,
/// a coin a trigger and a drawn child (2 objects). Nothing here is game behaviour; the race ignores all of it.
/// </summary>
public sealed record RaceExtras(int Rivals, int Obstacles, int Coins)
{
    public const string RivalTag = "AiExtra";
    public const int MaxCount = 100_000;
    private const float FirstZ = 40f, LastZ = 6200f, StartZ = 5f;
    private static readonly float[] RivalLanes = { -2.5f, 2.5f, -5f, 5f };

    /// <summary>"R,O,C", for example "4,1000,1000"; null when the text is not three counts ≥ 0.</summary>
    public static RaceExtras? Parse(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 3) return null;
        var n = new int[3];
        for (int i = 0; i < 3; i++)
            if (!int.TryParse(parts[i].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out n[i]) || n[i] > MaxCount) return null;
        return new RaceExtras(n[0], n[1], n[2]);
    }

    public void Build(World world)
    {
        var root = world.Create("Extras");
        for (int i = 0; i < Rivals; i++) AddRival(world, root, i);
        for (int i = 0; i < Obstacles; i++)
        {
            float z = FirstZ + (LastZ - FirstZ) * (i + 0.5f) / Obstacles;
            var obstacle = world.Create("Obstacle", root);
            obstacle.Transform.Position = new Vector3(i % 2 == 0 ? -7.5f : 7.5f, 0.75f, z);
            obstacle.Add(new BoxCollider { Size = new Vector3(1.5f, 1.5f, 1.5f) });
            obstacle.Add(new MeshRenderer { Mesh = ExtraMeshes.Obstacle });
        }
        for (int i = 0; i < Coins; i++)
        {
            float z = FirstZ + (LastZ - FirstZ) * (i + 0.25f) / Coins;
            var coin = world.Create("Coin", root);
            coin.Transform.Position = new Vector3((i % 3 - 1) * 2.5f, 1.5f, z);
            coin.Add(new SphereCollider { Radius = 0.7f, IsTrigger = true });
            var visual = world.Create("Coin visual", coin);
            visual.Add(new MeshRenderer { Mesh = ExtraMeshes.Coin, SpinSpeed = 180 });   // the picture turns, the trigger stays still
        }
    }

    private static void AddRival(World world, SceneObject root, int index)
    {
        var body = world.Create($"Rival {index + 1}", root);
        body.Tag = RivalTag;
        body.Transform.SetPose(new Vector3(RivalLanes[index % RivalLanes.Length], 1f, StartZ - 3f * (index / RivalLanes.Length)),
            Euler.ToQuaternion(0, 180, 0));
        var model = world.Create("Model", body);
        model.Add(new MeshRenderer { Mesh = RacerMeshes.Get(index % RacerModels.Count) });
        var rb = body.Add(new RigidBody { Mass = 1f, ContinuousCollision = true });
        body.Add(new CylinderCollider { Radius = RacerAssembly.BodyRadius, Height = RacerAssembly.WheelWidth, Axis = Axis.X, Material = new PhysicsMaterial(0f, 0f) });
        body.Add(new ExtraRivalDrive { Body = rb, Speed = 110f + 8f * index });
    }
}

/// <summary>Drives a synthetic rival straight down the track every fixed step.</summary>
internal sealed class ExtraRivalDrive : Component
{
    public RigidBody? Body;
    public float Speed;

    protected override void OnFixedStep()
    {
        if (Body is null) return;
        var v = Body.Velocity;
        Body.Velocity = new Vector3(0, v.Y, Speed);
    }
}

internal static class ExtraMeshes
{
    private static Mesh? _obstacle, _coin;

    public static Mesh Obstacle => _obstacle ??= new MeshBuilder().AddBox(Vector3.Zero, new Vector3(1.5f, 1.5f, 1.5f), Palette.Red.ToColor()).Build("Obstacle");

    public static Mesh Coin => _coin ??= new MeshBuilder()
        .AddCylinder(Matrix4x4.CreateRotationZ(MathF.PI / 2), 0.6f, 0.15f, 16, Palette.Gold.ToColor()).Build("Coin");
}
