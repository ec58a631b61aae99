using System.Numerics;
using Downtrack.Engine;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Downtrack.Bench.Physics;

/// <summary>
/// The benchmark world, built twice: once through the engine (components, reports, grip, pose sync) and once as
/// bare Jitter2 with the same settings and shapes. Five racers with continuous collision circle a ring at 40
/// units/s, passing through trigger gates: the player's axle-locked wheel and four rivals (every rotation locked,
/// a look-ahead ray each step, as the race's rivals). 300 static boxes, the other triggers and 150 kinematic
/// blocker pieces (30 stacks of five) stand around it. With coins, 366 still sphere triggers of the race's coin
/// size lie in lines along three lanes of the ring, so the racers run through the middle lane's as the race's do.
/// </summary>
internal static class PhysicsBenchLayout
{
    public const int Racers = 5;
    /// <summary>Racers from this index on are rivals.</summary>
    public const int FirstRival = 1;
    public const int Pieces = 150;
    public const int StaticBoxes = 300;
    public const int Triggers = 200;
    public const float Ring = 60f;
    public const float Speed = 40f;
    public const float Dt = 0.02f;

    /// <summary>Static boxes on a grid, the ring corridor (radius 45..75) kept clear.</summary>
    public static IEnumerable<Vector3> BoxPositions()
    {
        int n = 0;
        for (int i = 0; n < StaticBoxes; i++)
        {
            float x = -190 + (i % 32) * 12f;
            float z = -190 + (i / 32) * 12f;
            float r = MathF.Sqrt(x * x + z * z);
            if (r > 45 && r < 75) continue;
            n++;
            yield return new Vector3(x, 1, z);
        }
    }

    /// <summary>Half the triggers are gates on the ring (racers pass through them), half stand off it.</summary>
    public static IEnumerable<Vector3> TriggerPositions()
    {
        for (int i = 0; i < Triggers; i++)
        {
            float a = i * (2 * MathF.PI / (Triggers / 2));
            float r = i < Triggers / 2 ? Ring : Ring + 80 + (i % 3) * 6;
            yield return new Vector3(MathF.Cos(a) * r, 1.5f, MathF.Sin(a) * r);
        }
    }

    /// <summary>Blocker pieces in stacks of five outside the ring, clear of the boxes' grid rows.</summary>
    public static IEnumerable<Vector3> PiecePositions()
    {
        for (int i = 0; i < Pieces; i++)
        {
            int stack = i / 5, k = i % 5;
            float a = stack * (2 * MathF.PI / (Pieces / 5));
            float r = Ring + 100;
            var foot = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            yield return foot + (k < 3 ? new Vector3((k - 1) * 2.05f, 1, 0) : new Vector3((k - 3.5f) * 2.05f, 3, 0));
        }
    }

    public const int Coins = 366;
    public const float CoinRadius = 0.95f;

    /// <summary>The coins: lanes at 4 units either side of the racing line and on it, one every 3° of each lane.</summary>
    public static IEnumerable<Vector3> CoinPositions()
    {
        for (int i = 0; i < Coins; i++)
        {
            int lane = i % 3;
            float a = (i / 3) * (2 * MathF.PI / (Coins / 3));
            float r = Ring + (lane - 1) * 4f;
            yield return new Vector3(MathF.Cos(a) * r, 1f, MathF.Sin(a) * r);
        }
    }

    public static Vector3 RacerStart(int i)
    {
        float a = i * (2 * MathF.PI / Racers);
        return new Vector3(MathF.Cos(a) * Ring, 1, MathF.Sin(a) * Ring);
    }

    /// <summary>The drive: tangent to the ring, pulled back onto it.</summary>
    public static void Drive(Vector3 position, float vy, out Vector3 velocity, out Quaternion heading)
    {
        var flat = new Vector3(position.X, 0, position.Z);
        float r = MathF.Max(1e-3f, flat.Length());
        var radial = flat / r;
        var tangent = new Vector3(-radial.Z, 0, radial.X);
        var flatVelocity = tangent * Speed + radial * ((Ring - r) * 2f);
        velocity = flatVelocity + new Vector3(0, vy, 0);
        // Heading along the velocity, so tyre grip has nothing to take away and both worlds run the same paths.
        heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(flatVelocity.X, flatVelocity.Z));
    }
}

