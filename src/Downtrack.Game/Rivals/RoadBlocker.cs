using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// A road blocker. Touching the player knocks it back down the track for half a second; a side blocker also
/// bursts, on the player's touch or a rival's, into its loose pieces. A blocker named as a centre blocker
/// stays whole and knocks the player back at every new contact.
/// </summary>
public sealed class RoadBlocker : Component
{
    public const string CenterName = Names.CenterRoadBlocker;
    public const float KnockBackSpeed = 350f;
    public const float KnockBackYaw = 180f;
    public const float DriveBackAfter = 0.5f;

    private PlayerCharacter? pc;
    /// <summary>The player's object from the latest knock-back.</summary>
    private SceneObject? obj;
    private bool wasEnabled;

    public bool IsCenter => Object.Name.Contains(CenterName, StringComparison.Ordinal);

    protected override void OnEnabled()
    {
        if (wasEnabled) return;
        wasEnabled = true;
        pc = FindByType<PlayerCharacter>();
        // Made ready with the race, so the first knock-back allocates nothing.
        PrepareCall(nameof(HItForceend));
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        var other = collision.Other;
        if (other.Tag == Tags.Player && !IsCenter)
        {
            Log.Info(other.Tag);
            KnockBack(other);
            Burst();
            PlayHit();
        }
        if (other.Tag == Tags.Player && IsCenter)
        {
            KnockBack(other);
            PlayHit();
        }
    }

    protected override void OnCollisionContinue(Collision collision)
    {
        if (Tags.IsRival(collision.Other.Tag) && !IsCenter) Burst();
    }

    /// <summary>Gives the knocked-back player its drive again.</summary>
    public void HItForceend()
    {
        if (obj?.Get<Player>() is { } player) player.StopPlayerMOvement = true;
    }

    private void KnockBack(SceneObject player)
    {
        obj = player;
        var controller = player.Get<Player>();
        if (controller is not null) controller.StopPlayerMOvement = false;
        var body = controller?.rb ?? player.Get<RigidBody>();
        var facingBack = new Vector3(player.Transform.LocalEulerAngles.X, KnockBackYaw, 0);
        if (body is not null)
        {
            body.SetEulerRotation(facingBack);
            body.Velocity = Vector3.Zero;
            body.Velocity = new Vector3(0, 0, -KnockBackSpeed);
        }
        else player.Transform.LocalEulerAngles = facingBack;
        pc?.setrotation();
        Schedule(nameof(HItForceend), DriveBackAfter);
    }

    /// <summary>Hides the whole stack and lets its pieces fall and scatter under physics.</summary>
    private void Burst()
    {
        if (Get<MeshRenderer>() is { } look) look.Enabled = false;
        if (Get<BoxCollider>() is { } box) box.Enabled = false;
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).Object.Get<RigidBody>() is { } piece) piece.IsKinematic = false;
    }

    private static void PlayHit()
    {
        if (Soundmanager.Instance is { } sounds) sounds.Playsound(sounds.HitObstacleSound);
    }
}
