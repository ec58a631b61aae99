using System.Numerics;

namespace Downtrack.Engine;

/// <summary>What a collision report tells a component about the other side of a contact.</summary>
public readonly struct Collision
{
    public Collision(SceneObject other, Component? otherCollider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Other = other;
        OtherCollider = otherCollider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    public SceneObject Other { get; }
    public Component? OtherCollider { get; }
    public Vector3 Point { get; }
    /// <summary>Contact normal pointing from the other object towards this one.</summary>
    public Vector3 Normal { get; }
    public Vector3 RelativeVelocity { get; }
    public string OtherTag => Other.Tag;
}
