using System.Numerics;

namespace Downtrack.Engine;

/// <summary>
/// Draws a mesh at its object's pose. <see cref="Component.Enabled"/> switches it on and off; the material
/// colour multiplies the mesh's vertex colours. Visibility is worked out by the engine every frame.
/// </summary>
public sealed class MeshRenderer : Component, IPoseListener
{
    private Mesh? _mesh;
    private float _spinSpeed;
    // World bounds, kept until the pose, the mesh or the spin changes.
    private BoundingBox _bounds;
    private int _boundsVersion = -1;
    private Mesh? _boundsMesh;
    private int _boundsMeshVersion;
    private bool _boundsSpin;
    private BoundingBox _spinLocal;
    private Mesh? _spinLocalMesh;
    private int _spinLocalVersion;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            _mesh = value;
            if (IsLive) OnMoved();
        }
    }

    public Color Color = Color.White;
    public Texture? Texture;
    /// <summary>Drawn without light (its colours as they are): glows, sky props, effects.</summary>
    public bool Unlit;

    /// <summary>
    /// Degrees per second (scaled time) that the drawn mesh turns about the object's own up axis: a coin's turn, for
    /// example. Only the picture turns; the object, its colliders and its children stay as they are, and the bounds
    /// cover every turn, so a spinning visual costs nothing while it is out of view.
    /// </summary>
    public float SpinSpeed
    {
        get => _spinSpeed;
        set
        {
            if (_spinSpeed == value) return;
            bool moved = (_spinSpeed != 0) != (value != 0);
            _spinSpeed = value;
            if (moved && IsLive) OnMoved();
        }
    }

    /// <summary>Whether some enabled camera saw it at the last visibility pass (the full list, worked out when first read).</summary>
    public bool IsVisible => Object is not null && Context.Visibility.IsSeen(this);

    /// <summary>The mesh's bounds in world space at the current pose (empty without a mesh); a spinning mesh's cover every turn.</summary>
    public BoundingBox WorldBounds
    {
        get
        {
            var mesh = _mesh;
            if (mesh is null) return BoundingBox.Empty;
            var t = Transform;
            bool spin = _spinSpeed != 0;
            if (_boundsVersion == t.WorldVersion && ReferenceEquals(_boundsMesh, mesh) && _boundsMeshVersion == mesh.Version && _boundsSpin == spin)
                return _bounds;
            var local = spin ? SpinBounds(mesh) : mesh.Bounds;
            _bounds = local.Transformed(t.LocalToWorld);
            _boundsVersion = t.WorldVersion;
            _boundsMesh = mesh;
            _boundsMeshVersion = mesh.Version;
            _boundsSpin = spin;
            return _bounds;
        }
    }

    /// <summary>Where the mesh is drawn: the object's matrix, turned first by the spin at the current scaled time.</summary>
    public Matrix4x4 DrawMatrix
    {
        get
        {
            var toWorld = Transform.LocalToWorld;
            if (_spinSpeed == 0) return toWorld;
            float degrees = (float)(_spinSpeed * Context.Time.ScaledTotal % 360.0);
            return Matrix4x4.CreateFromQuaternion(Euler.ToQuaternion(0, degrees, 0)) * toWorld;
        }
    }

    /// <summary>The mesh's box widened to hold it at any turn about local y.</summary>
    private BoundingBox SpinBounds(Mesh mesh)
    {
        if (ReferenceEquals(_spinLocalMesh, mesh) && _spinLocalVersion == mesh.Version) return _spinLocal;
        var b = mesh.Bounds;
        float r = 0;
        foreach (var x in stackalloc[] { b.Min.X, b.Max.X })
            foreach (var z in stackalloc[] { b.Min.Z, b.Max.Z })
                r = MathF.Max(r, MathF.Sqrt(x * x + z * z));
        _spinLocal = b.IsEmpty ? b : new BoundingBox(new Vector3(-r, b.Min.Y, -r), new Vector3(r, b.Max.Y, r));
        _spinLocalMesh = mesh;
        _spinLocalVersion = mesh.Version;
        return _spinLocal;
    }

    // ---- Bookkeeping of the visibility system ----
    internal bool Registered;
    /// <summary>Its object has a component listening for "became invisible": the hook pass tests it every frame.</summary>
    internal bool Watched;
    internal VisibilityCell? Cell;
    internal int Slot = -1;
    internal bool Moving;
    /// <summary>The pass number of its last move heard; the pass it was registered after.</summary>
    internal long MovedAt, AddedAt;
    /// <summary>The hook pass that last saw it; the full list that last held it.</summary>
    internal long SeenPass = -1, DrawnStamp;

    internal void OnMoved() => Context.Visibility.OnMoved(this);

    void IPoseListener.OnPoseStale() => OnMoved();

    protected internal override void OnEnabled()
    {
        Transform.AddListener(this);
        Context.Visibility.Add(this);
    }

    protected internal override void OnDisabled()
    {
        Transform.RemoveListener(this);
        Context.Visibility.Remove(this);
    }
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
