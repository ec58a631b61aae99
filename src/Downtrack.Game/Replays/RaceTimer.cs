using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// The player's race clock and trail, on the player's body: from the first press every fixed step adds its
/// (scaled) length to the clock, so a boost's slow motion costs no time, and until the finish each step also puts
/// the body's position and heading into the trail, which becomes the level's ghost when the run is a new best.
/// The race time is the clock at the finish line: the steps from the first press to the step that touched it.
/// </summary>
public sealed class RaceTimer : Component
{
    private Player? _player;

    /// <summary>Room the trail starts with; a longer race grows it (a rare doubling, never per step).</summary>
    public int trailCapacity = GhostRun.InitialCapacity;

    /// <summary>Seconds of race time since the first press; runs on after the finish (the ghost keeps going).</summary>
    public double Clock { get; private set; }
    public bool Started => _player?.Animation is { go: true };
    public bool Finished { get; private set; }
    /// <summary>The race time at the finish line, or 0 before it.</summary>
    public double FinishTime { get; private set; }
    public GhostRun Trail { get; private set; } = new(0, 16);

    protected override void OnCreated() => _player = Get<Player>();

    protected override void OnFirstFrame()
    {
        // Made here, after the scene's set-up chose its size (room for a run a little longer than the ghost's).
        Trail = new GhostRun(0, trailCapacity);
        // The racer the player sees: an index past the list shows racer 0.
        int racer = Playerselection.PlayerIndex;
        Trail.Racer = _player is not null && racer >= 0 && racer < _player.tyres.Length ? racer : 0;
    }

    protected override void OnFixedStep()
    {
        if (_player is null || !Started) return;
        CheckFinish();
        if (!Finished) Trail.Add((float)Clock, Transform.Position, Heading(Transform.Rotation));
        Clock += Time.DeltaTime;
    }

    // The finish is seen within the frame that touched the line even when no further step follows in it.
    protected override void OnFrame() => CheckFinish();

    private void CheckFinish()
    {
        if (Finished || _player is not { FinishPlace: > 0 }) return;
        Finished = true;
        FinishTime = Clock;
        Trail.FinishTime = Clock;
    }

    /// <summary>Degrees about the vertical the racer faces, read from its axle (its own x), which rolling never turns.</summary>
    public static float Heading(Quaternion rotation)
    {
        var axle = QuaternionMath.Rotate(Vector3.UnitX, rotation);
        return MathF.Atan2(-axle.Z, axle.X) * Euler.RadToDeg;
    }
}
