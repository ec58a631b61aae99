using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// A boost pad: flings a rival far ahead, and puts the race into slow motion (with a finer physics step) while
/// the player races over it at boost speed. The slow motion lasts until the player lands.
/// </summary>
public sealed class SpeedBoost : Component
{
    public const float SlowMotion = 0.3f;
    public const float NormalStep = 0.02f;
    public const float BoostSpeed = 600f;
    public const float RivalFling = 3000f;
    public const float SpeedAfter = 150f;
    public const float MinimumAfter = 50f;

    protected override void OnCollisionBegin(Collision collision)
    {
        var other = collision.Other;
        if (Tags.IsRival(other.Tag) && other.Get<RigidBody>() is { } rival)
            rival.Velocity = new Vector3(0, 0, RivalFling);
        if (other.Tag.Contains(Tags.Player, StringComparison.Ordinal))
        {
            Time.TimeScale = SlowMotion;
            Time.FixedStepLength = Time.TimeScale * NormalStep;
            if (other.Get<Player>() is { } player)
            {
                player.SpeedofPlayerinz = BoostSpeed;
                player.minimumspeed = BoostSpeed;
            }
            if (Soundmanager.Instance is { } sounds) sounds.Playsound(sounds.Playerinair);
        }
    }

    protected override void OnCollisionEnd(Collision collision)
    {
        var other = collision.Other;
        if (!other.Tag.Contains(Tags.Player, StringComparison.Ordinal) || other.Get<Player>() is not { } player) return;
        player.SpeedofPlayerinz = SpeedAfter;
        player.minimumspeed = MinimumAfter;
    }
}
