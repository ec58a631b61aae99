/*
 * Builds a playable scene for trying four movers side by side. Build lays down the camera, the
 * lights and a tiled ground, then sets the car, cart, runner and block 12 units apart along X,
 * each assembled by its own helper from collider, mesh, body and mover component. The on-screen
 * stick and the help lines come last. The stick's direction travels through the static
 * TouchRotateSingle.eulerRotation, which StickKnob reads on each frame to place the knob, so the
 * two components hold no reference to each other.
 */
using System.Numerics;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Scenes;

/// <summary>
/// A test bed for the alternative movers, on a flat ground: a four-wheeled car (<see cref="CarDriver"/>), a
/// cart on one driven wheel (<see cref="wheelscript"/>), a runner steered by an on-screen stick
/// (<see cref="PlayerMovement"/>, <see cref="TouchRotateSingle"/>, looked up by <see cref="Tempai"/>) and a
/// drag-steered block (<see cref="Playerofcubes"/>). Not reached from the menus.
/// </summary>
public static class PrototypesScene
{
    /// <summary>
    /// Build gives these names to the objects it creates, so code that finds them by name can use
    /// the constants instead of repeating the text.
    /// </summary>
    public const string Name = "Prototypes";
    public const string StickName = "Stick";
    public const string CarName = "Car";
    public const string CartName = "Cart";
    public const string RunnerName = "Runner";
    public const string BlockName = "Block";

    private static readonly Color Paint = Color.FromBytes(220, 70, 60);
    private static readonly Color Tyre = Color.FromBytes(40, 40, 46);

    public static void Build(World world)
    {
        var camera = world.Create("Main Camera");
        camera.Tag = Tags.MainCamera;
        // From 22 up and 22 back, a 40 degree downward pitch meets the ground about 22 / tan 40 =
        // 26 units ahead, near z = 4, which puts the row of movers at z = 0 close to the middle of
        // the view.
        camera.Transform.Position = new Vector3(0, 22, -22);
        camera.Transform.EulerAngles = new Vector3(40, 0, 0);
        camera.Add(new Camera { IsMain = true, Far = 500, FogStart = 150, FogEnd = 450, Background = Color.FromBytes(120, 160, 210), FogColor = Color.FromBytes(200, 215, 230) });

        var sun = world.Create("Sun");
        sun.Transform.EulerAngles = new Vector3(55, -30, 0);
        sun.Add(new DirectionalLight { Color = Color.FromBytes(255, 246, 232), Intensity = 0.9f });
        sun.Add(new AmbientLight { Color = Color.FromBytes(170, 185, 210), Intensity = 0.5f });

        Ground(world);
        // The heights depend on where each origin lies. The runner's is at its feet, so 0; the
        // block's is its centre, so half of 1.5; the car and cart start higher to leave room for
        // the wheels under their bodies.
        Car(world, new Vector3(-18, 1.2f, 0));
        Cart(world, new Vector3(-6, 1.0f, 0));
        Runner(world, new Vector3(6, 0, 0));
        Block(world, new Vector3(18, 0.75f, 0));
        world.Create("Tempai").Add(new Tempai());
        Ui(world);
    }

    private static void Ground(World world)
    {
        var ground = world.Create("Ground");
        // With a thickness of 1, a centre at -0.5 puts the top surface at y = 0, the level the
        // movers' start heights count from. The slab spans x from -300 to 300 and z from -200 to
        // 600.
        ground.Transform.Position = new Vector3(0, -0.5f, 200);
        ground.Add(new BoxCollider { Size = new Vector3(600, 1, 800) });
        // Drawn in tiles with lines every 10 units, so speed and heading read at a glance.
        var tiles = new MeshBuilder();
        // The loops run over world coordinates, 30 by 40 tiles, and all the boxes go into one
        // mesh. Box centres are local to the ground object, hence the -200: the first tile, z =
        // -200, has local centre -390 and world centre -190, so the tiles cover the collider
        // exactly.
        for (int x = -300; x < 300; x += 20)
            for (int z = -200; z < 600; z += 20)
            {
                // Both coordinates are multiples of 20, so the division is exact, and the low bit
                // tells odd from even for negative values too. For x = -300, z = -200 the quotient
                // is -25, odd, so light; the next tile along z gives -24, so dark.
                bool dark = ((x + z) / 20 & 1) == 0;
                tiles.AddBox(new Vector3(x + 10, 0, z + 10 - 200), new Vector3(20, 1, 20), dark ? Color.FromBytes(96, 140, 92) : Color.FromBytes(110, 156, 104));
            }
        ground.Add(new MeshRenderer { Mesh = tiles.Build("PrototypeGround") });
    }

