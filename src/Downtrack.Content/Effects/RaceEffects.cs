using System.Numerics;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Effects;

/// <summary>The race's particle effects: the rain shown once the race is released, the dust where the racer touches the road.</summary>
internal static class RaceEffects
{
    /// <summary>
    /// Rain over the road ahead, hung under the camera (which never turns) so it keeps up with the racer. The drops
    /// fly forward at about the racer's pace while they fall, or the camera would run into them; inactive until the
    /// first press switches it on.
    /// </summary>
    public static SceneObject Rain(World world, SceneObject camera)
    {
        var rain = world.Create("Rain", camera);
        rain.Transform.LocalPosition = new Vector3(0, 9, 45);
        rain.Add(new ParticleEmitter
        {
            Rate = 700,
            Lifetime = 0.32f,
            Speed = 95,
            Direction = new Vector3(0.02f, -0.33f, 1),
            Spread = 2,
            EmitRadius = 11,
            Size = 0.2f,
            EndSize = 0.14f,
            StartColor = Color.FromBytes(118, 146, 196, 235),
            EndColor = Color.FromBytes(150, 175, 215, 110),
            MaxParticles = 400,
        });
        rain.SetActive(false);
        return rain;
    }

    /// <summary>Grit thrown up behind the racer while it touches the road; switched on and off by the racer's contact.</summary>
    public static SceneObject GroundDust(World world, SceneObject body)
    {
        var dust = world.Create("Ground dust");
        dust.Add(new FollowPosition { Target = body.Transform, Offset = new Vector3(0, -0.85f, -0.4f) });
        dust.Add(new CarryVelocity { body = body.Get<RigidBody>(), share = 0.85f });
        dust.Add(new ParticleEmitter
        {
            Rate = 90,
            Lifetime = 0.4f,
            Speed = 5,
            Direction = new Vector3(0, 0.6f, -1),
            Spread = 35,
            Gravity = 12,
            EmitRadius = 0.3f,
            Size = 0.34f,
            EndSize = 0.08f,
            StartColor = Color.FromBytes(214, 200, 176, 200),
            EndColor = Color.FromBytes(214, 200, 176, 0),
            MaxParticles = 96,
        });
        dust.SetActive(false);
        return dust;
    }

    /// <summary>Speed lines round the edges of the view, on the camera; they show only while the racer goes fast.</summary>
    public static SceneObject SpeedLines(World world, SceneObject camera, int count = 36)
    {
        var lines = world.Create("Speed lines", camera);
        var mesh = MeshBuilder.Box(new Vector3(0.035f, 0.035f, 3.2f));
        var streaks = new SceneObject[count];
        for (int i = 0; i < count; i++)
        {
            streaks[i] = world.Create("Streak", lines);
            streaks[i].Add(new MeshRenderer { Mesh = mesh, Unlit = true, Color = Color.White });
        }
        lines.Add(new SpeedStreaks { streaks = streaks });
        return lines;
    }

    /// <summary>
    /// Sparkles the race makes ahead of play: more than are ever alive at once (measured: up to 14, the racer
    /// through a line of coins in a boost's slow motion, which stretches each sparkle's 0.2 s, with the rivals').
    /// </summary>
    public const int CoinSparklesAtOnce = 24;

    /// <summary>
    /// A quick sparkle where a coin is picked up: a burst of gold sparks flying out and a few white glints, spent
    /// within the 0.2 s the pick-up keeps it, carried along with the player's racer so they show round it instead
    /// of being left behind the camera at once. Removed sparkles are reused, so a pick-up allocates nothing.
    /// </summary>

    public static readonly Template CoinSparkle = new("CoinEffect", root =>
    {
        root.Tag = Tags.Effects;
        root.Add(new ParticleEmitter
        {
            Rate = 0,
            Lifetime = 0.2f,
            Speed = 26,
            Spread = 100,
            Gravity = 10,
            EmitRadius = 0.5f,
            Size = 1.0f,
            EndSize = 0.2f,
            StartColor = Color.FromBytes(255, 236, 120),
            EndColor = Color.FromBytes(255, 200, 40, 0),
            MaxParticles = 40,
            BurstOnEnable = 36,
        });
        root.Add(new CarryVelocity { ofPlayer = true, share = SparkleCarry });
        var glints = root.CreateChild("Glints");
        glints.Add(new ParticleEmitter
        {
            Rate = 0,
            Lifetime = 0.18f,
            Speed = 14,
            Spread = 180,
            Size = 1.6f,
            EndSize = 0.1f,
            StartColor = Color.FromBytes(255, 255, 240),
            EndColor = Color.FromBytes(255, 240, 160, 0),
            MaxParticles = 8,
            BurstOnEnable = 6,
        });
        glints.Add(new CarryVelocity { ofPlayer = true, share = SparkleCarry });
    }) { Reusable = true };

    /// <summary>The sparkle keeps most of the racer's speed, so it shows round the racer for its 0.2 s.</summary>
    private const float SparkleCarry = 0.9f;

    /// <summary>
    /// The first finish effect: fire-coloured sparks launched up and forward from behind the camera, so they arc
    /// over it into the picture of the finish.
    /// </summary>
    public static readonly Template FinishFire = new("FinishFire", root =>
    {
        root.Tag = Tags.Effects;
        root.Add(new ParticleEmitter
        {
            Rate = 160, Duration = 1.2f, Lifetime = 2.6f, Speed = 58, Spread = 16, Gravity = 30,
            Direction = Vector3.Normalize(new Vector3(0, 1, 1.25f)), EmitRadius = 8,
            Size = 1.1f, EndSize = 0.2f, MaxParticles = 512,
            StartColor = Color.FromBytes(255, 200, 60), EndColor = Color.FromBytes(230, 40, 20, 0),
        });
    });

    /// <summary>The second finish effect: a shower of confetti in the game's colours, high over the line.</summary>
    public static readonly Template FinishConfetti = new("FinishConfetti", root =>
    {
        root.Tag = Tags.Effects;
        root.Transform.Position = new Vector3(0, 6, 0);
        root.Add(new ParticleEmitter
        {
            Rate = 220, Duration = 1.5f, Lifetime = 3f, Speed = 45, Spread = 25, Gravity = 22,
            Direction = Vector3.Normalize(new Vector3(0, 1, 1.4f)), EmitRadius = 10,
            Size = 0.7f, EndSize = 0.5f, MaxParticles = 700,
            StartColor = Color.FromBytes(80, 200, 255), EndColor = Color.FromBytes(255, 90, 180, 0),
        });
    });
}
