using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Downtrack.Engine;

/// <summary>
/// A shape the physics world collides with. It joins the rigid body on its object or the nearest ancestor;
/// without one it is static, with its own fixed body at the object's pose. Enabling, disabling and the trigger switch
/// may change at any time; the world applies them at its next step or query, and a collider that leaves ends its pairs.
/// </summary>
public abstract class Collider : Component, IPoseListener
{
    private bool _isTrigger;
    private PhysicsMaterial _material = PhysicsMaterial.Default;
    private Vector3 _center;

    /// <summary>A trigger reports overlaps (enter and exit) and makes no contact forces.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Physics?.OnColliderTriggerChanged(this);
        }
    }

    public PhysicsMaterial Material
    {
        get => _material;
        set
        {
            _material = value;
            Physics?.OnColliderMaterialChanged(this);
        }
    }

    /// <summary>Offset of the shape from the object's origin, in the object's own (scaled) axes.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body this collider moves with, or null when it is static (or not yet in the world).</summary>
    public RigidBody? AttachedBody => Owner;

    // ---- Bookkeeping owned by the physics world ----
    internal int Id;
    internal bool Registered;
    internal bool Pending;
    internal RigidBody? Owner;
    internal Jitter2.Dynamics.RigidBody? JBody;
    /// <summary>Whether the collider is built: on a Jitter2 body, or a static trigger in the cells.</summary>
    internal bool Built => JBody is not null || InGrid;
    internal readonly List<RigidBodyShape> Shapes = new(1);
    internal Vector3 BuiltScale;
    /// <summary>Place in the world's list of static colliders (-1: not static), and whether it waits to follow its transform.</summary>
    internal int StaticSlot = -1;
    internal bool StaticMoved;

    /// <summary>Whether the contact reports ever held a pair with this collider (see <see cref="ContactReports.EndPairsOf"/>).</summary>
    internal bool EverPaired;
    /// <summary>Last step a moved static stays in the broad phase's active set (-1: resting).</summary>
    internal long StirredUntil = -1;
    /// <summary>
    /// A static trigger lives only in the engine's trigger cells (see <see cref="StaticTriggers"/>): no Jitter2 body, its
    /// shapes in no tree, its pose kept here as a Jitter2 body would keep it.
    /// </summary>
    internal bool InGrid;
    internal JVector GridPosition;
    internal JQuaternion GridOrientation;
    internal JVector GridMin, GridMax;
    internal int GridFirst, GridLast = -1, GridQuery;
    /// <summary>On a moving body's collider: the static triggers it overlapped at its last test, and that test's pose.</summary>
    internal List<(Collider Trigger, bool MoverFirst)>? GridKept;
    internal int GridKeptVersion, GridKeptShapes;
    internal JVector GridKeptPosition;
    internal JQuaternion GridKeptOrientation;
    internal RigidBodyShape? GridKeptShape;

    void IPoseListener.OnPoseStale() => Physics?.OnStaticMoved(this);

    private PhysicsWorld? Physics => Object is null ? null : Context.PhysicsWorld;

    /// <summary>Adds the shapes of this collider at its own origin, scaled by the object's world scale.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into);

    /// <summary>
    /// Gives a standalone collider's one shape the size for a new scale in place, instead of rebuilding it
    /// (a rebuild makes a new shape and body): false where that cannot be done.
    /// </summary>
    internal virtual bool TryResize(Vector3 scale) => false;

    /// <summary>Counts in-place resizes, so a cached overlap answer knows the shape changed.</summary>
    internal int ResizeCount;

    private RigidBodyShape? _reachShape;
    private int _reachShapes, _reachResizes;
    private float _reach;

    /// <summary>
    /// How far the shapes reach from the centre of their body, in any direction it turns (the corner of their box in
    /// the body's own axes); worked out again whenever the shapes are rebuilt or resized.
    /// </summary>
    internal float Reach()
    {
        var shapes = Shapes;
        if (shapes.Count == 0) return 0;
        if (_reachShape == shapes[0] && _reachShapes == shapes.Count && _reachResizes == ResizeCount) return _reach;
        float reach = 0;
        foreach (var s in shapes)
        {
            s.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
            reach = MathF.Max(reach, JVector.Max(JVector.Abs(box.Min), JVector.Abs(box.Max)).Length());
        }
        _reachShape = shapes[0];
        _reachShapes = shapes.Count;
        _reachResizes = ResizeCount;
        return _reach = reach;
    }

    /// <summary>Call when a size changes: the world rebuilds the shapes at its next step.</summary>
    protected void ShapeChanged() => Physics?.OnColliderShapeChanged(this);

    protected internal override void OnEnabled() => Context.PhysicsWorld.AddCollider(this);
    protected internal override void OnDisabled() => Context.PhysicsWorld.RemoveCollider(this);

    /// <summary>Wraps a shape built at the origin with a local offset and turn, when it has one.</summary>
    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion turn)
    {
        if (offset == Vector3.Zero && turn == Quaternion.Identity) return shape;
        return new TransformedShape(shape, offset.ToJ(), JMatrix.CreateFromQuaternion(turn.ToJ()));
    }

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    /// <summary>Jitter2 rejects zero-sized shapes; a degenerate size is kept tiny instead.</summary>
    internal static float Positive(float v) => float.IsFinite(v) && v > 1e-4f ? v : 1e-4f;
}

/// <summary>Where a collider's shapes sit in the body they join: the collider object's scale and its pose in the body.</summary>
internal readonly struct ShapeFrame
{
    public ShapeFrame(Vector3 scale, Vector3 offset, Quaternion turn)
    {
        Scale = scale;
        Offset = offset;
        Turn = turn;
    }

    public Vector3 Scale { get; }
    public Vector3 Offset { get; }
    public Quaternion Turn { get; }

    /// <summary>Places a shape given in the collider object's axes into the body.</summary>
    public RigidBodyShape Place(RigidBodyShape shape, Vector3 local, Quaternion localTurn) =>
        Collider.Place(shape, Offset + QuaternionMath.Rotate(local, Turn), QuaternionMath.Multiply(Turn, localTurn));
}
