using System.Numerics;
using Downtrack.Content.Effects;
using Downtrack.Content.Racers;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Fixtures;

/// <summary>
/// A small race scene put together from parts, for tests and for watching what a test does
/// (<c>--scene NAME</c> opens the named ones in <see cref="FixtureScenes"/>): a HUD with the crown slots, ground
/// slabs, the player's racer from the racer assembly with a following camera, and whatever the With... calls add,
/// in the order they were added. Each racer carries a <see cref="StepProbe"/> after its driving component.
/// </summary>
public sealed class FixtureScene
{
    public const string HudName = "HUD";
    public const string CameraName = "Camera";
    public const string RainName = "Rain";
    /// <summary>Boost pads need no tag of their own; this one only names them in a fixture.</summary>
    public const string BoostTag = "SpeedBoost";
    public static readonly Vector3 DefaultStart = new(0, 1, 0);
    /// <summary>A crown template with one part, placed where the copy's start pose is easy to check.</summary>
    public static readonly Template TestCrown = new("Crown", root => root.CreateChild("Jewel"), new Vector3(3, 7, 9));
    public static readonly Template TestAiCrown = new("AiCrown", root => root.CreateChild("Gem"), new Vector3(0, 6, 0));

    private readonly List<Action<World>> _before = new();
    private readonly List<Action<World>> _parts = new();
    private bool _ground = true;

    public FixtureScene(string name = "Fixture") => Name = name;

    public string Name { get; }
    public Vector3 Start { get; init; } = DefaultStart;
    public float PlayerSpeed { get; init; } = 150f;
    /// <summary>The racer models the player's body carries (the menu's choice is switched on among them).</summary>
    public IReadOnlyList<int> PlayerModels { get; init; } = new[] { 0, 1, 2 };
    public Template? PlayerCrown { get; init; } = TestCrown;
    public Template? AiCrown { get; init; } = TestAiCrown;
    /// <summary>Downward gravity, or null for the engine's own.</summary>
    public float? Gravity { get; init; }

    /// <summary>Runs before anything of the scene is made (set statics, keys).</summary>
    public FixtureScene Before(Action<World> step) { _before.Add(step); return this; }

    /// <summary>Adds objects after the player's racer, in order with the other With... parts.</summary>
    public FixtureScene With(Action<World> step) { _parts.Add(step); return this; }

    /// <summary>Leaves out the default ground ("Ground A", z −50..450, 40 wide).</summary>
    public FixtureScene WithoutGround() { _ground = false; return this; }

    public FixtureScene WithGround(string name, float fromZ, float toZ, float width = 40) => With(w => AddGround(w, name, fromZ, toZ, width));

    /// <summary>A rival racer: its rider (seven parts), its body tagged "Ai"… with the chosen controller twin.</summary>
    public FixtureScene WithRival(string name, Vector3 at, bool second = false, float speed = 120f, string? tag = null, int racer = 0) =>
        With(w => AddRival(w, name, at, second, speed, tag, racer));

    /// <summary>A trigger volume with a tag ("leftwall", "LeftTrigger", …), centred in a box.</summary>
    public FixtureScene WithTrigger(string tag, Vector3 centre, Vector3 size, string? name = null) =>
        With(w => AddBox(w, name ?? tag + " volume", tag, centre, size, trigger: true));

    /// <summary>A solid tagged box (a finish object, a wall).</summary>
    public FixtureScene WithBox(string tag, Vector3 centre, Vector3 size, string? name = null) =>
        With(w => AddBox(w, name ?? tag, tag, centre, size));

    /// <summary>A speed boost pad lying on the road at a point.</summary>
    public FixtureScene WithBoost(Vector3 at, Vector3? size = null, string name = "Boost") =>
        With(w => AddBox(w, name, BoostTag, at, size ?? new Vector3(6, 0.4f, 8)).Add(new SpeedBoost()));

    /// <summary>A road blocker whose front face is at <paramref name="frontZ"/>; a side blocker gets loose pieces.</summary>
    public FixtureScene WithBlocker(string name, string tag, float x, float frontZ, float width = 4, int pieces = 3) =>
        With(w => AddBlocker(w, name, tag, x, frontZ, width, pieces));

    public void Build(World w)
    {
        foreach (var step in _before) step(w);
        if (Gravity is { } g) w.Context.PhysicsWorld.Gravity = new Vector3(0, -g, 0);
        var sun = w.Create("Sun");
        sun.Transform.EulerAngles = new Vector3(55, 35, 0);
        sun.Add(new DirectionalLight());
        sun.Add(new AmbientLight { Intensity = 0.5f });
        var hud = w.Create(HudName);
        hud.Add(new UIMANAGAER { playercrown = PlayerCrown, aicrown = AiCrown });
        if (_ground) AddGround(w, "Ground A", -50, 450);

        var kind = RacerKind.ForPlayer with { Models = PlayerModels };
        var rider = RacerAssembly.AddRider(w, kind, Start);
        rider.Transform.EulerAngles = Vector3.Zero;
        rider.Add(new PlayerCharacter());

        var camera = w.Create(CameraName);
        camera.Tag = Tags.MainCamera;
        camera.Transform.Position = Start + new Vector3(0, 6, -10);
        camera.Add(new Camera { IsMain = true });
        camera.Add(new SmoothFollow { target = rider.Transform });

        var rain = w.Create(RainName);
        rain.SetActive(false);

        var racer = RacerAssembly.AddBody(w, kind, Start, rider, rain);
        racer.Body.Add(new Player { rb = racer.Rigidbody, SpeedofPlayerinz = PlayerSpeed, tyres = racer.Models, particlesystem = racer.Dust });
        racer.Body.Add(new StepProbe());

        foreach (var part in _parts) part(w);
    }

