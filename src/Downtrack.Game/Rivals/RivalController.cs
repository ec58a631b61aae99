using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// A computer rival's body: cruises straight down +z once the race is released, swings body and rider aside
/// for a road blocker seen within <see cref="LookAhead"/> ahead, turns in the side volumes before tunnels, is
/// thrown off the tunnel walls and spins, dances at the finish, and freezes for good once it falls below
/// <see cref="FallOutLevel"/>. The two rival kinds share this; each says only where they differ.
/// </summary>
public abstract partial class RivalController : Component
{
    public const float FallOutLevel = -24f;
    public const float LookAhead = 30f;
    public const float SwerveYaw = 50f;
    public const float SwerveTime = 0.4f;
    public const float SideVolumeTurnTime = 0.3f;
    public const float ReturnTime = 0.4f;
    public const float TurningSpeed = 100f;
    public const float WallThrowUp = 30f;
    public const float WallThrowSideways = 10f;
    public const float BounceTime = 2f;
    public const float StartplayerTime = 0.5f;
    public const float SpinStep = 10f;

    private RigidBody? rb;
    /// <summary>Cruising speed; the finish line raises it to 200 once the player arrives.</summary>
    public float SpeedofAi;
    private bool onGround;
    /// <summary>True: cruising at <see cref="SpeedofAi"/> and free to swerve; false while a turn or a bounce runs.</summary>
    public bool stopAi;
    private AnimationController? animcontroller;
    /// <summary>Yaw of the swerve past a centre blocker, redrawn in every side volume.</summary>
    private int centerdir = 50;
    private readonly int[] dir = { 50, -50 };
    private bool myrotate;
    private bool wasEnabled;

    /// <summary>The rider turned together with the body.</summary>
    protected abstract Transform? Character { get; }
    /// <summary>Yaw of the turn in a "LeftTrigger" volume; a "RightTrigger" volume turns the other way.</summary>
    protected abstract float LeftTriggerYaw { get; }
    /// <summary>The yaw <see cref="Startplayer"/> turns to at the end of a wall bounce.</summary>
    protected abstract float StartplayerYaw { get; }
    /// <summary>Log line for a wall throw off the left / right wall, or null for none.</summary>
    protected abstract string? WallLine(bool left);
    protected abstract void FinishDance(AnimationController animation);

    public bool OnGround => onGround;
    public bool Spinning => myrotate;
    public int CenterDir => centerdir;
    public RigidBody? Body => rb;
    /// <summary>The rival's visible rider, or null.</summary>
    public Transform? Rider => Character;

    /// <summary>Turns a rival has alive at once: body and rider swerving, then both swinging back from its end.</summary>
    public const int TurnsAtOnce = 4;

    protected override void OnCreated()
    {
        animcontroller = Get<AnimationController>();
        // Made ready with the race, so a rival's first swerve, side volume and wall bounce allocate nothing.
        PrepareCall(nameof(SetDefaultrotation));
        PrepareCall(nameof(Startplayer));
        Context.Rotations.AddRoom(TurnsAtOnce);
    }

    protected override void OnEnabled()
    {
        if (wasEnabled) return;
        wasEnabled = true;
        onGround = false;
        stopAi = true;
        rb = Get<RigidBody>();
    }

    protected override void OnFixedStep()
    {
        if (rb is null) return;
        var position = Transform.Position;
        if (position.Y < FallOutLevel && rb.Constraints != BodyConstraints.FreezeAll)
            rb.Constraints = BodyConstraints.FreezeAll;

        if (onGround && animcontroller is { go: true })
            rb.Velocity = new Vector3(0, 0, stopAi ? SpeedofAi : TurningSpeed);

        LookForBlockers(position);
        if (myrotate) rotate();
    }

    private void LookForBlockers(Vector3 position)
    {
        if (!Context.PhysicsWorld.RayCast(position, Vector3.UnitZ, out var hit, ignore: Object)) return;
        var tag = hit.Object.Tag;
        if (tag == Tags.LeftRoadBlocker && Vector3.Distance(position, hit.Point) < LookAhead && stopAi) Swerve(SwerveYaw);
        if (tag == Tags.CenterRoadBlocker && Vector3.Distance(position, hit.Point) < LookAhead && stopAi) Swerve(centerdir);
        if (tag == Tags.RightRoadBlocker && Vector3.Distance(position, hit.Point) < LookAhead && stopAi) Swerve(-SwerveYaw);
    }

    private void Swerve(float yaw)
    {
        var target = new Vector3(0, yaw, 0);
        Context.Rotations.RotateTo(Transform, target, SwerveTime, this, nameof(SetDefaultrotation));
        if (Character is { } character) Context.Rotations.RotateTo(character, target, SwerveTime);
        stopAi = false;
    }

    /// <summary>Swings body and rider back to face down the track; the rival may cruise and swerve again at once.</summary>
    public void SetDefaultrotation()
    {
        Context.Rotations.RotateTo(Transform, Vector3.Zero, ReturnTime);
        if (Character is { } character) Context.Rotations.RotateTo(character, Vector3.Zero, ReturnTime);
        stopAi = true;
    }

    /// <summary>One spin step: ten degrees more yaw for the body, upright, and the rider ten degrees beyond it.</summary>
    private void rotate()
    {
        if (rb is null) return;
        float yaw = Transform.LocalEulerAngles.Y;
        rb.SetEulerRotation(new Vector3(0, yaw + SpinStep, 0));
        if (Character is { } character)
            character.EulerAngles = new Vector3(0, Transform.LocalEulerAngles.Y + SpinStep, 0);
    }

    /// <summary>Ends a wall bounce: cruising again, body and rider turning to the kind's resting yaw.</summary>
    protected void Startplayer()
    {
        stopAi = true;
        var target = new Vector3(0, StartplayerYaw, 0);
        Context.Rotations.RotateTo(Transform, target, StartplayerTime);
        if (Character is { } character) Context.Rotations.RotateTo(character, target, StartplayerTime);
    }
}
