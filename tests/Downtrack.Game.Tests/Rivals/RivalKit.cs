using System.Numerics;
using Downtrack.Engine;
using Downtrack.Game.Tests.Race;

namespace Downtrack.Game.Tests.Rivals;

/// <summary>
/// Builders for rival fixtures on top of the race fixture: rival bodies with their riders, blockers, pads,
/// walls and plain tagged boxes, and a probe that records what each rival's step left in its body.
/// </summary>
internal static class RivalKit
{
    public static readonly Template AiCrown = new("AiCrown", root => root.CreateChild("Gem"), new Vector3(0, 6, 0));

    /// <summary>The race fixture with rivals and props added after the player, and a rival probe last.</summary>
    public static RaceFixture Create(Action<World> build, bool withSounds = false) =>
        RaceFixture.Create(extra: w =>
        {
            w.FindByName("HUD")!.Get<UIMANAGAER>()!.aicrown = AiCrown;
            // The race's gravity: a wall throw lands just before control comes back.
            w.Context.PhysicsWorld.Gravity = new Vector3(0, -32, 0);
            if (withSounds) AddSoundManager(w);
            build(w);
            w.Create("Rival probe").Add(new RivalProbe());
        });

    /// <summary>A rival of either kind: body (tag, wheel, controller, release) and its rider of seven parts.</summary>
    public static RivalController AddRival(World w, string name, Vector3 at, bool second = false, float speed = 120f, string tag = "Ai")
    {
        var rider = w.Create(name + " rider");
        rider.Transform.Position = at + new Vector3(0, Ai_Character.RideHeight, 0);
        for (int i = 0; i < 7; i++) rider.CreateChild($"Part {i}");
        var animator = rider.Add(RaceFixture.TestAnimator());

        var body = w.Create(name);
        body.Tag = tag;
        body.Transform.Position = at;
        body.Add(new RigidBody { Mass = 1, ContinuousCollision = true, Constraints = BodyConstraints.FreezeRotation });
        body.Add(new CylinderCollider { Radius = 1, Height = 1, Axis = Axis.X, Material = new PhysicsMaterial(0, 0) });
        body.Add(new AnimationController { animator = animator });
        RivalController controller = second
            ? new Ai_2Controller { SpeedofAi = speed, Ai_2mycharacter = rider.Transform }
            : new AiController { SpeedofAi = speed, mycharacter = rider.Transform };
        body.Add(controller);
        rider.Add(new Ai_Character { AiPlayer = body.Transform });
        return controller;
    }

    /// <summary>A plain box, solid or a trigger, with a tag.</summary>
    public static SceneObject AddBox(World w, string name, string tag, Vector3 centre, Vector3 size, bool trigger = false)
    {
        var box = w.Create(name);
        box.Tag = tag;
        box.Transform.Position = centre;
        box.Add(new BoxCollider { Size = size, IsTrigger = trigger });
        return box;
    }

    /// <summary>A road blocker whose front face is at <paramref name="frontZ"/>; a side blocker gets loose pieces.</summary>
    public static SceneObject AddBlocker(World w, string name, string tag, float x, float frontZ, float width = 4, int pieces = 3)
    {
        var blocker = AddBox(w, name, tag, new Vector3(x, 1.5f, frontZ + 1), new Vector3(width, 3, 2));
        blocker.Add(new MeshRenderer());
        blocker.Add(new RoadBlocker());
        if (blocker.Get<RoadBlocker>()!.IsCenter) return blocker;
        for (int i = 0; i < pieces; i++)
        {
            var piece = blocker.CreateChild($"Piece {i}");
            piece.Transform.LocalPosition = new Vector3((i - (pieces - 1) / 2f) * (width / pieces), 0, 0);
            piece.Add(new RigidBody { Mass = 0.2f, IsKinematic = true });
            piece.Add(new BoxCollider { Size = new Vector3(width / pieces * 0.8f, 2.4f, 1.6f) });
        }
        return blocker;
    }

    public static void AddSoundManager(World w)
    {
        var root = w.Create("Soundmanager");
        root.Add(new Soundmanager
        {
            As = root.CreateChild("As").Add(new AudioSource()),
            Background_As = root.CreateChild("Background_As").Add(new AudioSource()),
            HitObstacleSound = Clip("HitObstacleSound"),
            Playerinair = Clip("Playerinair"),
        });
    }

    private static AudioClip Clip(string name) => new(name, new float[30], 100);

    public static RivalController Rival(this RaceFixture f, string name) =>
        f.Context.World.FindByName(name)!.Get<RivalController>()!;

    public static RivalProbe Rivals(this RaceFixture f) => f.Context.World.FindByType<RivalProbe>()!;

    public static Transform Rider(this RivalController rival) => rival.Object.World.FindByName(rival.Object.Name + " rider")!.Transform;

    public static float Yaw(this Transform t) => Euler.DeltaAngle(0, t.EulerAngles.Y);

    public static int Sounds(this RaceFixture f, string clip) =>
        ((RecordingAudioBackend)f.Context.Audio.Backend).CountStarts(clip);

    /// <summary>Runs fixed steps until one more has run.</summary>
    public static void Steps(this RaceFixture f, int n)
    {
        for (int i = 0; i < n; i++) f.Step();
    }
}

/// <summary>Records, in each fixed step after the rivals' own steps, each rival's velocity and yaw.</summary>
internal sealed class RivalProbe : Component
{
    private readonly List<RivalController> _rivals = new();
    public readonly List<(long Step, string Name, Vector3 Velocity, float Yaw, bool StopAi)> Steps = new();

    protected override void OnFixedStep()
    {
        _rivals.Clear();
        FindAllByType(_rivals);
        foreach (var r in _rivals)
            Steps.Add((Time.FixedStepCount, r.Object.Name, r.Body?.Velocity ?? Vector3.Zero, r.Transform.Yaw(), r.stopAi));
    }

    public IEnumerable<(long Step, string Name, Vector3 Velocity, float Yaw, bool StopAi)> Of(string name) => Steps.Where(s => s.Name == name);
}
