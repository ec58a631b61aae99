using System.Numerics;
using Downtrack.Content.Effects;
using Downtrack.Content.Levels;
using Downtrack.Content.Models;
using Downtrack.Content.Racers;
using Downtrack.Content.Tracks;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Scenes;

/// <summary>
/// The race scene (build index 1): light and sky, the race HUD's slots, the level's track (through
/// <see cref="Instatiator"/>), the level's rivals, the player's racer with its nine racer models and its rider, and the chase camera.
/// </summary>
public static class RaceScene
{
    /// <summary>
    /// Brings a wall-thrown racer (30 units/s up) back down after about 1.9 s, peaking about 14 above the road: it
    /// lands just before control returns at 2 s, so the turn back to the track's heading starts on the ground.
    /// </summary>
    public const float Gravity = 32f;
    public const float FastSpeed = 150f;
    public const string LevelObjectName = "Level";

    // The chase camera's content values, tuned so the racer stays in the picture through wall throws, ramps
    // and the first second of a fall (docs/race.md, "The camera").
    public const float CameraHeight = 4.5f;
    public const float CameraHeightDamping = 7f;
    public const float CameraPitch = 20f;
    public const float CameraFieldOfView = 60f;
    public const float CameraMinWidth = 88f;

    public static void Build(World world, RaceLevels levels, RaceRecords? records = null)
    {
        int saved = world.Context.Settings.GetInt(ProgressKeys.level, 0);
        var level = levels.For(saved);
        records ??= new RaceRecords(world.Context);
        string raceKey = levels.RaceKey(saved);
        world.Context.PhysicsWorld.Gravity = new Vector3(0, -Gravity, 0);
        var look = Themes.Look(level.Theme);
        AddLight(world, look);
        var hud = AddHud(world, level);
        GameAds.AddRewardButton(world, hud);
        world.Create(LevelObjectName).Add(new Instatiator { Levels_Prefeb = levels.Templates(saved) });
        RivalRacers.AddAll(world, level);
        var rider = RacerAssembly.AddRider(world, RacerKind.ForPlayer, level.Start);
        rider.Add(new PlayerCharacter());
        var camera = AddCamera(world, rider, look);
        var rain = RaceEffects.Rain(world, camera);
        RaceEffects.SpeedLines(world, camera);
        var racer = RacerAssembly.AddBody(world, RacerKind.ForPlayer, level.Start, rider, rain);
        racer.Body.Add(new Player { rb = racer.Rigidbody, SpeedofPlayerinz = FastSpeed, tyres = racer.Models, particlesystem = racer.Dust });
        var timer = racer.Body.Add(new RaceTimer());
        RaceRecordsSetup.Add(world, hud, levels, saved, raceKey, records, timer, level.Start);
        AddBend(world);
        world.Create("Chase marker").Add(new testngforeach());
        world.Create("Tilt rig").Add(new rotateCameraOnAcceleration());
        SoundSetup.AddSoundManager(world);
    }

    public const string BendObjectName = "World bend";

    /// <summary>The world-bend controller, starting straight, and the component that eases it while the player holds.</summary>
    private static void AddBend(World world)
    {
        var bend = world.Create(BendObjectName);
        bend.Add(new WorldBend());
        bend.Add(new Curvecontroller());
    }

    private static void AddLight(World world, ThemeLook look)
    {
        var sun = world.Create("Sun");
        sun.Transform.EulerAngles = new Vector3(55, 35, 0);
        sun.Add(new DirectionalLight { Color = look.Sun, Intensity = look.SunIntensity });
        sun.Add(new AmbientLight { Color = look.Ambient, Intensity = look.AmbientIntensity });
    }

