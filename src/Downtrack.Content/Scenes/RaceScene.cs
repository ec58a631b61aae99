using System.Numerics;
using Downtrack.Content.Effects;
using Downtrack.Content.Models;
using Downtrack.Content.Tracks;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Scenes;

/// <summary>
/// The race scene (build index 1): light and sky, the race HUD's slots, the first track, the player's racing body
/// with its nine racer models, the rider on top, and the chase camera.
/// </summary>
public static class RaceScene
{
    public const string PlayerTag = "Player";
    public const string CharacterName = "PlayerCharacter";
    /// <summary>
    /// Brings a wall-thrown racer (30 units/s up) back down after about 1.9 s, peaking about 14 above the road: it
    /// lands just before control returns at 2 s, so the turn back to the track's heading starts on the ground.
    /// </summary>
    public const float Gravity = 32f;
    public const float FastSpeed = 150f;
    public const float BodyRadius = RacerModels.Radius;
    public const float WheelWidth = 1f;

    public static void Build(World world)
    {
        world.Context.PhysicsWorld.Gravity = new Vector3(0, -Gravity, 0);
        AddLight(world);
        AddHud(world);
        TrackBuilder.Build(world);
        var character = AddCharacter(world);
        var camera = AddCamera(world, character);
        var rain = RaceEffects.Rain(world, camera);
        AddBody(world, character, rain);
        world.Create("Chase marker").Add(new testngforeach());
        world.Create("Tilt rig").Add(new rotateCameraOnAcceleration());
        SoundSetup.AddSoundManager(world);
    }

    private static void AddLight(World world)
    {
        var sun = world.Create("Sun");
        sun.Transform.EulerAngles = new Vector3(55, 35, 0);
        sun.Add(new DirectionalLight { Color = Color.FromBytes(255, 246, 228), Intensity = 1.05f });
        sun.Add(new AmbientLight { Color = Color.FromBytes(160, 180, 210), Intensity = 0.5f });
    }

    private static void AddHud(World world)
    {
        var hud = world.Create("RaceHUD");
        hud.Add(new UiRect().Fill());
        var coins = world.Create("Coins", hud);
        coins.Add(new UiRect().Place(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(220, 48), new Vector2(1, 0)));
        coins.Add(new UiImage { Color = Color.FromBytes(20, 30, 50, 140), CornerRadius = 12, BlocksPointer = false });
        var label = world.Create("Coinstext", coins);
        label.Add(new UiRect().Fill());
        var text = label.Add(new UiText { Text = "0", FontSize = 30, Color = Color.FromBytes(255, 214, 64), Alignment = TextAlign.Center });
        float crownY = TrackLayout.PlayerStart.Y + PlayerCharacter.RideHeight + CharacterModel.CrownHeight;
        hud.Add(new UIMANAGAER
        {
            playercrown = CrownModels.Template("PlayerCrown", CrownModels.Gold, crownY),
            aicrown = CrownModels.Template("AiCrown", CrownModels.Silver, crownY),
            coingeffect = RaceEffects.CoinSparkle,
            Coinstext = text,
        });
    }

    private static SceneObject AddCharacter(World world)
    {
        var character = world.Create(CharacterName);
        character.Transform.Position = TrackLayout.PlayerStart + new Vector3(0, PlayerCharacter.RideHeight, 0);
        character.Transform.EulerAngles = new Vector3(0, PlayerCharacter.FacingYaw, 0);
        CharacterModel.AddParts(character);
        character.Add(CharacterAnimations.Create());
        character.Add(new PlayerCharacter());
        return character;
    }

    private static SceneObject AddCamera(World world, SceneObject character)
    {
        var camera = world.Create("Main Camera");
        camera.Tag = MainCamera.Tag;
        var follow = new SmoothFollow { target = character.Transform };
        camera.Transform.Position = character.Transform.Position + new Vector3(0, follow.height, -follow.Distance);
        camera.Transform.EulerAngles = new Vector3(16, 0, 0);
        camera.Add(new Camera
        {
            IsMain = true,
            FieldOfView = 60,
            Near = 0.3f,
            Far = 1400,
            Background = Color.FromBytes(92, 158, 230),
            FogColor = Color.FromBytes(205, 226, 244),
            FogStart = 260,
            FogEnd = 1200,
        });
        camera.Add(follow);
        return camera;
    }

    private static void AddBody(World world, SceneObject character, SceneObject rain)
    {
        var body = world.Create("Player");
        body.Tag = PlayerTag;
        body.Transform.SetPose(TrackLayout.PlayerStart, Euler.ToQuaternion(0, Player.RestingYaw, 0));

        var tyres = new SceneObject[RacerModels.Count];
        for (int i = 0; i < tyres.Length; i++)
        {
            tyres[i] = body.CreateChild(RacerModels.Names[i]);
            tyres[i].Add(new MeshRenderer { Mesh = RacerMeshes.Get(i) });
        }

        var rb = body.Add(new RigidBody { Mass = 1f, ContinuousCollision = true });
        body.Add(new CylinderCollider { Radius = BodyRadius, Height = WheelWidth, Axis = Axis.X, Material = new PhysicsMaterial(0f, 0f) });
        body.Add(new BlobShadow { Radius = 1.1f });
        body.Add(new RollingModel { body = rb, models = tyres, radius = BodyRadius });
        body.Add(new AnimationController { animator = character.Get<Animator>(), rain = rain, isPlayer = true });
        var dust = RaceEffects.GroundDust(world, body);
        body.Add(new Player { rb = rb, SpeedofPlayerinz = FastSpeed, tyres = tyres, particlesystem = dust });
    }
}

/// <summary>The racer meshes, built once and shared by every race.</summary>
internal static class RacerMeshes
{
    private static readonly Mesh?[] Meshes = new Mesh?[RacerModels.Count];

    public static Mesh Get(int index) => Meshes[index] ??= ModelMesh.Build(RacerModels.Names[index], RacerModels.Build(index), 18);
}
