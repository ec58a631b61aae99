using System.Numerics;

namespace Downtrack.Engine;

/// <summary>Told when a transform's world pose (or an ancestor's) has changed since it was last read.</summary>
internal interface IPoseListener
{
    void OnPoseStale();
}

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent.
/// World values (position, rotation, scale, the matrix) are cached and worked out again only after this transform or
/// an ancestor changed: a change marks the subtree stale (stopping at parts already stale) and tells the renderers on
/// it that they moved, so what stands still costs nothing per frame.
/// </summary>
public sealed class Transform
{
    // Made with the first child: most objects of a scene are leaves.
    private List<Transform>? _children;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    // Cached world pose. Stale whenever an ancestor is stale; a clean matrix implies a clean pose.
    private bool _stale = true;
    private bool _matrixStale = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    // The first listener is kept here, any others in the list (a renderer and a collider on one object, say).
    private IPoseListener? _listener;
    private List<IPoseListener>? _moreListeners;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children?.Count ?? 0;

    /// <summary>Counts every pose change made by code; physics compares it to know when to move a body.</summary>
    public int PoseVersion { get; private set; }

    /// <summary>Grows each time the world pose goes stale (a change here or above); caches of world values compare it.</summary>
    public int WorldVersion { get; private set; }

    public Transform GetChild(int index) =>
        _children is { } children ? children[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; PoseVersion++; MarkStale(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); PoseVersion++; MarkStale(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; PoseVersion++; MarkStale(); }
    }

