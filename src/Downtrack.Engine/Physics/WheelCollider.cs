using System.Numerics;

namespace Downtrack.Engine;

/// <summary>
/// A ray-cast wheel on the nearest rigid body above it: a spring-damper suspension along the body's down axis,
/// motor and brake torque along the wheel's heading (turned by <see cref="SteerAngle"/>) and sideways grip,
/// all applied to the body as impulses before each physics step. The wheel itself has no shape.
/// </summary>
public sealed class WheelCollider : Component
{
    public float Radius { get; set; } = 0.5f;
    /// <summary>Travel of the suspension below the mount point, in units.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;
    /// <summary>Spring force per unit of compression, per unit of the body's mass.</summary>
    public float SuspensionSpring { get; set; } = 120f;
    /// <summary>Damping force per unit/s of compression speed, per unit of the body's mass.</summary>
    public float SuspensionDamper { get; set; } = 12f;
    /// <summary>Friction coefficient of the tyre: caps both drive and sideways grip at μ × load.</summary>
    public float Friction { get; set; } = 1.2f;
    /// <summary>Mount point offset in the wheel object's own axes.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Drive torque (N·m); divided by the radius it pushes the body along the wheel's heading.</summary>
    public float MotorTorque { get; set; }
    /// <summary>Braking torque (N·m), opposing the wheel's rolling.</summary>
    public float BrakeTorque { get; set; }
    /// <summary>Steering angle in degrees about the body's up axis; positive turns +z towards +x.</summary>
    public float SteerAngle { get; set; }

    public bool IsGrounded { get; private set; }
    /// <summary>Rolling speed in revolutions per minute.</summary>
    public float Rpm { get; private set; }
    /// <summary>What the wheel stands on, valid while grounded.</summary>
    public RayHit GroundHit { get; private set; }

    private float _spinAngle;
    private Vector3 _wheelCenter;
    private Quaternion _wheelRotation = Quaternion.Identity;

    /// <summary>The wheel's world pose: on the ground (or at full travel), turned by steer and spin, for the visible wheel.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        if (_wheelRotation == Quaternion.Identity && _wheelCenter == Vector3.Zero)
        {
            position = Transform.TransformPoint(Center);
            rotation = Transform.Rotation;
            return;
        }
        position = _wheelCenter;
        rotation = _wheelRotation;
    }

    protected internal override void OnEnabled() => Context.PhysicsWorld.AddWheel(this);
    protected internal override void OnDisabled()
    {
        Context.PhysicsWorld.RemoveWheel(this);
        IsGrounded = false;
    }

    /// <summary>One step of suspension and tyre forces; called by the physics world before it steps.</summary>
    internal void Simulate(PhysicsWorld physics, float dt, int wheelsOnBody)
    {
        var body = Body;
        if (body?.Body is null)
        {
            IsGrounded = false;
            return;
        }
        var bodyRot = body.Rotation;
        var up = QuaternionMath.Rotate(Vector3.UnitY, bodyRot);
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * Euler.DegToRad);
        var wheelRot = QuaternionMath.Multiply(bodyRot, steer);
        var forward = QuaternionMath.Rotate(Vector3.UnitZ, wheelRot);
        var side = QuaternionMath.Rotate(Vector3.UnitX, wheelRot);
        var mount = Transform.TransformPoint(Center);
        float reach = MathF.Max(0, SuspensionDistance) + MathF.Max(0.01f, Radius);

        IsGrounded = physics.RayCast(mount, -up, out var hit, reach, includeTriggers: false, ignore: body.Object);
        float rollSpeed;
        if (IsGrounded)
        {
            GroundHit = hit;
            float compression = reach - hit.Distance;
            // The damper reads the mount's present speed along the suspension (a difference of compressions lags a
            // step behind, and the lag pumps energy into the body's roll).
            float compressionSpeed = -Vector3.Dot(body.GetPointVelocity(mount), up);
            float mass = body.Mass;
            float load = MathF.Max(0, (SuspensionSpring * compression + SuspensionDamper * compressionSpeed) * mass);
            var contact = hit.Point;
            // Tyre forces act at the height of the centre of mass: at the ground they would also roll the body,
            // and that roll feeds back into the slip the next step reads.
            var com = body.Body.Position.ToNumerics();
            var grip = contact + up * Vector3.Dot(com - contact, up);
            var v = body.GetPointVelocity(grip);
            float vForward = Vector3.Dot(v, forward);
            float vSide = Vector3.Dot(v, side);
            float maxGrip = Friction * load;

            float drive = Radius > 0 ? MotorTorque / Radius : 0;
            float brake = Radius > 0 ? MathF.Abs(BrakeTorque) / Radius : 0;
            // Braking never reverses the wheel: at most the force that stops this wheel's share this step.
            float stop = MathF.Abs(vForward) * mass / dt / wheelsOnBody;
            float brakeForce = -MathF.Sign(vForward) * MathF.Min(brake, stop);
            float longitudinal = Math.Clamp(drive + brakeForce, -maxGrip, maxGrip);
            // Sideways: take out part of this wheel's share of the slip, within the grip.
            float lateral = Math.Clamp(-vSide * mass / dt * 0.5f / wheelsOnBody, -maxGrip, maxGrip);

            // The load pushes along the ground's normal: along the body's up, a pitched body would creep.
            var normal = hit.Normal.LengthSquared() > 0.5f ? hit.Normal : up;
            body.AddImpulseAtPosition(normal * (load * dt), contact);
            body.AddImpulseAtPosition((forward * longitudinal + side * lateral) * dt, grip);
            rollSpeed = vForward;
            _wheelCenter = mount - up * (hit.Distance - Radius);
        }
        else
        {
            GroundHit = default;
            rollSpeed = Rpm / 60f * 2 * MathF.PI * Radius * 0.98f; // a free wheel slowly spins down
            _wheelCenter = mount - up * MathF.Max(0, SuspensionDistance);
        }
        float angular = Radius > 0 ? rollSpeed / Radius : 0;
        Rpm = angular * 60f / (2 * MathF.PI);
        _spinAngle = (_spinAngle + angular * dt) % (2 * MathF.PI);
        _wheelRotation = Quaternion.Normalize(QuaternionMath.Multiply(wheelRot, Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinAngle)));
    }

    /// <summary>The rigid body this wheel holds up: the nearest one on its object or above.</summary>
    public RigidBody? Body => FindBody();

    private RigidBody? FindBody()
    {
        for (var o = Object; o is not null; o = o.Transform.Parent?.Object)
            if (o.Get<RigidBody>() is { Registered: true } rb) return rb;
        return null;
    }
}
