using System.Numerics;
using Downtrack.Content.Levels;
using Downtrack.Engine;
using Downtrack.Game;
using Downtrack.TestKit;

namespace Downtrack.Content.Tests;

/// <summary>The real race scene in a fresh headless host, played with an input script.</summary>
internal sealed class RaceRun
{
    private RaceRun(TestRun run) => Run = run;

    public TestRun Run { get; }
    public HeadlessHost Host => Run.Host;
    public EngineContext Context => Run.Context;

    /// <summary>
    /// Level 0's road as it is, without its rivals, blockers, boost pads and side volumes: the player's own figures
    /// (speeds, steering, bounces, ramps, falls) are measured on it.
    /// </summary>
    public static LevelData BareLevel0 => LevelCatalog.Levels[0] with
    {
        Rivals = Array.Empty<RivalSpot>(),
        Blockers = Array.Empty<BlockerSpot>(),
        Boosts = Array.Empty<BoostSpot>(),
        SideVolumes = Array.Empty<SideVolume>(),
    };

    /// <summary>The race on level 0's bare road (see <see cref="BareLevel0"/>).</summary>
    public static RaceRun Start(string script = "", int racer = 0) => Start(script, racer, BareLevel0);

    /// <summary>The race on the real level 0, rivals and hazards included.</summary>
    public static RaceRun StartFull(string script = "", int racer = 0) => Start(script, racer, null);

    /// <summary>The race on a level of the test's own.</summary>
    public static RaceRun StartOn(LevelData level, string script = "", int racer = 0) => Start(script, racer, level);

    private static RaceRun Start(string script, int racer, LevelData? level) => new(TestHost.Game(script, racer, level));

    public SceneObject Body => Context.World.FindByTag(Tags.Player) ?? throw new InvalidOperationException("no player body");
    public Player Player => Body.Get<Player>()!;
    public Vector3 Position => Body.Transform.Position;
    public int ScenesLoaded => Context.Scenes.Loads.Count;

    /// <summary>Runs until a host time (seconds since the start).</summary>
    public RaceRun RunUntil(double seconds) { Run.RunUntil(seconds); return this; }

    /// <summary>Runs frame by frame until a host time, calling back after each frame.</summary>
    public RaceRun Watch(double seconds, Action<RaceRun> afterFrame) { Run.Watch(seconds, _ => afterFrame(this)); return this; }
}