    public static SceneObject AddGround(World w, string name, float fromZ, float toZ, float width = 40)
    {
        var ground = w.Create(name);
        ground.Tag = Tags.Ground;
        ground.Transform.Position = new Vector3(0, -1, (fromZ + toZ) / 2);
        var size = new Vector3(width, 2, toZ - fromZ);
        ground.Add(new BoxCollider { Size = size, Material = new PhysicsMaterial(0, 0) });
        ground.Add(new MeshRenderer { Mesh = MeshBuilder.Box(size), Color = Color.FromBytes(91, 98, 112) });
        return ground;
    }

    public static SceneObject AddBox(World w, string name, string tag, Vector3 centre, Vector3 size, bool trigger = false)
    {
        var box = w.Create(name);
        box.Tag = tag;
        box.Transform.Position = centre;
        box.Add(new BoxCollider { Size = size, IsTrigger = trigger });
        // Trigger volumes stay unseen, as in a race; solid boxes are drawn so a watched fixture shows them.
        if (!trigger) box.Add(new MeshRenderer { Mesh = MeshBuilder.Box(size), Color = Color.FromBytes(242, 140, 40) });
        return box;
    }

    public static RivalController AddRival(World w, string name, Vector3 at, bool second = false, float speed = 120f, string? tag = null, int racer = 0)
    {
        var kind = RacerKind.ForRival(1, racer) with { BodyName = name, RiderName = name + " rider", BodyTag = tag ?? Tags.Ai };
        var rider = RacerAssembly.AddRider(w, kind, at);
        var built = RacerAssembly.AddBody(w, kind, at, rider);
        built.Body.Transform.Rotation = Quaternion.Identity;
        rider.Transform.Rotation = Quaternion.Identity;
        built.Rigidbody.Constraints = BodyConstraints.FreezeRotation;
        RivalController controller = second
            ? new Ai_2Controller { SpeedofAi = speed, Ai_2mycharacter = rider.Transform }
            : new AiController { SpeedofAi = speed, mycharacter = rider.Transform };
        built.Body.Add(controller);
        built.Body.Add(new StepProbe());
        rider.Add(new Ai_Character { AiPlayer = built.Body.Transform });
        return controller;
    }

    public static SceneObject AddBlocker(World w, string name, string tag, float x, float frontZ, float width = 4, int pieces = 3)
    {
        var blocker = AddBox(w, name, tag, new Vector3(x, 1.5f, frontZ + 1), new Vector3(width, 3, 2));
        var component = blocker.Add(new RoadBlocker());
        if (component.IsCenter) return blocker;
        for (int i = 0; i < pieces; i++)
        {
            var piece = blocker.CreateChild($"Piece {i}");
            piece.Transform.LocalPosition = new Vector3((i - (pieces - 1) / 2f) * (width / pieces), 0, 0);
            piece.Add(new RigidBody { Mass = 0.2f, IsKinematic = true });
            var pieceSize = new Vector3(width / pieces * 0.8f, 2.4f, 1.6f);
            piece.Add(new BoxCollider { Size = pieceSize });
            piece.Add(new MeshRenderer { Mesh = MeshBuilder.Box(pieceSize), Color = Color.FromBytes(224, 72, 62) });
        }
        return blocker;
    }
}

/// <summary>
/// Records, in each fixed step, what its racer's own step left in the body before physics ran: it sits on the
/// racer's body after the driving component, so it runs right after it.
/// </summary>
public sealed class StepProbe : Component
{
    public readonly List<StepRecord> Steps = new();
    private RigidBody? _body;
    private Player? _player;
    private RivalController? _rival;

    protected override void OnCreated()
    {
        _body = Get<RigidBody>();
        _player = Get<Player>();
        _rival = Get<RivalController>();
    }

    protected override void OnFixedStep()
    {
        if (_body is null) return;
        Steps.Add(new StepRecord(Time.FrameCount, Time.FixedStepCount, Input.PointerHeld, _body.Velocity, _player?.maxSpeed ?? false,
            Transform.EulerAngles.Y, _rival?.stopAi ?? false));
    }
}

public readonly record struct StepRecord(long Frame, long Step, bool Held, Vector3 Velocity, bool MaxSpeed, float Yaw, bool StopAi);
