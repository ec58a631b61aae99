/*
 * Turns ground contacts and wall triggers into flags that OnFixedStep acts on: driving needs both
 * onground and StopPlayerMOvement, and myrotate spins body and rider. A wall throw stops driving
 * and starts the spin. The next ground contact ends the spin, while the scheduled Startplayer
 * allows driving again.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>The body's ground contact and the side-wall throws.</summary>
public sealed partial class Player
{
    protected override void OnCollisionBegin(Collision collision)
    {
        if (collision.Other.Tag != Tags.Ground) return;
        myrotate = false;
        Time.TimeScale = 1f;
        Time.FixedStepLength = EngineTime.DefaultFixedStep;
        animcontroller?.Runanimation();
        PC?.setrotation();
        particlesystem?.SetActive(true);
        // Still false on a landing because only OnCollisionContinue sets onground; setting it
        // earlier would skip this turn.
        if (!onground && rb is not null)
        {
            // Landing from the air: face down the track again, keeping the rolling pitch.
            float pitch = Transform.LocalEulerAngles.X;
            rb.SetEulerRotation(new Vector3(pitch, RestingYaw, 0f));
        }
    }

    protected override void OnCollisionContinue(Collision collision)
    {
        if (collision.Other.Tag != Tags.Ground) return;
        onground = true;
        if (rb is not null && rb.Constraints != AxleOnly) rb.Constraints = AxleOnly;
    }

    protected override void OnCollisionEnd(Collision collision)
    {
        if (collision.Other.Tag != Tags.Ground) return;
        onground = false;
        particlesystem?.SetActive(false);
    }

    protected override void OnTriggerEnter(SceneObject other)
    {
        if (other.Tag == Tags.LeftWall) ThrowOffWall(+WallThrowInwards);
        if (other.Tag == Tags.RightWall) ThrowOffWall(-WallThrowInwards);
    }

    protected override void OnTriggerExit(SceneObject other)
    {
        if (other.Tag == Tags.RightWall || other.Tag == Tags.LeftWall) _1set();
    }

    private void ThrowOffWall(float sideways)
    {
        if (rb is not null)
        {
            rb.Velocity = Vector3.Zero;
            // The left wall gives (4, 30, 0) and the right (-4, 30, 0), so forward speed is lost.
            rb.Velocity = Vector3.UnitY * WallThrowUp + Vector3.UnitX * sideways;
        }
        // Otherwise Drive, while onground is still true, would overwrite the throw with a purely
        // forward velocity.
        StopPlayerMOvement = false;
        myrotate = true;
        Schedule(nameof(Startplayer), ControlBackAfter);
    }
}
