using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// Keeps its object at a fixed world offset from another without taking its rotation: effects that go with a
/// rolling body but must not roll with it.
/// </summary>
public sealed class FollowPosition : Component
{
    public Transform? Target;
    public Vector3 Offset;

    protected override void OnLateFrame()
    {
        if (Target is { Object.IsDestroyed: false }) Transform.Position = Target.Position + Offset;
    }
}