    private static void Car(World world, Vector3 at)
    {
        var car = world.Create(CarName);
        car.Transform.Position = at;
        // Matches only the lower box of the mesh. The pale cabin above it is drawn but not solid.
        car.Add(new BoxCollider { Size = new Vector3(2, 0.6f, 4) });
        car.Add(new MeshRenderer
        {
            Mesh = new MeshBuilder()
                .AddBox(Vector3.Zero, new Vector3(2, 0.6f, 4), Paint)
                .AddBox(new Vector3(0, 0.5f, -0.3f), new Vector3(1.6f, 0.5f, 1.8f), Color.FromBytes(180, 210, 240))
                .Build("CarBody"),
        });
        car.Add(new RigidBody { Mass = 10 });
        var driver = car.Add(new CarDriver { maxMotorTorque = 10, maxSteeringAngle = 25, brakeTorque = 200, decelerationForce = 5 });
        var tyre = MeshBuilder.Cylinder(0.4f, 0.35f, 16);
        // Each wheel gets an AxleInfo of its own with just the left-hand fields filled, so the
        // list has four entries. All four are driven, and only the front pair at z = 1.5 steers.
        foreach (var (x, z, front) in new[] { (-1f, 1.5f, true), (1f, 1.5f, true), (-1f, -1.5f, false), (1f, -1.5f, false) })
        {
            var w = car.CreateChild("Wheel");
            w.Transform.LocalPosition = new Vector3(x, -0.3f, z);
            var collider = w.Add(new WheelCollider { Radius = 0.4f, SuspensionDistance = 0.4f });
            // The drawn wheel is a root object, not a child of the car, so it does not follow the
            // body by itself; the driver receives it together with the collider. The quarter turn
            // sits on the Tyre child, so a rotation set on the holder keeps the tyre on its side.
            var shown = world.Create("WheelMesh");
            var spin = shown.CreateChild("Tyre");
            spin.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
            spin.Add(new MeshRenderer { Mesh = tyre, Color = Tyre });
            driver.axleInfos.Add(new AxleInfo { leftWheelCollider = collider, leftWheelMesh = shown, motor = true, steering = front });
        }
    }

    private static void Cart(World world, Vector3 at)
    {
        var cart = world.Create(CartName);
        cart.Transform.Position = at;
        cart.Add(new BoxCollider { Size = new Vector3(1.2f, 0.5f, 3) });
        cart.Add(new MeshRenderer { Mesh = MeshBuilder.Box(new Vector3(1.2f, 0.5f, 3)), Color = Color.FromBytes(245, 176, 65) });
        // Kept upright: the cart only yaws.
        cart.Add(new RigidBody { Mass = 4, Constraints = BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ });
        var rear = cart.CreateChild("RearWheel");
        rear.Transform.LocalPosition = new Vector3(0, -0.25f, -1.1f);
        var rearWheel = rear.Add(new WheelCollider { Radius = 0.45f, SuspensionDistance = 0.35f });
        var front = cart.CreateChild("FrontWheel");
        front.Transform.LocalPosition = new Vector3(0, -0.25f, 1.1f);
        var frontWheel = front.Add(new WheelCollider { Radius = 0.45f, SuspensionDistance = 0.35f });
        foreach (var w in new[] { rear, front })
        {
            // These tyres hang under the wheel objects and move with the cart. At the start height
            // of 1.0 their centres lie at 1.0 - 0.25 - 0.3 = 0.45, equal to the radius, so they
            // just touch the ground.
            var t = w.CreateChild("Tyre");
            t.Transform.LocalPosition = new Vector3(0, -0.3f, 0);
            t.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
            t.Add(new MeshRenderer { Mesh = MeshBuilder.Cylinder(0.45f, 0.3f, 16), Color = Tyre });
        }
        // A marker child whose transform is handed to the mover. It lies 0.15 below the underside
        // of the body box, which ends at -0.25.
        var com = cart.CreateChild("CentreOfMass");
        com.Transform.LocalPosition = new Vector3(0, -0.4f, 0);
        cart.Add(new wheelscript { rearWheel1 = rearWheel, frontWheel1 = frontWheel, com = com.Transform });
    }

