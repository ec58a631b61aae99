using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// Speed felt through the race camera's lens: the field of view widens while the player holds the fast speed,
/// and the picture shakes briefly when the racer lands from the air or is thrown off a wall or knocked back.
/// It only touches what the picture sees (<see cref="Camera.FieldOfView"/>, <see cref="Camera.ViewOffset"/>,
/// <see cref="Camera.ViewTurn"/>): the camera's transform, which the follow and the coins read, stays as it is,
/// and the shake is a fixed wave of time, not the game's random numbers, so a race plays the same with or
/// without it.
/// </summary>
public sealed class ChaseLens : Component
{
    /// <summary>The field of view at rest, degrees.</summary>
    public float fieldOfView = 60f;
    /// <summary>Extra degrees while the fast speed is held.</summary>
    public float heldWidening = 7f;
    /// <summary>How fast the widening eases in and out, per second.</summary>
    public float wideningRate = 3f;
    /// <summary>Shake size on a landing and on a hit, in units of view shift.</summary>
    public float landingShake = 0.22f;
    public float hitShake = 0.35f;
    /// <summary>Seconds a shake takes to die away.</summary>
    public float shakeTime = 0.35f;
    /// <summary>Shorter flights (the small hops of the road) land without a shake.</summary>
    public float minimumFlight = 0.25f;

    private Camera? _camera;
    private float _widening;
    private float _shake;
    private float _shakeAge;
    private float _airborne;
    private bool _wasOnGround = true;
    private bool _wasDriven = true;

    /// <summary>Current shake size (0 when still), for tests and the report.</summary>
    public float Shake => _shake * ShakeEnvelope;

    private float ShakeEnvelope => shakeTime > 0 ? MathF.Max(0, 1 - _shakeAge / shakeTime) : 0;

    protected override void OnFirstFrame() => _camera = Get<Camera>();

    protected override void OnLateFrame()
    {
        if (_camera is null) return;
        float dt = Time.UnscaledDeltaTime;
        var player = Player.instance;
        bool held = false;
        if (player is not null && !player.Object.IsDestroyed)
        {
            held = player.maxSpeed && player.Animation is { go: true };
            WatchForJolts(player, dt);
        }

        float target = held ? heldWidening : 0f;
        _widening += (target - _widening) * Math.Clamp(wideningRate * dt, 0f, 1f);
        _camera.FieldOfView = fieldOfView + _widening;

        _shakeAge += dt;
        float size = Shake;
        if (size <= 0)
        {
            _camera.ViewOffset = Vector3.Zero;
            _camera.ViewTurn = Vector3.Zero;
            return;
        }
        // Two incommensurate waves per axis: a jitter that never repeats within a shake.
        float t = (float)Time.UnscaledTotal * 60f;
        var offset = new Vector3(MathF.Sin(t * 0.93f) * MathF.Cos(t * 0.37f), MathF.Sin(t * 1.17f + 1.3f) * MathF.Cos(t * 0.51f), 0);
        _camera.ViewOffset = offset * size;
        _camera.ViewTurn = new Vector3(offset.Y, 0, offset.X) * size * 4f;
    }

    private void WatchForJolts(Player player, float dt)
    {
        bool onGround = player.onground;
        if (!onGround) _airborne += dt;
        else
        {
            if (!_wasOnGround && _airborne >= minimumFlight) Kick(landingShake);
            _airborne = 0;
        }
        _wasOnGround = onGround;

        // Control taken away while the race runs: a wall throw or a blocker's knock.
        bool driven = player.StopPlayerMOvement;
        if (_wasDriven && !driven && player.Animation is { go: true }) Kick(hitShake);
        _wasDriven = driven;
    }

    private void Kick(float size)
    {
        if (Shake > size) return;
        _shake = size;
        _shakeAge = 0;
    }
}