    private static SceneObject AddHud(World world, LevelData level)
    {
        var hud = world.Create("RaceHUD");
        hud.Add(new UiRect().Fill());
        var coins = world.Create("Coins", hud);
        coins.Add(new UiRect().Place(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(220, 48), new Vector2(1, 0)));
        // Opaque: the clouds drifting behind must not show through the count.
        coins.Add(new UiImage { Color = Color.FromBytes(20, 30, 50), CornerRadius = 12, BlocksPointer = false });
        var label = world.Create("Coinstext", coins);
        label.Add(new UiRect().Fill());
        var text = label.Add(new UiText { Text = "0", FontSize = 30, Color = Color.FromBytes(255, 214, 64), Alignment = TextAlign.Center });
        AddPrompts(world, hud);
        float crownY = level.Start.Y + PlayerCharacter.RideHeight + CharacterModel.CrownHeight;
        var ui = hud.Add(new UIMANAGAER
        {
            playercrown = CrownModels.Template("PlayerCrown", CrownModels.Gold, crownY),
            aicrown = CrownModels.Template("AiCrown", CrownModels.Silver, crownY),
            coingeffect = RaceEffects.CoinSparkle,
            Coinstext = text,
        });
        // Sparkles for the pick-ups, made with the scene so a pick-up in play builds none.
        world.Prewarm(RaceEffects.CoinSparkle, RaceEffects.CoinSparklesAtOnce);
        RaceHud.Build(world, hud, ui);
        StarEffects.AddTo(world, hud);
        hud.Add(new PauseOnFocusLoss());
        return hud;
    }

    /// <summary>
    /// "Hold to go" with the keys, and "Off the track!" above it, in the upper part of the screen over the road
    /// ahead: clear of the racer, the coin count and the banner strip at the bottom edge.
    /// </summary>
    private static void AddPrompts(World world, SceneObject hud)
    {
        var offTrack = world.Create("Off track message", hud);
        offTrack.Add(new UiRect().Place(new Vector2(0.5f, 0), new Vector2(0, 128), new Vector2(760, 90)));
        offTrack.Add(new UiImage { Color = Color.FromBytes(190, 40, 40, 225), CornerRadius = 20, BlocksPointer = false });
        var offText = world.Create("Off track text", offTrack);
        offText.Add(new UiRect().Fill());
        offText.Add(new UiText { Text = RacePrompts.OffTrackText, FontSize = 56, Color = Color.White });

        var hold = world.Create("Hold prompt", hud);
        hold.Add(new UiRect().Place(new Vector2(0.5f, 0), new Vector2(0, 236), new Vector2(600, 112)));
        hold.Add(new UiImage { Color = Color.FromBytes(20, 30, 50, 200), CornerRadius = 20, BlocksPointer = false });
        var title = world.Create("Hold text", hold);
        title.Add(new UiRect().Stretch(new Vector2(0, 0), new Vector2(1, 0.62f)));
        title.Add(new UiText { Text = RacePrompts.HoldText, FontSize = 52, Color = Color.FromBytes(255, 214, 64) });
        var keys = world.Create("Hold keys text", hold);
        keys.Add(new UiRect().Stretch(new Vector2(0, 0.6f), new Vector2(1, 1)));
        var keysText = keys.Add(new UiText { Text = RacePrompts.HoldKeysText, FontSize = 26, Color = Color.FromBytes(230, 236, 245) });

        hud.Add(new RacePrompts { holdPrompt = hold, offTrackMessage = offTrack, holdKeys = keysText });
    }

    private static SceneObject AddCamera(World world, SceneObject character, ThemeLook look)
    {
        var camera = world.Create("Main Camera");
        camera.Tag = MainCamera.Tag;
        var follow = new SmoothFollow { target = character.Transform, height = CameraHeight, heightDamping = CameraHeightDamping, rotationDamping = 3f };
        camera.Transform.Position = character.Transform.Position + new Vector3(0, follow.height, -follow.Distance);
        camera.Transform.EulerAngles = new Vector3(CameraPitch, 0, 0);
        camera.Add(new Camera
        {
            IsMain = true,
            FieldOfView = CameraFieldOfView,
            MinHorizontalFieldOfView = CameraMinWidth,
            Near = 0.3f,
            Far = 1400,
            Background = look.Sky,
            FogColor = look.Fog,
            FogStart = look.FogStart,
            FogEnd = look.FogEnd,
        });
        camera.Add(follow);
        camera.Add(new ChaseLens { fieldOfView = CameraFieldOfView });
        return camera;
    }
}
