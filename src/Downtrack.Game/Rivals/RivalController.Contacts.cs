/*
 * Turns the rival's contacts into state that OnFixedStep acts on: onGround permits driving, stopAi
 * picks cruising or turning speed and permits swerves, and myrotate spins the body each step. Side
 * volumes and wall throws clear stopAi, and SetDefaultrotation or Startplayer sets it again later.
 * Only a ground contact that begins ends a spin.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>The rival's ground contact, the finish, the side volumes and the wall throws.</summary>
public abstract partial class RivalController
{
    protected override void OnCollisionBegin(Collision collision)
    {
        var tag = collision.Other.Tag;
        if (tag == Tags.Ground)
        {
            myrotate = false;
            onGround = true;
            animcontroller?.Runanimation();
        }
        if (tag == Tags.Finishcollider)
        {
            // With onGround false, OnFixedStep stops rewriting the velocity, so the zero set below
            // isn't overwritten at once.
            onGround = false;
            myrotate = true;
            if (rb is not null) rb.Velocity = Vector3.Zero;
            if (animcontroller is not null) FinishDance(animcontroller);
        }
    }

    protected override void OnCollisionContinue(Collision collision)
    {
        if (collision.Other.Tag == Tags.Ground) onGround = true;
    }

    protected override void OnCollisionEnd(Collision collision)
    {
        if (collision.Other.Tag == Tags.Ground) onGround = false;
    }

    protected override void OnTriggerEnter(SceneObject other)
    {
        var tag = other.Tag;
        if (tag == Tags.LeftTrigger) TurnInSideVolume(LeftTriggerYaw);
        // Mirrors the left volume: a LeftTriggerYaw of 30 gives -30 here.
        if (tag == Tags.RightTrigger) TurnInSideVolume(-LeftTriggerYaw);
        if (tag == Tags.LeftWall) ThrowOffWall(left: true);
        if (tag == Tags.RightWall) ThrowOffWall(left: false);
    }

    private void TurnInSideVolume(float yaw)
    {
        stopAi = false;
        var target = new Vector3(0, yaw, 0);
        Context.Rotations.RotateTo(Transform, target, SideVolumeTurnTime, this, nameof(SetDefaultrotation));
        if (Character is { } character) Context.Rotations.RotateTo(character, target, SideVolumeTurnTime);
        // Picks 50 or -50 for later centre blockers; a swerve already running keeps its yaw.
        centerdir = dir[Context.Random.Range(0, dir.Length)];
    }

    private void ThrowOffWall(bool left)
    {
        if (WallLine(left) is { } line) Log.Info(line);
        if (rb is not null)
        {
            rb.Velocity = Vector3.Zero;
            // Up, and away from the wall it touched.
            rb.Velocity = new Vector3(left ? WallThrowSideways : -WallThrowSideways, WallThrowUp, 0);
        }
        stopAi = false;
        myrotate = true;
        // Startplayer restores stopAi but leaves myrotate set, so a rival still airborne after two
        // seconds keeps spinning.
        Schedule(nameof(Startplayer), BounceTime);
    }
}
