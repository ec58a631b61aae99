using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// The player's racing body: once released it is driven down the track every fixed step (fast while the pointer
/// is held, slow otherwise), turned by touch 0's drags, thrown inwards by side walls, and restarted when it
/// leaves the height band.
/// </summary>
public sealed partial class Player : Component
{
    public const float TopOfBand = 40f;
    public const float BottomOfBand = -37f;
    public const float WallThrowUp = 30f;
    public const float WallThrowInwards = 4f;
    public const float ControlBackAfter = 2f;
    public const float RestingYaw = 180f;
    /// <summary>Rolls only about its own axle: rotation about its own Y and Z frozen.</summary>
    public const BodyConstraints AxleOnly = (BodyConstraints)96;

    public RigidBody? rb;
    public float SpeedofPlayerinz;
    public float minimumspeed = 50f;
    /// <summary>While true the racer may be driven (cleared by a wall bounce or a blocker hit).</summary>
    public bool StopPlayerMOvement;
    public bool onground;
    private float rotSpeed = 5000f;
    public SceneObject[] tyres = Array.Empty<SceneObject>();
    private PlayerCharacter? PC;
    private AnimationController? animcontroller;
    public SceneObject? particlesystem;
    public Transform? mainCameraTrans;
    public static Player? instance;
    private Transform? PlayerPos;
    /// <summary>The body's position at the start of the latest fixed step.</summary>
    public static Vector3 thisPosition;
    public bool maxSpeed;
    public bool myrotate;

    public float RotSpeed => rotSpeed;
    public AnimationController? Animation => animcontroller;
    public PlayerCharacter? Character => PC;

    /// <summary>The racer model the body shows: the first of <see cref="tyres"/> switched on, or -1 for none.</summary>
    public int ShownModel
    {
        get
        {
            for (int i = 0; i < tyres.Length; i++)
                if (tyres[i] is { ActiveSelf: true }) return i;
            return -1;
        }
    }

    protected override void OnCreated()
    {
        foreach (var tyre in tyres) tyre?.SetActive(false);
        int index = Playerselection.PlayerIndex;
        if (index < 0 || index >= tyres.Length)
        {
            Log.Error($"Racer index {index} is not one of the {tyres.Length} racers; showing racer 0.");
            index = 0;
        }
        if (tyres.Length > 0) tyres[index]?.SetActive(true);
        animcontroller = Get<AnimationController>();
        PC = FindByType<PlayerCharacter>();
    }

    protected override void OnEnabled() => mainCameraTrans = MainCamera.Find(World)?.Transform;

    protected override void OnFirstFrame()
    {
        instance = this;
        PlayerPos = Transform;
        StopPlayerMOvement = true;
    }

    protected override void OnFixedStep()
    {
        var pos = (PlayerPos ?? Transform).Position;
        thisPosition = pos;
        // Written so that a position that is not a number counts as outside the band: the race restarts
        // instead of rolling on with a body that can never come back.
        if (!(pos.Y <= TopOfBand && pos.Y >= BottomOfBand) || !float.IsFinite(pos.X) || !float.IsFinite(pos.Z))
        {
            if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z))
                Context.Log.Error("The player's position is not a number: restarting the race.");
            Context.Scenes.Load(Context.Scenes.ActiveBuildIndex);
        }

        if (rb is not null && onground && StopPlayerMOvement && animcontroller is { go: true })
            Drive(rb);

        if (myrotate)
        {
            rotate();
            PC?.Rotateme();
        }
    }

    private void Drive(RigidBody body)
    {
        if (Input.PointerHeld)
        {
            body.Velocity = new Vector3(0, 0, SpeedofPlayerinz);
            maxSpeed = true;
        }
        else
        {
            body.Velocity = new Vector3(0, 0, minimumspeed);
            maxSpeed = false;
        }
        if (DragTurn.TryGetDrag(Input, out var dx))
            TurnAboutVertical(body, DragTurn.Degrees(Time.DeltaTime, dx, rotSpeed));
    }

    /// <summary>One spin step: ten degrees more yaw, upright, losing the rolling pitch.</summary>
    public void rotate()
    {
        if (rb is null) return;
        float yaw = Transform.LocalEulerAngles.Y;
        rb.SetEulerRotation(new Vector3(0f, yaw + 10f, 0f));
    }

    /// <summary>Gives control back after a wall bounce and turns the body to face down the track again.</summary>
    public void Startplayer()
    {
        StopPlayerMOvement = true;
        var e = Transform.EulerAngles;
        Context.Rotations.RotateTo(Transform, new Vector3(e.X, RestingYaw, 0f), 0.5f);
        PC?.setrotation();
    }

    /// <summary>Clears the body's roll on leaving a side wall.</summary>
    public void _1set()
    {
        if (rb is null) return;
        var e = Transform.EulerAngles;
        rb.SetEulerRotation(new Vector3(e.X, e.Y, 0f));
    }

    /// <summary>The place the finish line handed over last (1 = first), or 0 before the finish.</summary>
    public int FinishPlace { get; private set; }

    /// <summary>The finish: spin, dance when first (a sad line otherwise), stop, and freeze the race camera.</summary>
    public void Finishlevel(int i)
    {
        FinishPlace = i;
        onground = false;
        myrotate = true;
        if (i == 1) animcontroller?.Dance1animation();
        else Log.Info("sadanim");
        if (rb is not null) rb.Velocity = Vector3.Zero;
        var follow = mainCameraTrans?.Object.Get<SmoothFollow>() ?? MainCamera.Find(World)?.Get<SmoothFollow>();
        if (follow is not null) follow.stopcamera = true;
    }

    private static void TurnAboutVertical(RigidBody body, float degrees)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Euler.DegToRad);
        // Turning through the body also turns its spin, so the spin stays on the axle.
        body.Rotation = Quaternion.Normalize(QuaternionMath.Multiply(turn, body.Rotation));
    }
}
