using System.Numerics;
using Downtrack.Content.Fixtures;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.TestKit;

/// <summary>
/// A small race (<see cref="FixtureScene"/>): a ground slab, the player's racer from the racer assembly with three
/// racer models, its rider with a crown template on the HUD, a following camera, a step probe on each racer, and
/// what the test composes on top: <c>RaceFixture.Compose(s => s.WithRival(...).WithTrigger(...)).Released()</c>.
/// </summary>
public sealed class RaceFixture
{
    public const float Fast = 150f;
    public static readonly Vector3 Start = FixtureScene.DefaultStart;

    public required HeadlessHost Host { get; init; }
    public required ManualInput Input { get; init; }
    public required TestRun Run { get; init; }
    public EngineContext Context => Host.Context;

    public Player Player => Find<Player>();
    public RigidBody Body => Player.rb!;
    public AnimationController Release => Player.Get<AnimationController>()!;
    public PlayerCharacter Character => Find<PlayerCharacter>();
    public Animator Animator => Character.Get<Animator>()!;
    public SmoothFollow Follow => Find<SmoothFollow>();
    /// <summary>The player's step probe.</summary>
    public StepProbe Probe => Run.Probe();
    /// <summary>A rival's step probe, by the rival body's name.</summary>
    public StepProbe ProbeOf(string body) => Run.Probe(body);
    public SceneObject Rain => Release.rain!;
    public SceneObject Dust => Player.particlesystem!;
    public SceneObject Ground(string name) => Context.World.FindByName(name)!;

    private T Find<T>() where T : class => Context.World.FindByType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name}");

    /// <summary>The fixture with parts composed onto it (rivals, triggers, boosts, blockers, grounds, ...), started.</summary>
    public static RaceFixture Compose(Func<FixtureScene, FixtureScene> compose) => Launch(compose(Scene()));

    /// <summary>Builds and starts the fixture; <paramref name="extra"/> adds objects after the player's racer.</summary>
    public static RaceFixture Create(Action<World>? extra = null, Action<World>? before = null, bool[]? tyresActive = null)
    {
        var scene = Scene();
        if (before is not null) scene.Before(before);
        if (tyresActive is not null)
            scene.With(w =>
            {
                var tyres = w.FindByType<Player>()!.tyres;
                for (int i = 0; i < tyres.Length && i < tyresActive.Length; i++) tyres[i].SetActive(tyresActive[i]);
            });
        if (extra is not null) scene.With(extra);
        return Launch(scene);
    }

    /// <summary>The default scene, with the test's watchers: a contact log on every ground, a counter on the rain.</summary>
    private static FixtureScene Scene() => new FixtureScene().With(w =>
    {
        w.FindByType<Player>()!.Get<AnimationController>()!.rain!.Add(new EnableCounter());
        foreach (var o in w.Objects)
            if (o.Tag == Tags.Ground) o.Add(new ContactLog());
    });

    private static RaceFixture Launch(FixtureScene scene)
    {
        var input = new ManualInput();
        // Grounds composed after the default part get their contact log too.
        scene.With(w =>
        {
            foreach (var o in w.Objects)
                if (o.Tag == Tags.Ground && o.Get<ContactLog>() is null) o.Add(new ContactLog());
        });
        var run = TestHost.Start(scene, input);
        return new RaceFixture { Host = run.Host, Input = input, Run = run };
    }

    public static readonly Template Crown = FixtureScene.TestCrown;

    public static SceneObject AddGround(World w, string name, float fromZ, float toZ, float width = 40) =>
        FixtureScene.AddGround(w, name, fromZ, toZ, width);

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
    public void Step() => Run.Step();

    public float Yaw => Body.Transform.EulerAngles.Y;
}

/// <summary>Counts how often its object was switched on.</summary>
public sealed class EnableCounter : Component
{
    public int Times;
    protected override void OnEnabled() => Times++;
}

/// <summary>Records the collisions that begin on a ground object, with the frame.</summary>
public sealed class ContactLog : Component
{
    public readonly List<(long Frame, string Other)> Begins = new();
    protected override void OnCollisionBegin(Collision collision) => Begins.Add((Time.FrameCount, collision.Other.Name));
}
