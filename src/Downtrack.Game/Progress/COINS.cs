using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// A coin on the track. The player's racer running into it adds one to the race's coin total and pick-up count,
/// plays the coin sound and sends the coin off: a short pull towards the racer, then a flight towards a point far
/// to the left of, above and ahead of the race camera, until it is removed a second later. Any racer entering it
/// shows the sparkle. Coins the camera no longer sees are removed too.
/// </summary>
public sealed class COINS : Component
{
    public const float PullSpeed = 80f;
    public const float FastFlySpeed = 150f;
    public const float SlowFlySpeed = 80f;
    /// <summary>How far ahead of the racer the pull aims.</summary>
    public static readonly Vector3 PullAhead = new(0, 0, 6);
    /// <summary>The pull ends once the coin is this close to the racer itself.</summary>
    public const float CatchDistance = 4f;
    /// <summary>Where a flying coin heads, from the main camera: far left, above and ahead.</summary>
    public static readonly Vector3 FlyTargetFromCamera = new(-320, 500, 860);
    public const float FlyScale = 0.952381f;
    public const float MoveAwayAfter = 0.05f;
    public const float RemoveAfter = 1f;
    public const float EffectLife = 0.2f;

    public bool moveToPlayer;
    public bool moveToCoinTarget;
    private Transform? thisTrans;
    private Vector3 newCoinPostionTarget;
    private float coinSpeed = SlowFlySpeed;
    /// <summary>Coins the player has picked up since the race began.</summary>
    public static int CoinCounting;
    /// <summary>The coin that started last; it may have been removed since (see <see cref="CoinsUpdate"/>).</summary>
    public static COINS? instance;
    private UIMANAGAER? UI;

    protected override void OnFirstFrame()
    {
        UI = FindByType<UIMANAGAER>();
        thisTrans = Transform;
        CoinCounting = 0;
        instance = this;
    }

    protected override void OnTriggerEnter(SceneObject other)
    {
        if (other.Tag == Tags.Player)
        {
            UIMANAGAER.coin = CoinTotals.Add(UIMANAGAER.coin, 1);
            CoinCounting += 1;
            UI?.Coinstext?.SetNumber(UIMANAGAER.coin);
            if (Soundmanager.Instance is { } sounds) sounds.Playsound(sounds.Coincollect);
            moveToPlayer = true;
            Schedule(nameof(MoveCoinAway), MoveAwayAfter);
        }
        if (UI?.coingeffect is { } effect)
        {
            var spark = Instantiate(effect, (thisTrans ?? Transform).Position, effect.Rotation);
            Destroy(spark, EffectLife);
        }
    }

    protected override void OnFixedStep()
    {
        var own = thisTrans ?? Transform;
        float d = Time.DeltaTime;
        if (moveToPlayer)
        {
            var racer = Player.thisPosition;
            own.Position = MoveTowards(own.Position, racer + PullAhead, PullSpeed * d);
            if (Vector3.Distance(own.Position, racer) < CatchDistance)
            {
                moveToPlayer = false;
                moveToCoinTarget = true;
                Destroy(Object, RemoveAfter);
            }
        }
        else if (moveToCoinTarget)
        {
            var player = Player.instance;
            coinSpeed = player is { maxSpeed: true } ? FastFlySpeed : SlowFlySpeed;
            if (player?.mainCameraTrans is { } cam) newCoinPostionTarget = cam.Position + FlyTargetFromCamera;
            own.Position = MoveTowards(own.Position, newCoinPostionTarget, coinSpeed * d);
            own.LocalScale = new Vector3(FlyScale);
        }
    }

    /// <summary>Ends the pull: the coin flies off and is removed a second later.</summary>
    public void MoveCoinAway()
    {
        moveToPlayer = false;
        moveToCoinTarget = true;
        Destroy(Object, RemoveAfter);
    }

    protected override void OnBecameInvisible() => Destroy(Object, RemoveAfter);

    /// <summary>
    /// Shows the race's running coin total on the HUD's coin label. The coin this is called on may be gone, and
    /// its race's HUD with it: then the loaded race's HUD is looked up instead, and with none loaded nothing happens.
    /// </summary>
    public void CoinsUpdate()
    {
        var hud = UI is { IsDestroyed: false } ? UI : World.FindByType<UIMANAGAER>();
        hud?.Coinstext?.SetNumber(UIMANAGAER.coin);
    }

    /// <summary>Moves a point towards a target by at most <paramref name="maxStep"/>, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        float distance = delta.Length();
        if (distance <= maxStep || distance == 0f) return to;
        return from + delta / distance * maxStep;
    }
}
