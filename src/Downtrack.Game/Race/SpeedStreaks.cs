using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// Speed lines: thin streaks around the edges of the view that rush past while the player goes fast, and fade
/// out when it slows down. They sit on the camera's object (they move with the view, nothing collides with
/// them) and are laid out by a fixed pattern, not the game's random numbers, so they change nothing in a race.
/// </summary>
public sealed class SpeedStreaks : Component
{
    /// <summary>Streak objects, children of this one, each with a renderer; made by the content.</summary>
    public SceneObject[] streaks = Array.Empty<SceneObject>();
    /// <summary>The racer's forward speed from which the streaks show, and at which they are fully there.</summary>
    public float showFrom = 100f;
    public float fullAt = 150f;
    /// <summary>Streak colour at full strength.</summary>
    public Color color = Color.FromBytes(255, 255, 255, 150);
    /// <summary>Where streaks run, ahead of the view (camera-local z), and how far off its axis.</summary>
    public float nearZ = 2f;
    public float farZ = 40f;
    public float innerRadius = 3.2f;
    public float outerRadius = 6.5f;
    /// <summary>How much faster than the racer the streaks pass.</summary>
    public float rush = 1.6f;

    private float _strength;
    private readonly List<MeshRenderer> _renderers = new();

    public float Strength => _strength;

    protected override void OnFirstFrame()
    {
        for (int i = 0; i < streaks.Length; i++)
        {
            var s = streaks[i];
            if (s?.Get<MeshRenderer>() is not { } r) continue;
            _renderers.Add(r);
            // Spread evenly from low right over the top to low left, leaving out the strip below the middle
            // where the racer and the road are; depth and distance from the axis by golden-ratio sequences.
            float angle = -40f + 260f * ((i * 0.618034f) % 1f);
            float rad = angle * Euler.DegToRad;
            float radius = innerRadius + (outerRadius - innerRadius) * ((i * 0.7548777f) % 1f);
            float z = nearZ + (farZ - nearZ) * ((i * 0.4142136f + 0.5f) % 1f);
            s.Transform.LocalPosition = new Vector3(MathF.Cos(rad) * radius * 1.5f, MathF.Sin(rad) * radius, z);
            r.Enabled = false;
        }
    }

    protected override void OnLateFrame()
    {
        var player = Player.instance;
        float speed = 0;
        if (player is { rb: { } rb, Animation.go: true } && !player.Object.IsDestroyed && player.maxSpeed) speed = rb.Velocity.Z;
        float target = Math.Clamp((speed - showFrom) / MathF.Max(1e-3f, fullAt - showFrom), 0f, 1f);
        float dt = Time.UnscaledDeltaTime;
        _strength += (target - _strength) * Math.Clamp(dt * 4f, 0f, 1f);
        bool show = _strength > 0.02f;
        var tint = color.WithAlpha(color.A * _strength);
        // They pass in game time, so a boost's slow motion slows them too.
        float travel = MathF.Max(speed, fullAt) * rush * Time.FrameDelta;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            r.Enabled = show;
            if (!show) continue;
            r.Color = tint;
            var t = r.Transform;
            var p = t.LocalPosition;
            p.Z -= travel;
            if (p.Z < nearZ) p.Z += farZ - nearZ;
            t.LocalPosition = p;
        }
    }
}
