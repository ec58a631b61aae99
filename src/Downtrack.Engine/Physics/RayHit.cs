using System.Numerics;

namespace Downtrack.Engine;

/// <summary>The first collider a ray met.</summary>
public struct RayHit
{
    public SceneObject Object;
    public Component Collider;
    /// <summary>Distance from the ray's origin along its (normalised) direction; zero when the origin is inside.</summary>
    public float Distance;
    public Vector3 Point;
    /// <summary>Surface normal at the hit, zero when the origin is inside the collider.</summary>
    public Vector3 Normal;
}
