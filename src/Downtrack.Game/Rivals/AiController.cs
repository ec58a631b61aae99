using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// The first rival kind: turns right in a "LeftTrigger" volume, logs its wall throws, dances the sway at the
/// finish, and comes out of a wall bounce facing yaw 180.
/// </summary>
public sealed class AiController : RivalController
{
    /// <summary>The rival's visible rider.</summary>
    public Transform? mycharacter;

    protected override Transform? Character => mycharacter;
    protected override float LeftTriggerYaw => 30f;
    protected override float StartplayerYaw => 180f;
    protected override string? WallLine(bool left) => left ? "left rotate wall" : "right rotate wall";
    protected override void FinishDance(AnimationController animation) => animation.Dance2animation();
}