/// <summary>Counts reports, so delivery has a listener to reach.</summary>
internal sealed class ReportCounter : Component
{
    public int Count;
    protected internal override void OnCollisionBegin(Collision collision) => Count++;
    protected internal override void OnCollisionContinue(Collision collision) => Count++;
    protected internal override void OnCollisionEnd(Collision collision) => Count++;
    protected internal override void OnTriggerEnter(SceneObject other) => Count++;
    protected internal override void OnTriggerExit(SceneObject other) => Count++;
}

/// <summary>The world through the engine's physics adapter.</summary>
internal sealed class EnginePhysicsBench
{
    private readonly List<Downtrack.Engine.RigidBody> _racers = new();
    private readonly List<ReportCounter> _counters = new();

    public EnginePhysicsBench(bool coins = false)
    {
        Context = new EngineContext();
        var w = Context.World;
        var ground = w.Create("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Add(new BoxCollider { Size = new Vector3(420, 1, 420) });
        foreach (var p in PhysicsBenchLayout.BoxPositions())
        {
            var o = w.Create("Box");
            o.Transform.Position = p;
            o.Add(new BoxCollider { Size = new Vector3(2, 2, 2) });
        }
        foreach (var p in PhysicsBenchLayout.TriggerPositions())
        {
            var o = w.Create("Gate");
            o.Transform.Position = p;
            o.Add(new BoxCollider { Size = new Vector3(3, 3, 3), IsTrigger = true });
        }
        if (coins)
            foreach (var p in PhysicsBenchLayout.CoinPositions())
            {
                var o = w.Create("Coin");
                o.Transform.Position = p;
                o.Add(new SphereCollider { Radius = PhysicsBenchLayout.CoinRadius, IsTrigger = true });
                // A coin hears its own enters, as the race's coins do.
                _counters.Add(o.Add(new ReportCounter()));
            }
        foreach (var p in PhysicsBenchLayout.PiecePositions())
        {
            var o = w.Create("Piece");
            o.Transform.Position = p;
            o.Add(new Downtrack.Engine.RigidBody { Mass = 0.4f, IsKinematic = true });
            o.Add(new BoxCollider { Size = new Vector3(1.9f, 1.9f, 1.9f) });
        }
        for (int i = 0; i < PhysicsBenchLayout.Racers; i++)
        {
            var o = w.Create("Racer");
            o.Transform.Position = PhysicsBenchLayout.RacerStart(i);
            o.Add(new CylinderCollider { Radius = 1, Height = 0.6f, Axis = Axis.X });
            bool rival = i >= PhysicsBenchLayout.FirstRival;
            _racers.Add(o.Add(new Downtrack.Engine.RigidBody
            {
                Constraints = rival ? BodyConstraints.FreezeRotation : BodyConstraints.FreezeRotationY | BodyConstraints.FreezeRotationZ,
                ContinuousCollision = true,
            }));
            _counters.Add(o.Add(new ReportCounter()));
        }
        Physics = Context.PhysicsWorld;
    }

    public EngineContext Context { get; }
    public PhysicsWorld Physics { get; }
    public int Reports => _counters.Sum(c => c.Count);
    public int RayHits { get; private set; }

    public void Step()
    {
        for (int i = 0; i < _racers.Count; i++)
        {
            var rb = _racers[i];
            PhysicsBenchLayout.Drive(rb.Position, rb.Velocity.Y, out var v, out var heading);
            rb.Velocity = v;
            rb.Rotation = KeepRoll(rb.Rotation, heading);
            // A rival looks ahead along its travel, as its controller does every step.
            if (i >= PhysicsBenchLayout.FirstRival && Physics.RayCast(rb.Position, v, out _, ignore: rb.Object)) RayHits++;
        }
        Physics.Step(PhysicsBenchLayout.Dt);
    }

    /// <summary>Turns a wheel about world up onto a new heading, keeping its roll about the axle.</summary>
    internal static Quaternion KeepRoll(Quaternion current, Quaternion heading)
    {
        var axle = Vector3.Transform(Vector3.UnitX, current);
        var old = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-axle.Z, axle.X));
        return Quaternion.Normalize(heading * Quaternion.Inverse(old) * current);
    }
}

/// <summary>The same world straight on Jitter2: same settings, shapes, locks and a trigger filter, no adapter.</summary>
internal sealed class BareJitterBench
{
    private readonly JWorld _world;
    private readonly HashSet<ulong> _triggers;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private JBody? _caster;

    internal JWorld World => _world;
    private readonly List<JBody> _racers = new();
    public int RayHits { get; private set; }

