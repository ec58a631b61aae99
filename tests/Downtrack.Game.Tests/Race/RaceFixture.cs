using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game.Tests.Race;

/// <summary>
/// A small race: a ground slab, the player's body with three racer models, its rider with a crown template on the
/// HUD, a following camera and a step probe that records what the player set before physics ran.
/// </summary>
internal sealed class RaceFixture
{
    public const float Fast = 150f;
    public static readonly Vector3 Start = new(0, 1, 0);

    public required HeadlessHost Host { get; init; }
    public required ManualInput Input { get; init; }
    public EngineContext Context => Host.Context;

    public Player Player => Find<Player>();
    public RigidBody Body => Player.rb!;
    public AnimationController Release => Player.Get<AnimationController>()!;
    public PlayerCharacter Character => Find<PlayerCharacter>();
    public Animator Animator => Character.Get<Animator>()!;
    public SmoothFollow Follow => Find<SmoothFollow>();
    public StepProbe Probe => Find<StepProbe>();
    public SceneObject Rain => Release.rain!;
    public SceneObject Dust => Player.particlesystem!;
    public SceneObject Ground(string name) => Context.World.FindByName(name)!;

    private T Find<T>() where T : class => Context.World.FindByType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name}");

    /// <summary>Builds and starts the fixture; <paramref name="extra"/> adds objects after the body (before the probe).</summary>
    public static RaceFixture Create(Action<World>? extra = null, Action<World>? before = null, bool[]? tyresActive = null)
    {
        var input = new ManualInput();
        var host = Hosts.Start(w =>
        {
            before?.Invoke(w);
            var hud = w.Create("HUD");
            hud.Add(new UIMANAGAER { playercrown = Crown });
            AddGround(w, "Ground A", -50, 450);

            var character = w.Create("PlayerCharacter");
            character.Transform.Position = Start + new Vector3(0, PlayerCharacter.RideHeight, 0);
            for (int i = 0; i < 8; i++) character.CreateChild($"Part {i}");
            var animator = character.Add(TestAnimator());
            character.Add(new PlayerCharacter());

            var camera = w.Create("Camera");
            camera.Tag = MainCamera.Tag;
            camera.Transform.Position = Start + new Vector3(0, 6, -10);
            camera.Add(new Camera { IsMain = true });
            camera.Add(new SmoothFollow { target = character.Transform });

            var rain = w.Create("Rain");
            rain.Add(new EnableCounter());
            rain.SetActive(false);
            var dust = w.Create("Dust");

            var body = w.Create("Player");
            body.Tag = "Player";
            body.Transform.SetPose(Start, Euler.ToQuaternion(0, Player.RestingYaw, 0));
            var active = tyresActive ?? new[] { true, true, false };
            var tyres = new SceneObject[active.Length];
            for (int i = 0; i < tyres.Length; i++)
            {
                tyres[i] = body.CreateChild($"Racer {i}");
                if (!active[i]) tyres[i].SetActive(false);
            }
            var rb = body.Add(new RigidBody { Mass = 1, ContinuousCollision = true });
            body.Add(new CylinderCollider { Radius = 1, Height = 1, Axis = Axis.X, Material = new PhysicsMaterial(0, 0) });
            body.Add(new AnimationController { animator = animator, rain = rain, isPlayer = true });
            body.Add(new Player { rb = rb, SpeedofPlayerinz = Fast, tyres = tyres, particlesystem = dust });

            extra?.Invoke(w);
            w.Create("Probe").Add(new StepProbe());
        }, input);
        return new RaceFixture { Host = host, Input = input };
    }

    public static readonly Template Crown = new("Crown", root => root.CreateChild("Jewel"), new Vector3(3, 7, 9));

    public static SceneObject AddGround(World w, string name, float fromZ, float toZ, float width = 40)
    {
        var ground = w.Create(name);
        ground.Tag = "Ground";
        ground.Transform.Position = new Vector3(0, -1, (fromZ + toZ) / 2);
        ground.Add(new BoxCollider { Size = new Vector3(width, 2, toZ - fromZ), Material = new PhysicsMaterial(0, 0) });
        ground.Add(new ContactLog());
        return ground;
    }

    /// <summary>An animator with a state per game trigger, so every trigger shows in the history and the state.</summary>
    public static Animator TestAnimator()
    {
        var a = new Animator();
        a.AddState("idle", new AnimationClip("idle", 1, true, (_, _) => { }));
        foreach (var t in new[] { "run", "fly", "dance1", "dance2", "dance3" })
        {
            a.AddState(t, new AnimationClip(t, 1, true, (_, _) => { }));
            a.AddTransition(Animator.AnyState, t, t);
        }
        return a;
    }

    public int Count(Animator animator, string trigger) => animator.TriggerHistory.Count(t => t == trigger);

    /// <summary>Runs frames until the pose settles on the ground and the race is released (a press and release).</summary>
    public RaceFixture Released()
    {
        Host.RunFrames(10);
        Input.Held = true;
        Host.RunFrames(1);
        Input.Held = false;
        Host.RunFrames(3);
        return this;
    }

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>Runs frames until at least one more fixed step has run.</summary>
    public void Step()
    {
        long steps = Context.Time.FixedStepCount;
        while (Context.Time.FixedStepCount == steps) Host.RunFrames(1);
    }

    public float Yaw => Body.Transform.EulerAngles.Y;
}

/// <summary>Records, in each fixed step, what the player's step left in the body before physics ran.</summary>
internal sealed class StepProbe : Component
{
    public readonly List<(long Frame, bool Held, Vector3 Velocity, bool MaxSpeed, float Yaw)> Steps = new();

    protected override void OnFixedStep()
    {
        var player = FindByType<Player>();
        if (player?.rb is null) return;
        Steps.Add((Time.FrameCount, Input.PointerHeld, player.rb.Velocity, player.maxSpeed, player.Transform.EulerAngles.Y));
    }
}

/// <summary>Counts how often its object was switched on.</summary>
internal sealed class EnableCounter : Component
{
    public int Times;
    protected override void OnEnabled() => Times++;
}

/// <summary>Records the collisions that begin on a ground object, with the frame.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<(long Frame, string Other)> Begins = new();
    protected override void OnCollisionBegin(Collision collision) => Begins.Add((Time.FrameCount, collision.Other.Name));
}
