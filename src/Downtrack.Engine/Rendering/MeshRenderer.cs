namespace Downtrack.Engine;

/// <summary>
/// Draws a mesh at its object's pose. <see cref="Component.Enabled"/> switches it on and off; the material
/// colour multiplies the mesh's vertex colours. Visibility is worked out by the engine every frame.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Color Color = Color.White;
    public Texture? Texture;
    /// <summary>Drawn without light (its colours as they are): glows, sky props, effects.</summary>
    public bool Unlit;

    /// <summary>Whether some camera saw it at the last visibility pass.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The mesh's bounds in world space at the current pose (empty without a mesh).</summary>
    public BoundingBox WorldBounds => Mesh is null ? BoundingBox.Empty : Mesh.Bounds.Transformed(Transform.LocalToWorld);
}

/// <summary>A soft round shadow drawn on the ground under its object (a racer, a ball).</summary>
public sealed class BlobShadow : Component
{
    public float Radius = 1f;
    /// <summary>Darkness at the centre, 0..1.</summary>
    public float Opacity = 0.45f;
    /// <summary>Beyond this height above the ground the shadow is not drawn.</summary>
    public float MaxHeight = 30f;
}