    /// <summary>Local Euler angles in degrees (pitch, yaw, roll), each read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get
        {
            if (Parent is null) return _localPosition;
            Refresh();
            return _worldPosition;
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (Parent is null) return _localRotation;
            Refresh();
            return _worldRotation;
        }
        set => LocalRotation = Parent is null ? value : QuaternionMath.Multiply(Quaternion.Inverse(Parent.Rotation), value);
    }

    /// <summary>World Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>Product of the scales up the chain (no shear is modelled).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (Parent is null) return _localScale;
            Refresh();
            return _lossyScale;
        }
    }

    public Vector3 Forward => QuaternionMath.Rotate(Vector3.UnitZ, Rotation);
    public Vector3 Right => QuaternionMath.Rotate(Vector3.UnitX, Rotation);
    public Vector3 Up => QuaternionMath.Rotate(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Position + QuaternionMath.Rotate(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var scale = LossyScale;
        var local = QuaternionMath.Rotate(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(Safe(local.X, scale.X), Safe(local.Y, scale.Y), Safe(local.Z, scale.Z));
        static float Safe(float v, float s) => s == 0 ? 0 : v / s;
    }

    public Vector3 TransformDirection(Vector3 local) => QuaternionMath.Rotate(local, Rotation);

    /// <summary>The object-to-world matrix (scale, then rotation, then translation, up the chain).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            if (_matrixStale)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = Parent is null ? local : local * Parent.LocalToWorld;
                _matrixStale = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>Works the world pose out again from the parent's (same formulas as walking the chain each time).</summary>
    private void Refresh()
    {
        if (!_stale) return;
        var p = Parent;
        if (p is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            p.Refresh();
            _lossyScale = p._lossyScale * _localScale;
            _worldRotation = Quaternion.Normalize(QuaternionMath.Multiply(p._worldRotation, _localRotation));
            _worldPosition = p._worldPosition + QuaternionMath.Rotate(_localPosition * p._lossyScale, p._worldRotation);
        }
        _stale = false;
    }

    /// <summary>Marks this subtree's world values stale; parts already stale have stale subtrees, so the walk stops there.</summary>
    private void MarkStale()
    {
        if (_stale) return;
        _stale = true;
        _matrixStale = true;
        WorldVersion++;
        if (_listener is not null)
        {
            _listener.OnPoseStale();
            if (_moreListeners is { } more)
                for (int i = 0; i < more.Count; i++) more[i].OnPoseStale();
        }
        if (_children is { } children)
            for (int i = 0; i < children.Count; i++) children[i].MarkStale();
    }

    /// <summary>
    /// A renderer or static collider on this object hears when the world pose goes stale. It is told once, then again
    /// only after something has read the pose (<see cref="CleanPose"/> or any world value through the cache).
    /// </summary>
    internal void AddListener(IPoseListener listener)
    {
        if (_listener is null) _listener = listener;
        else (_moreListeners ??= new List<IPoseListener>(1)).Add(listener);
    }

    /// <summary>Takes out the first occurrence of a listener; the others keep their order.</summary>
    internal void RemoveListener(IPoseListener listener)
    {
        if (_listener is null) return;
        if (!ReferenceEquals(_listener, listener))
        {
            _moreListeners?.Remove(listener);
            return;
        }
        var more = _moreListeners;
        if (more is null || more.Count == 0) { _listener = null; return; }
        _listener = more[0];
        more.RemoveAt(0);
    }

    /// <summary>Brings the cached world pose up to date, so the next change is heard.</summary>
    internal void CleanPose() => Refresh();

    /// <summary>Turns by Euler angles in degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = QuaternionMath.Multiply(_localRotation, Euler.ToQuaternion(eulerDegrees));

    /// <summary>Turns by an angle in degrees about a world axis.</summary>
    public void RotateAroundWorld(Vector3 axis, float degrees) =>
        Rotation = QuaternionMath.Multiply(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Euler.DegToRad), Rotation);

    public void Translate(Vector3 localDelta) => LocalPosition = _localPosition + QuaternionMath.Rotate(localDelta, _localRotation);

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPose(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Written by physics after a step: the pose follows the body without counting as a move by code.</summary>
    public void SetPoseFromSimulation(Vector3 position, Quaternion rotation)
    {
        if (Parent is null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
            MarkStale();
            return;
        }
        _localPosition = Parent.InverseTransformPoint(position);
        _localRotation = Quaternion.Normalize(QuaternionMath.Multiply(Quaternion.Inverse(Parent.Rotation), rotation));
        MarkStale();
    }

    /// <summary>Moves this transform under a new parent (null for the root), keeping its world pose when asked.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Object.Name}' cannot become a child of its own descendant.");
        var worldPos = Position;
        var worldRot = Rotation;
        Parent?._children?.Remove(this);
        Parent = parent;
        if (parent is not null) (parent._children ??= new List<Transform>()).Add(this);
        MarkStale();
        if (keepWorldPose) SetPose(worldPos, worldRot);
        else PoseVersion++;
        Object.OnParentChanged();
    }

    /// <summary>
    /// Puts a transform just made under its parent at the parent's origin: what <see cref="SetParent"/> does with
    /// <c>keepWorldPose: false</c> for an object with no components and no children, without its checks and wake-ups.
    /// </summary>
    internal void JoinAsNew(Transform parent)
    {
        Parent = parent;
        (parent._children ??= new List<Transform>()).Add(this);
        PoseVersion++;
    }

    internal void DetachFromParentForDestroy()
    {
        Parent?.RemoveChildFromEnd(this);
        Parent = null;
        MarkStale();
    }

    /// <summary>
    /// Takes a child out, looking from the end: a torn-down object's children go from the last to the first, so each is
    /// found at once (a search from the front made tearing down a root with thousands of children quadratic).
    /// </summary>
    private void RemoveChildFromEnd(Transform child)
    {
        var children = _children;
        if (children is null) return;
        for (int i = children.Count - 1; i >= 0; i--)
            if (ReferenceEquals(children[i], child))
            {
                children.RemoveAt(i);
                return;
            }
    }

    /// <summary>The first direct child with this name, or null.</summary>
    public Transform? Find(string name)
    {
        if (_children is null) return null;
        foreach (var child in _children)
            if (child.Object.Name == name) return child;
        return null;
    }
}
