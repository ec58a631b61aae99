/*
 * Turns box, sphere, capsule and cylinder sizes into Jitter2 shapes. A size setter only stores the
 * value and calls ShapeChanged, so the new shape appears when the world rebuilds it. BuildShapes
 * then applies the object's scale, keeps sizes positive, and has the frame place one shape in the
 * body. TryResize lets a standalone box or sphere follow a new scale without that rebuild; the
 * other two inherit the refusal.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Downtrack.Engine;

/// <summary>An axis-aligned box in the object's axes; <see cref="Size"/> is the full extent.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var scale = frame.Scale;
        // Mirroring scales are negative, so the extents are made absolute before Positive, which
        // would otherwise shrink them to its minimum.
        var s = Vector3.Abs(_size * scale);
        into.Add(frame.Place(new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z)), Center * scale, Quaternion.Identity));
    }

    internal override bool TryResize(Vector3 scale)
    {
        // Only a lone, unwrapped shape qualifies: a non-zero Center scales too, so its offset
        // would go stale, and an attached shape's place depends on its body.
        if (Owner is not null || Center != Vector3.Zero || Shapes.Count != 1 || Shapes[0] is not BoxShape box) return false;
        var s = Vector3.Abs(_size * scale);
        box.Size = new Jitter2.LinearMath.JVector(Positive(s.X), Positive(s.Y), Positive(s.Z));
        return true;
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var scale = frame.Scale;
        // A sphere cannot stretch, so the largest axis scale wins: radius 0.5 at scale (1, -3, 2)
        // gives 1.5.
        var r = _radius * MathF.Max(MaxAbs(scale.X, scale.Y), MathF.Abs(scale.Z));
        into.Add(frame.Place(new SphereShape(Positive(r)), Center * scale, Quaternion.Identity));
    }

    internal override bool TryResize(Vector3 scale)
    {
        if (Owner is not null || Center != Vector3.Zero || Shapes.Count != 1 || Shapes[0] is not SphereShape sphere) return false;
        // Must stay the same formula as in BuildShapes, or a resized sphere would differ from a
        // rebuilt one.
        sphere.Radius = Positive(_radius * MathF.Max(MaxAbs(scale.X, scale.Y), MathF.Abs(scale.Z)));
        return true;
    }
}

/// <summary>A capsule along the object's y axis; <see cref="Height"/> is the full height, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var scale = frame.Scale;
        var r = Positive(_radius * MaxAbs(scale.X, scale.Z));
        var h = _height * MathF.Abs(scale.Y);
        // CapsuleShape takes the length between the caps. Height 2 with r 0.5 leaves 1; at scale
        // (3, 1, 1) r is 1.5, so 2 - 3 clamps to 0 and a sphere remains, taller than the scaled
        // height.
        into.Add(frame.Place(new CapsuleShape(r, MathF.Max(0, h - 2 * r)), Center * scale, Quaternion.Identity));
    }
}

/// <summary>Local axis a cylinder runs along.</summary>
public enum Axis
{
    X,
    Y,
    Z,
}

/// <summary>A solid cylinder; along the object's x axis by default, which is how a wheel lies on its axle.</summary>
public sealed class CylinderCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 1f;
    private Axis _axis = Axis.X;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    /// <summary>Length along the axis (a wheel's width).</summary>
    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    public Axis Axis
    {
        get => _axis;
        set { _axis = value; ShapeChanged(); }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        // Jitter2 cylinders run along y; turn them onto the chosen axis.
        var scale = frame.Scale;
        var a = Vector3.Abs(scale);
        float along, across;
        Quaternion turn;
        switch (_axis)
        {
            case Axis.X:
                along = a.X; across = MathF.Max(a.Y, a.Z);
                // The quarter turn lays y along x; its sign is irrelevant because a cylinder's
                // ends are alike.
                turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                break;
            case Axis.Z:
                along = a.Z; across = MathF.Max(a.X, a.Y);
                turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                break;
            default:
                along = a.Y; across = MathF.Max(a.X, a.Z);
                turn = Quaternion.Identity;
                break;
        }
        // Length comes first, then radius: defaults at scale (2, 3, 1) along X give length 2 and
        // radius 1.5.
        into.Add(frame.Place(new CylinderShape(Positive(_height * along), Positive(_radius * across)), Center * scale, turn));
    }
}
