using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// Rolls the visible racer models about the body's axle to match its travel over the ground. The body itself slides
/// without friction (the game sets its velocity every step), so the roll is drawn here rather than simulated; in
/// the air the models keep the last rate, as a free wheel would.
/// </summary>
public sealed class RollingModel : Component
{
    public RigidBody? body;
    public SceneObject[] models = Array.Empty<SceneObject>();
    public float radius = 1f;

    private float _angle;
    private float _rate;

    /// <summary>Current roll rate about the body's own x axis, in radians per second.</summary>
    public float Rate => _rate;

    protected override void OnFrame()
    {
        if (body is null || radius <= 0) return;
        if (body.IsGrounded)
        {
            var spin = Vector3.Cross(Vector3.UnitY, body.Velocity) / radius;
            _rate = Vector3.Dot(spin, Transform.Right);
        }
        _angle = (_angle + _rate * Time.DeltaTime) % MathF.Tau;
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _angle);
        foreach (var model in models)
            if (model is { ActiveSelf: true }) model.Transform.LocalRotation = roll;
    }
}
