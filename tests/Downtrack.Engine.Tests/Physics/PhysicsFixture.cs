using System.Numerics;

namespace Downtrack.Engine.Tests.Physics;

/// <summary>A fresh engine with one physics step per tick, and builders for small fixture scenes.</summary>
internal sealed class PhysicsFixture
{
    public const float Dt = EngineTime.DefaultFixedStep;

    public PhysicsFixture()
    {
        Context = new EngineContext();
        Host = new HeadlessHost(Context);
    }

    public EngineContext Context { get; }
    public HeadlessHost Host { get; }
    public World World => Context.World;
    public PhysicsWorld Physics => Context.PhysicsWorld;

    /// <summary>Runs engine frames of exactly one fixed step each.</summary>
    public void Steps(int count)
    {
        for (int i = 0; i < count; i++) Host.Loop.Tick(Dt);
    }

    public SceneObject Ground(float size = 200, float y = 0)
    {
        var g = World.Create("Ground");
        g.Tag = "Ground";
        g.Transform.Position = new Vector3(0, y - 0.5f, 0);
        g.Add(new BoxCollider { Size = new Vector3(size, 1, size) });
        return g;
    }

    public SceneObject StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var o = World.Create(name);
        o.Transform.Position = position;
        o.Add(new BoxCollider { Size = size, IsTrigger = trigger });
        return o;
    }

    public SceneObject Ball(string name, Vector3 position, float radius = 0.5f, float mass = 1)
    {
        var o = World.Create(name);
        o.Transform.Position = position;
        o.Add(new SphereCollider { Radius = radius });
        o.Add(new RigidBody { Mass = mass });
        return o;
    }

    public SceneObject Crate(string name, Vector3 position, Vector3 size)
    {
        var o = World.Create(name);
        o.Transform.Position = position;
        o.Add(new BoxCollider { Size = size });
        o.Add(new RigidBody());
        return o;
    }

    /// <summary>A wheel-like racer: a cylinder on its local x axle, rotation locked about y and z, continuous collision.</summary>
    public SceneObject Racer(string name, Vector3 position, float radius = 1f, float width = 0.6f)
    {
        var o = World.Create(name);
        o.Transform.Position = position;
        o.Add(new CylinderCollider { Radius = radius, Height = width, Axis = Axis.X });
        o.Add(new RigidBody
        {
            Mass = 1,
            Constraints = BodyConstraints.FreezeRotationY | BodyConstraints.FreezeRotationZ,
            ContinuousCollision = true,
        });
        return o;
    }
}

/// <summary>Writes every report its object hears, as "begin Other", "continue Other", "end Other", "enter Other", "exit Other".</summary>
internal sealed class ReportLog : Component
{
    public readonly List<string> Lines = new();
    /// <summary>The physics step each line was heard in.</summary>
    public readonly List<long> StepOf = new();
    public readonly List<Collision> Collisions = new();
    public Action<Collision>? OnContinue;

    protected internal override void OnCollisionBegin(Collision c)
    {
        Add("begin " + c.Other.Name);
        Collisions.Add(c);
    }

    protected internal override void OnCollisionContinue(Collision c)
    {
        Add("continue " + c.Other.Name);
        Collisions.Add(c);
        OnContinue?.Invoke(c);
    }

    protected internal override void OnCollisionEnd(Collision c)
    {
        Add("end " + c.Other.Name);
        Collisions.Add(c);
    }

    protected internal override void OnTriggerEnter(SceneObject other)
    {
        Add("enter " + other.Name);
    }

    protected internal override void OnTriggerExit(SceneObject other) => Add("exit " + other.Name);

    private void Add(string line)
    {
        Lines.Add(line);
        StepOf.Add(Context.PhysicsWorld.StepCount);
    }

    public int Count(string line) => Lines.Count(l => l == line);

    /// <summary>The lines with runs of "continue X" collapsed, to read the shape of a contact's life.</summary>
    public string Shape()
    {
        var parts = new List<string>();
        foreach (var l in Lines)
            if (parts.Count == 0 || parts[^1] != l || !l.StartsWith("continue", StringComparison.Ordinal)) parts.Add(l);
        return string.Join(" | ", parts);
    }
}