    private static void Runner(World world, Vector3 at)
    {
        var runner = world.Create(RunnerName);
        runner.Transform.Position = at;
        // The capsule floats a skin's width over the ground it is held at, so its sweeps start clear of it.
        runner.Add(new CapsuleCollider { Radius = 0.5f, Height = 2, Center = new Vector3(0, 1.05f, 0) });
        // The same centre as the capsule above; change the two together. Half the height of 2
        // below 1.05 leaves the gap of 0.05.
        runner.Add(new CharacterMover { Center = new Vector3(0, 1.05f, 0) });
        // The drawn body reaches down to y = 0, so the capsule's gap does not show. The small dark
        // box at positive Z marks which way the runner faces.
        runner.Add(new MeshRenderer
        {
            Mesh = new MeshBuilder()
                .AddCylinder(Matrix4x4.CreateTranslation(0, 0.8f, 0), 0.5f, 1.6f, 14, Color.FromBytes(93, 173, 226))
                .AddSphere(Matrix4x4.CreateTranslation(0, 1.9f, 0), 0.4f, 14, 10, Color.FromBytes(250, 220, 190))
                .AddBox(new Vector3(0, 1.9f, 0.35f), new Vector3(0.3f, 0.12f, 0.2f), Color.FromBytes(40, 40, 46))
                .Build("Runner"),
        });
        runner.Add(new PlayerMovement { dire = 1 });
    }

    private static void Block(World world, Vector3 at)
    {
        var block = world.Create(BlockName);
        block.Transform.Position = at;
        // Slides without friction: its own velocity, set every step, is all that moves it.
        block.Add(new BoxCollider { Size = new Vector3(1.5f, 1.5f, 1.5f), Material = new PhysicsMaterial { Friction = 0 } });
        block.Add(new MeshRenderer
        {
            Mesh = new MeshBuilder()
                .AddBox(Vector3.Zero, new Vector3(1.5f, 1.5f, 1.5f), Color.FromBytes(175, 122, 197))
                .AddBox(new Vector3(0, 0.2f, 0.8f), new Vector3(0.5f, 0.5f, 0.1f), Color.White)
                .Build("Block"),
        });
        // Only its mover turns it: contacts never spin it.
        var body = block.Add(new RigidBody { Mass = 2, Constraints = BodyConstraints.FreezeRotation });
        block.Add(new Playerofcubes { rb = body });
    }

    private static void Ui(World world)
    {
        var canvas = world.Create("Canvas");
        canvas.Add(new UiRect().Fill());

        var title = canvas.CreateChild("Title");
        title.Add(new UiRect().Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(1000, 44), pivot: new Vector2(0.5f, 0)));
        title.Add(new UiText { Text = "Prototypes test bed", FontSize = 36 });

        string[] lines =
        {
            "Car (red): drives by itself; drag left / right to steer, hold Space to brake",
            "Cart (orange): one driven wheel, runs by itself",
            "Runner (blue): drag the stick at the bottom left to turn it",
            "Block (purple): hold the mouse and drag to drive and turn it",
        };
        for (int i = 0; i < lines.Length; i++)
        {
            var line = canvas.CreateChild($"Help{i}");
            line.Add(new UiRect().Place(new Vector2(0, 0), new Vector2(24, 72 + i * 30), new Vector2(900, 28), pivot: Vector2.Zero));
            line.Add(new UiText { Text = lines[i], FontSize = 22, Alignment = TextAlign.Left, Color = Color.FromBytes(255, 246, 200) });
        }

        var stick = canvas.CreateChild(StickName);
        stick.Add(new UiRect().Place(new Vector2(0, 1), new Vector2(40, -40), new Vector2(170, 170), pivot: new Vector2(0, 1)));
        stick.Add(new UiImage { Color = new Color(0.1f, 0.12f, 0.2f, 0.55f), CornerRadius = 85 });
        stick.Add(new TouchRotateSingle());
        var knob = stick.CreateChild("Knob");
        knob.Add(new UiRect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70)));
        knob.Add(new UiImage { Color = new Color(1, 1, 1, 0.85f), CornerRadius = 35, BlocksPointer = false });
        knob.Add(new StickKnob());
        var label = stick.CreateChild("StickLabel");
        label.Add(new UiRect().Place(new Vector2(0.5f, 0), new Vector2(0, -8), new Vector2(200, 26), pivot: new Vector2(0.5f, 1)));
        label.Add(new UiText { Text = "stick", FontSize = 20 });
    }
}

/// <summary>Shows the stick's output: the knob sits off the centre by the stick's direction.</summary>
internal sealed class StickKnob : Component
{
    private const float Reach = 50f;
    private UiRect? _rect;

    protected override void OnFirstFrame() => _rect = Get<UiRect>();

    protected override void OnFrame()
    {
        if (_rect is null) return;
        var e = TouchRotateSingle.eulerRotation;
        _rect.Place(new Vector2(0.5f, 0.5f), new Vector2(e.X, -e.Z) * Reach, new Vector2(70, 70));
    }
}
