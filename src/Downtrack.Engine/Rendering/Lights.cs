namespace Downtrack.Engine;

/// <summary>The sun: light travelling along its object's forward direction. The first enabled one is used.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color = Color.White;
    public float Intensity = 1f;
}

/// <summary>Light from every side, added to the sun's. Without one the renderer uses a dim grey.</summary>
public sealed class AmbientLight : Component
{
    public Color Color = Color.FromBytes(150, 165, 190);
    public float Intensity = 0.45f;
}
