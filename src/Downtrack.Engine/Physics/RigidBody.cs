using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Downtrack.Engine;

/// <summary>
/// A simulated body over a Jitter2 body. Its colliders are those on its object and on descendants without a body
/// of their own. Code that moves or turns the transform moves or turns the body at the next step (the spin turns
/// with it); every step writes the simulated pose back to the transform.
/// </summary>
public sealed class RigidBody : Component, IVelocitySource
{
    private float _mass = 1f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _useGravity = true;
    private bool _isKinematic;
    private Vector3 _centerOfMass;
    private BodyConstraints _constraints;
    private bool _continuousCollision;
    private float _drag;
    private bool _sleepsWhenResting;

    internal JBody? Body;
    internal bool Registered;
    internal bool MassDirty;
    internal int SyncedVersion;
    /// <summary>The body's pose as last written to the transform (valid once <see cref="PoseWritten"/>).</summary>
    internal Jitter2.LinearMath.JVector WrittenPosition;
    internal Jitter2.LinearMath.JQuaternion WrittenOrientation;
    internal bool PoseWritten;
    /// <summary>Whether a lost pose of this body has been told to the log (once is enough).</summary>
    internal bool PutBackLogged;
    internal readonly List<Collider> Attached = new(2);
    internal Vector3 StepStartVelocity;
    internal bool GroundedNow;
    internal Vector3 GroundNormalNow;

    public float Mass
    {
        get => _mass;
        set
        {
            var mass = float.IsFinite(value) && value > 1e-6f ? value : _mass;
            if (mass == _mass) return;
            _mass = mass;
            MarkMassDirty();
        }
    }