    public BareJitterBench(bool coins = false)
    {
        _world = PhysicsWorld.CreateJitterWorld();
        _world.Gravity = new JVector(0, -30, 0);
        var triggers = new HashSet<ulong>();
        _world.NarrowPhaseFilter = new TriggerFilter(triggers, _world.NarrowPhaseFilter);
        Static(new BoxShape(420, 1, 420), new Vector3(0, -0.5f, 0));
        foreach (var p in PhysicsBenchLayout.BoxPositions()) Static(new BoxShape(2, 2, 2), p);
        foreach (var p in PhysicsBenchLayout.TriggerPositions()) triggers.Add(Static(new BoxShape(3, 3, 3), p).ShapeId);
        if (coins)
            foreach (var p in PhysicsBenchLayout.CoinPositions()) triggers.Add(Static(new SphereShape(PhysicsBenchLayout.CoinRadius), p).ShapeId);
        _triggers = triggers;
        _rayPre = proxy => proxy is RigidBodyShape shape && !_triggers.Contains(shape.ShapeId) && shape.RigidBody != _caster;
        foreach (var p in PhysicsBenchLayout.PiecePositions())
        {
            var piece = _world.CreateRigidBody();
            piece.AddShape(new BoxShape(1.9f, 1.9f, 1.9f), MassInertiaUpdateMode.Preserve);
            piece.Position = ToJ(p);
            piece.MotionType = MotionType.Kinematic;
            piece.DeactivationTime = TimeSpan.MaxValue;   // kinematic bodies stay awake too, as in the engine's world
            piece.Friction = PhysicsMaterial.Default.Friction;
            piece.Restitution = PhysicsMaterial.Default.Bounce;
        }
        for (int i = 0; i < PhysicsBenchLayout.Racers; i++)
        {
            var b = _world.CreateRigidBody();
            var wheel = new TransformedShape(new CylinderShape(0.6f, 1), JVector.Zero, JMatrix.CreateRotationZ(MathF.PI / 2));
            b.AddShape(wheel, MassInertiaUpdateMode.Preserve);
            b.Position = ToJ(PhysicsBenchLayout.RacerStart(i));
            b.Damping = (0, 0);
            b.DeactivationTime = TimeSpan.MaxValue;   // moving bodies stay awake, as in the engine's world
            b.EnableCcd = true;
            b.Friction = PhysicsMaterial.Default.Friction;
            b.Restitution = PhysicsMaterial.Default.Bounce;
            float axle = i >= PhysicsBenchLayout.FirstRival ? 0f : 2f;
            b.SetMassInertia(new JSymmetricMatrix(axle, 0, 0, 0, 0, 0), 1, setAsInverse: true);
            _racers.Add(b);
        }
    }

    private RigidBodyShape Static(RigidBodyShape shape, Vector3 at)
    {
        var b = _world.CreateRigidBody();
        b.AddShape(shape, MassInertiaUpdateMode.Preserve);
        b.Position = ToJ(at);
        b.MotionType = MotionType.Static;
        b.Friction = PhysicsMaterial.Default.Friction;
        b.Restitution = PhysicsMaterial.Default.Bounce;
        return shape;
    }

    public void Step()
    {
        for (int i = 0; i < _racers.Count; i++)
        {
            var b = _racers[i];
            var p = b.Position;
            var q = b.Orientation;
            PhysicsBenchLayout.Drive(new Vector3(p.X, p.Y, p.Z), b.Velocity.Y, out var v, out var heading);
            b.Velocity = ToJ(v);
            var current = new Quaternion(q.X, q.Y, q.Z, q.W);
            var turned = EnginePhysicsBench.KeepRoll(current, heading);
            // Turn the spin with the wheel, as any user of a bare body must, or it leaves the axle.
            var w = b.AngularVelocity;
            var spin = Vector3.Transform(new Vector3(w.X, w.Y, w.Z), turned * Quaternion.Inverse(current));
            b.AngularVelocity = ToJ(spin);
            b.Orientation = new JQuaternion(turned.X, turned.Y, turned.Z, turned.W);
            if (i >= PhysicsBenchLayout.FirstRival)
            {
                _caster = b;
                var dir = JVector.Normalize(ToJ(v));
                if (_world.DynamicTree.RayCast(b.Position, dir, _rayPre, null, out _, out _, out _)) RayHits++;
                _caster = null;
            }
        }
        _world.Step(PhysicsBenchLayout.Dt, multiThread: false);
    }

    private static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    private sealed class TriggerFilter(HashSet<ulong> triggers, INarrowPhaseFilter? next) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            !triggers.Contains(shapeA.ShapeId) && !triggers.Contains(shapeB.ShapeId)
            && (next is null || next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration));
    }
}
