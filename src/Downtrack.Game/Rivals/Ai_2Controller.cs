using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// The second rival kind: turns left in a "LeftTrigger" volume, throws off walls silently, twirls at the finish,
/// and comes out of a wall bounce facing down the track.
/// </summary>
public sealed class Ai_2Controller : RivalController
{
    /// <summary>The rival's visible rider.</summary>
    public Transform? Ai_2mycharacter;

    protected override Transform? Character => Ai_2mycharacter;
    protected override float LeftTriggerYaw => -30f;
    protected override float StartplayerYaw => 0f;
    protected override string? WallLine(bool left) => null;
    protected override void FinishDance(AnimationController animation) => animation.Dance3animation();
}