    /// <summary>World velocity of the body's centre of mass, in units per second.</summary>
    public Vector3 Velocity
    {
        get => Body is null ? _velocity : Body.Velocity.ToNumerics();
        set
        {
            _velocity = value;
            if (Body is not null && Body.MotionType != MotionType.Static) Body.Velocity = value.ToJ();
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? _angularVelocity : Body.AngularVelocity.ToNumerics();
        set
        {
            _angularVelocity = value;
            if (Body is not null && Body.MotionType != MotionType.Static) Body.AngularVelocity = value.ToJ();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null) Body.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body is moved only by code; contacts do not push it. May change at run time.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body is null) return;
            var v = Body.Velocity;
            var w = Body.AngularVelocity;
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            Body.Velocity = v;
            Body.AngularVelocity = w;
            PhysicsWorld.ApplySleep(this, Body);
            MarkMassDirty();
        }
    }

    /// <summary>Centre of mass in the body's own axes, relative to the object's origin.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (_centerOfMass == value) return;
            var pose = Position;
            _centerOfMass = value;
            Context.PhysicsWorld.OnBodyFrameChanged(this);
            if (Body is not null) Body.Position = (pose + QuaternionMath.Rotate(value, Rotation)).ToJ();
        }
    }

    public BodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            if (_constraints == value) return;
            _constraints = value;
            MarkMassDirty();
        }
    }

    /// <summary>Continuous collision for fast bodies, so they do not pass through thin walls.</summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set
        {
            _continuousCollision = value;
            if (Body is not null) Body.EnableCcd = value;
        }
    }

    /// <summary>
    /// A body left to itself (loose debris) may fall asleep once it has rested for a second: it then costs nothing
    /// in a step until something hits it, code moves it or sets its velocity, or a force or impulse is added. Its
    /// contacts read as continuing while it sleeps. Off by default: bodies the game drives never sleep, and a
    /// kinematic body never does, whatever this says.
    /// </summary>
    public bool SleepsWhenResting
    {
        get => _sleepsWhenResting;
        set
        {
            if (_sleepsWhenResting == value) return;
            _sleepsWhenResting = value;
            if (Body is not null) PhysicsWorld.ApplySleep(this, Body);
        }
    }

    /// <summary>Linear drag per second: each step scales the velocity by (1 − drag·dt).</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = float.IsFinite(value) && value >= 0 ? value : _drag;
    }

    /// <summary>
    /// Sideways grip of an axle-locked body on the ground, in units/s² (infinite: the sideways velocity is removed
    /// completely each step). Applies only to a grounded body whose rotation is locked about two of its axes.
    /// </summary>
    public float GripLimit { get; set; } = float.PositiveInfinity;

    /// <summary>Whether the last step had a contact pushing this body up (ground, not a wall).</summary>
    public bool IsGrounded => GroundedNow;

    /// <summary>The normal of the supporting contact of the last step (zero when not grounded).</summary>
    public Vector3 GroundNormal => GroundNormalNow;

    /// <summary>World position of the object's origin, set through the body at once.</summary>
    public Vector3 Position
    {
        get
        {
            if (Body is null) return Transform.Position;
            var p = Body.Position.ToNumerics();
            return _centerOfMass == Vector3.Zero ? p : p - QuaternionMath.Rotate(_centerOfMass, Rotation);
        }
        set
        {
            if (Body is null) { Transform.Position = value; return; }
            var rot = Rotation;
            Body.Position = (value + QuaternionMath.Rotate(_centerOfMass, rot)).ToJ();
            Context.PhysicsWorld.WriteBack(this);
        }
    }

    /// <summary>World rotation, set through the body at once; the spin turns with it.</summary>
    public Quaternion Rotation
    {
        get => Body is null ? Transform.Rotation : Body.Orientation.ToNumerics();
        set
        {
            if (Body is null) { Transform.Rotation = value; return; }
            if (_centerOfMass == Vector3.Zero) Context.PhysicsWorld.TurnBody(this, Quaternion.Normalize(value));
            else
            {
                // Turning about the object's origin moves an offset centre of mass.
                var pos = Position;
                Context.PhysicsWorld.TurnBody(this, Quaternion.Normalize(value));
                Body.Position = (pos + QuaternionMath.Rotate(_centerOfMass, Rotation)).ToJ();
            }
            Context.PhysicsWorld.WriteBack(this);
        }
    }

    /// <summary>Sets the rotation from Euler angles in degrees (the engine's convention).</summary>
    public void SetEulerRotation(Vector3 degrees) => Rotation = Euler.ToQuaternion(degrees);

    /// <summary>World Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles => Euler.FromQuaternion(Rotation);

    /// <summary>Adds a force (newtons in world axes) for the coming step.</summary>
    public void AddForce(Vector3 force)
    {
        if (Body is null || Body.MotionType != MotionType.Dynamic) return;
        var f = force.ToJ();
        Body.AddForce(f, true);
    }

    /// <summary>Adds a force at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point)
    {
        if (Body is null || Body.MotionType != MotionType.Dynamic) return;
        var f = force.ToJ();
        var p = point.ToJ();
        Body.AddForce(f, p, true);
    }

    /// <summary>Changes the velocity at once by impulse / mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (Body is null || Body.MotionType != MotionType.Dynamic) return;
        var i = impulse.ToJ();
        Body.ApplyImpulse(i, true);
    }

    /// <summary>Changes the velocity and spin at once, as an impulse at a world point.</summary>
    public void AddImpulseAtPosition(Vector3 impulse, Vector3 point)
    {
        if (Body is null || Body.MotionType != MotionType.Dynamic) return;
        var i = impulse.ToJ();
        var p = point.ToJ();
        Body.ApplyImpulse(i, p, true);
    }

    /// <summary>The velocity of the body at a world point (spin included).</summary>
    public Vector3 GetPointVelocity(Vector3 point)
    {
        var com = Body is null ? Transform.TransformPoint(_centerOfMass) : Body.Position.ToNumerics();
        return Velocity + Vector3.Cross(AngularVelocity, point - com);
    }

    internal Vector3 InitialVelocity => _velocity;
    internal Vector3 InitialAngularVelocity => _angularVelocity;

    private void MarkMassDirty()
    {
        if (Object is not null) Context.PhysicsWorld.OnBodyMassChanged(this);
    }

    protected internal override void OnEnabled() => Context.PhysicsWorld.AddBody(this);
    protected internal override void OnDisabled() => Context.PhysicsWorld.RemoveBody(this);
}
