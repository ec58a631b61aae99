using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Downtrack.Engine;

/// <summary>
/// Repairs the predicted contacts Jitter2's continuous collision makes for bodies that spin about an axis they are
/// round about (a rolling ball, a wheel turning on its axle).
/// </summary>
/// <remarks>
/// The sweep follows a body's rotation as well as its travel, and hands back the body point that will touch at the
/// moment of impact turned back to the body's pose at the start of the step. The solver uses that point as the
/// contact and predicts its motion from the spin at that pose. On a ball or wheel rolling at 150 rad/s the point sits
/// far up the front of the body, where the spin carries it towards the ground at up to the rolling speed; the solver
/// stops that motion by pushing the body up (tens of units/s) and braking its spin, and every landing repeats it.
/// For a body that looks the same whatever its turn about the spin axis, the touching point at the present pose is
/// simply its extreme point along the contact normal (straight below the axle for a landing), so that point is used
/// instead. A tumbling body (a box, a wheel yawing into a wall) really does present another part of itself as it
/// turns; its contacts, like those of overlapping bodies and bodies that do not spin, are left as Jitter2 made them.
/// </remarks>
internal static class SpinningContacts
{
    /// <summary>How far a point may sit behind the body's extreme point along the normal before it is replaced.</summary>
    internal const float Tolerance = 1e-3f;

    /// <summary>
    /// How much the body's reach along the normal may change as it turns (a fraction of the reach, at least of one unit)
    /// and still count as round about the spin axis: a wheel wobbling a degree or two off its axle still counts, a
    /// spinning box (a change of 40 %) does not.
    /// </summary>
    internal const float RoundTolerance = 0.05f;

    // Turns at which the reach is compared: none a multiple of a quarter turn, so a box spinning on a face axis shows.
    private static ReadOnlySpan<float> TestTurns => [0.7f, 1.9f, 3.1f];

    /// <summary>
    /// Moves a predicted contact's points (bodies apart: <paramref name="penetration"/> below 0) onto the side of a
    /// spinning body that faces the other shape, when the body is round about its spin axis. The normal pushes shape
    /// B along it.
    /// </summary>
    public static void Correct(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, in JVector normal, ref float penetration)
    {
        if (!(penetration < 0)) return;
        penetration += ToExtreme(shapeA, normal, ref pointA) + ToExtreme(shapeB, -normal, ref pointB);
    }

    /// <summary>
    /// Turns the point about the spin axis to the side the direction faces, if the shape is round about that axis and
    /// the point lies behind its extreme; returns how far it moved along the direction. Turning (rather than taking
    /// the support point) keeps the point where the sweep found it along the axle, so a wheel is not touched at the
    /// edge of its tread.
    /// </summary>
    private static float ToExtreme(RigidBodyShape shape, in JVector direction, ref JVector point)
    {
        ref var data = ref shape.RigidBody.Data;
        var spin = data.AngularVelocity;
        float rate = spin.Length();
        if (!(rate > 0) || !float.IsFinite(rate)) return 0;
        var axis = spin * (1f / rate);
        var across = direction - axis * JVector.Dot(axis, direction);
        float acrossLength = across.Length();
        if (!(acrossLength > 1e-3f)) return 0; // spinning about the normal: the point keeps its height
        var offset = point - data.Position;
        var along = axis * JVector.Dot(axis, offset);
        var turned = along + (offset - along).Length() * (1f / acrossLength) * across;
        float moved = JVector.Dot(turned - offset, direction);
        if (!(moved > Tolerance)) return 0;
        Extreme(shape, data.Orientation, direction, out float reach);
        if (JVector.Dot(turned, direction) > reach + RoundTolerance * MathF.Max(1, reach)) return 0;
        foreach (var turn in TestTurns)
        {
            Extreme(shape, JQuaternion.CreateFromAxisAngle(axis, turn) * data.Orientation, direction, out float turnedReach);
            if (MathF.Abs(turnedReach - reach) > RoundTolerance * MathF.Max(1, reach)) return 0;
        }
        point = data.Position + turned;
        return moved;
    }

    /// <summary>How far the shape reaches from its body's position along a world direction, for a body orientation.</summary>
    private static void Extreme(RigidBodyShape shape, in JQuaternion orientation, in JVector direction, out float reach)
    {
        var local = JVector.ConjugatedTransform(direction, orientation);
        shape.SupportMap(local, out var support);
        reach = JVector.Dot(JVector.Transform(support, orientation), direction);
    }
}
