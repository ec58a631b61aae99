using System.Numerics;
using Downtrack.Content.Effects;
using Downtrack.Content.Models;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Racers;

/// <summary>What differs between the player's racer and a rival's.</summary>
public sealed record RacerKind
{
    /// <summary>The player: body "Player" tagged "Player" showing all nine racer models (the menu's choice is
    /// switched on), rider "PlayerCharacter" with eight parts before its crown, rain and dust.</summary>
    public static RacerKind ForPlayer { get; } = new()
    {
        BodyName = "Player",
        BodyTag = Tags.Player,
        RiderName = Names.PlayerCharacter,
        RiderParts = CharacterModel.PartCount,
        IsPlayer = true,
    };

    /// <summary>
    /// A rival: a body tagged "Ai" + its number (any tag containing "Ai" marks a rival) showing one racer model, and
    /// a rider of seven parts (no cape) so the crown its character copies becomes child 7.
    /// </summary>
    public static RacerKind ForRival(int number, int racer) => new()
    {
        BodyName = $"Rival {number}",
        BodyTag = $"{Tags.Ai}{number}",
        RiderName = $"Rival {number} character",
        RiderParts = CharacterModel.PartCount - 1,
        Models = new[] { Math.Clamp(racer, 0, RacerModels.Count - 1) },
        IsPlayer = false,
    };

    public required string BodyName { get; init; }
    public required string BodyTag { get; init; }
    public required string RiderName { get; init; }
    public required int RiderParts { get; init; }
    /// <summary>The racer models the body carries as children, by index into <see cref="RacerModels.Names"/>.</summary>
    public IReadOnlyList<int> Models { get; init; } = AllModels();

    // A plain loop: the runtime's vectorised range fill has no usable precompiled code here (about 1 ms of compiling
    // in the first race load).
    private static int[] AllModels()
    {
        var all = new int[RacerModels.Count];
        for (int i = 0; i < all.Length; i++) all[i] = i;
        return all;
    }
    public required bool IsPlayer { get; init; }
}

/// <summary>One racer as the assembly built it; the caller adds the driving component (the player's or a rival's).</summary>
public sealed record Racer(SceneObject Body, SceneObject Rider, RigidBody Rigidbody, SceneObject[] Models, Animator Animator,
    AnimationController Animation, SceneObject Dust);

/// <summary>
/// Builds every racer of the race the same way: a rider (parts at their joints and the animator), then a racing
/// body (its racer models, rigid body, wheel collider, shadow, rolling, animation wrapper and ground dust). Two
/// steps, because the race scene builds its camera between the player's rider and body.
/// </summary>
public static class RacerAssembly
{
    /// <summary>Radius every racer rolls on.</summary>
    public const float BodyRadius = RacerModels.Radius;
    public const float WheelWidth = 1f;

    /// <summary>The rider standing on a racer whose body starts at <paramref name="bodyStart"/>.</summary>
    public static SceneObject AddRider(World world, RacerKind kind, Vector3 bodyStart)
    {
        var rider = world.Create(kind.RiderName);
        rider.Transform.Position = bodyStart + new Vector3(0, PlayerCharacter.RideHeight, 0);
        rider.Transform.EulerAngles = new Vector3(0, PlayerCharacter.FacingYaw, 0);
        CharacterModel.AddParts(rider, kind.RiderParts);
        rider.Add(CharacterAnimations.Create());
        rider.Add(new RankingSystem());
        return rider;
    }

    /// <summary>The racing body under a rider built by <see cref="AddRider"/>; <paramref name="rain"/> is the player's.</summary>
    public static Racer AddBody(World world, RacerKind kind, Vector3 start, SceneObject rider, SceneObject? rain = null)
    {
        var body = world.Create(kind.BodyName);
        body.Tag = kind.BodyTag;
        body.Transform.SetPose(start, Euler.ToQuaternion(0, Player.RestingYaw, 0));

        var models = new SceneObject[kind.Models.Count];
        for (int i = 0; i < models.Length; i++)
        {
            int model = kind.Models[i];
            models[i] = body.CreateChild(RacerModels.Names[model]);
            models[i].Add(new MeshRenderer { Mesh = RacerMeshes.Get(model) });
        }

        var rb = body.Add(new RigidBody { Mass = 1f, ContinuousCollision = true });
        body.Add(new CylinderCollider { Radius = BodyRadius, Height = WheelWidth, Axis = Axis.X, Material = new PhysicsMaterial(0f, 0f) });
        body.Add(new BlobShadow { Radius = 1.1f });
        body.Add(new RollingModel { body = rb, models = models, radius = BodyRadius });
        var animator = rider.Get<Animator>()!;
        var animation = body.Add(new AnimationController { animator = animator, rain = rain, isPlayer = kind.IsPlayer });
        var dust = RaceEffects.GroundDust(world, body);
        return new Racer(body, rider, rb, models, animator, animation, dust);
    }
}

/// <summary>The racer meshes, built once and shared by every race.</summary>
internal static class RacerMeshes
{
    private static readonly Mesh?[] Meshes = new Mesh?[RacerModels.Count];
    private static readonly object Gate = new();

    public static Mesh Get(int index)
    {
        lock (Gate) return Meshes[index] ??= ModelMesh.Build(RacerModels.Names[index], RacerModels.Build(index), 18);
    }

    /// <summary>Builds every racer mesh not yet built, one at a time, so a caller of <see cref="Get"/> waits for one at most.</summary>
    public static void PrepareAll()
    {
        for (int i = 0; i < Meshes.Length; i++) Get(i);
    }
}
