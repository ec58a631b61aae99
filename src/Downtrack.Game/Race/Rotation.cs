using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>Turns its object about the vertical with touch 0's drags, with its own gain; offers angle clamps.</summary>
public sealed class Rotation : Component
{
    public float rotSpeed;
    private Player? player;

    public Player? AttachedPlayer => player;

    protected override void OnFirstFrame() => player = Get<Player>();

    protected override void OnFrame()
    {
        if (DragTurn.TryGetDrag(Input, out var dx))
            Transform.RotateAroundWorld(Vector3.UnitY, DragTurn.Degrees(Time.DeltaTime, dx, rotSpeed));
    }

    /// <summary>Sets this object's heading to <paramref name="obj"/>'s yaw (read in −180..180), clamped to [min, max].</summary>
    public void ClampedAngle(float min, float max, SceneObject obj)
    {
        float a = obj.Transform.EulerAngles.Y;
        if (a > 180f) a -= 360f;
        Transform.EulerAngles = new Vector3(0f, Clamp(a, min, max), 0f);
    }

    /// <summary>
    /// Clamps an angle to [min, max], first trying it one turn lower (a range around 0) or higher (a range above 0);
    /// an angle that still falls outside goes to the bound nearer by the shortest signed difference (max on a tie).
    /// </summary>
    public float ClampAngle(float angle, float min, float max)
    {
        if (min < 0 && max > 0 && Outside(angle, min, max))
        {
            angle -= 360f;
            if (Outside(angle, min, max)) return Nearer(angle, min, max);
        }
        else if (min > 0 && Outside(angle, min, max))
        {
            angle += 360f;
            if (Outside(angle, min, max)) return Nearer(angle, min, max);
        }
        return Clamp(angle, min, max);
    }

    // Unlike Math.Clamp, a reversed range gives a bound rather than an exception.
    private static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;

    private static bool Outside(float angle, float min, float max) => angle < min || angle > max;

    private static float Nearer(float angle, float min, float max) =>
        MathF.Abs(Euler.DeltaAngle(angle, min)) < MathF.Abs(Euler.DeltaAngle(angle, max)) ? min : max;
}
