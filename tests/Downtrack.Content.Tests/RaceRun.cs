using System.Numerics;
using Downtrack.Content.Levels;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Tests;

/// <summary>The real race scene in a fresh headless host, played with an input script.</summary>
internal sealed class RaceRun
{
    private RaceRun(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }
    public EngineContext Context => Host.Context;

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

    private static RaceRun Start(string script, int racer, LevelData? level)
    {
        var host = DowntrackGame.CreateHeadless(new EngineOptions { Input = new ScriptedInput(InputScript.Parse(script)) },
            level is null ? null : new RaceLevels(level));
        Playerselection.PlayerIndex = racer;
        host.Start(DowntrackGame.RaceIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return new RaceRun(host);
    }

    public SceneObject Body => Context.World.FindByTag("Player") ?? throw new InvalidOperationException("no player body");
    public Player Player => Body.Get<Player>()!;
    public Vector3 Position => Body.Transform.Position;
    public int ScenesLoaded => Context.Scenes.Loads.Count;

    /// <summary>Runs until a host time (seconds since the start).</summary>
    public RaceRun RunUntil(double seconds)
    {
        long target = HeadlessHost.FramesFor(seconds);
        Host.RunFrames(Math.Max(0, target - Context.Time.FrameCount));
        return this;
    }

    /// <summary>Runs frame by frame until a host time, calling back after each frame.</summary>
    public RaceRun Watch(double seconds, Action<RaceRun> afterFrame)
    {
        long target = HeadlessHost.FramesFor(seconds);
        while (Context.Time.FrameCount < target)
        {
            Host.RunFrames(1);
            afterFrame(this);
        }
        return this;
    }
}
