using System.Numerics;
using Downtrack.Engine;
using Downtrack.Content.Fixtures;
using Downtrack.Game.Tests.Race;

namespace Downtrack.Game.Tests.Rivals;

/// <summary>
/// Rival fixtures on top of the race fixture (the shared fixture scene's rivals, blockers and boxes), a sound
/// manager when asked, and a probe that records what each rival's step left in its body.
/// </summary>
internal static class RivalKit
{
    /// <summary>The race fixture with rivals and props added after the player, and a rival probe last.</summary>
    public static RaceFixture Create(Action<World> build, bool withSounds = false) =>
        RaceFixture.Create(extra: w =>
        {
            // The race's gravity: a wall throw lands just before control comes back.
            w.Context.PhysicsWorld.Gravity = new Vector3(0, -32, 0);
            if (withSounds) AddSoundManager(w);
            build(w);
            w.Create("Rival probe").Add(new RivalProbe());
        });

    /// <summary>A rival of either kind from the racer assembly, its rider named after it plus " rider".</summary>
    public static RivalController AddRival(World w, string name, Vector3 at, bool second = false, float speed = 120f, string tag = Tags.Ai) =>
        FixtureScene.AddRival(w, name, at, second, speed, tag);

    public static SceneObject AddBox(World w, string name, string tag, Vector3 centre, Vector3 size, bool trigger = false) =>
        FixtureScene.AddBox(w, name, tag, centre, size, trigger);

    public static SceneObject AddBlocker(World w, string name, string tag, float x, float frontZ, float width = 4, int pieces = 3) =>
        FixtureScene.AddBlocker(w, name, tag, x, frontZ, width, pieces);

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
