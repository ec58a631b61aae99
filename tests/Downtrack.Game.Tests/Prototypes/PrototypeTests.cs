/*
 * Exercises a set of small behaviours on headless hosts: a runner turned by an on-screen stick,
 * the stick itself, a block led by the pointer, two wheeled vehicles and a component that finds
 * the runner. Tests build a little world, mostly through a helper returning the objects they need,
 * then set DeskInput or a static field and advance time. Input reaches the world only when a frame
 * polls it, so press, drag and release need separate RunFrames calls. The static
 * TouchRotateSingle.eulerRotation links stick and runner: the stick writes it and the runner turns
 * by it.
 */
using System.Numerics;
using Downtrack.Engine;
using Downtrack.Game.Tests.Race;

namespace Downtrack.Game.Tests.Prototypes;

/// <summary>Input a test sets between frames: pointer held and where, the keys, the horizontal axis.</summary>
internal sealed class DeskInput : IInputSource
{
    /// <summary>
    /// Held as it was at the previous poll, from which the two edges are worked out.
    /// </summary>
    private bool _was;
    public bool Held;
    /// <summary>
    /// The middle of a 1280 by 720 screen, which lies off the stick built in the stick tests.
    /// </summary>
    public Vector2 At = new(640, 360);
    public Key Keys;
    public float Axis;
    /// <summary>
    /// Stays 0 unless a test sets it; the stick cases expect 0 and NaN to count as 96.
    /// </summary>
    public float Dpi;

    public void Poll(InputSnapshot s, double hostTime)
    {
        s.PointerHeld = Held;
        // True for a single poll: with Held switched on and kept on, the first poll reports the
        // press and the second reports neither edge.
        s.PointerWentDown = Held && !_was;
        s.PointerWentUp = !Held && _was;
        s.PointerPosition = At;
        s.KeysHeld = Keys;
        s.HorizontalAxis = Axis;
        s.ScreenDpi = Dpi;
        // Has to come after both edges are computed; updated earlier, it would equal Held and no
        // press or release would ever be reported.
        _was = Held;
    }
}

public class PlayerMovementTests
{
    private static (HeadlessHost Host, SceneObject Runner) Runner(int dire, float yaw, Vector3 stick, float startY = 0)
    {
        // Filled in by the scene callback, which has run by the time Hosts.Start returns.
        SceneObject runner = null!;
        var host = Hosts.Start(w =>
        {
            var ground = w.Create("Ground");
            // The box is 1 high and centred at -0.5, so its top is at height 0.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.Add(new BoxCollider { Size = new Vector3(400, 1, 400) });
            runner = w.Create("Runner");
            runner.Transform.Position = new Vector3(0, startY, 0);
            runner.Transform.EulerAngles = new Vector3(0, yaw, 0);
            runner.Add(new CapsuleCollider { Radius = 0.5f, Height = 2, Center = new Vector3(0, 1.05f, 0) });
            runner.Add(new CharacterMover { Center = new Vector3(0, 1.05f, 0) });
            runner.Add(new PlayerMovement { dire = dire });
        });
        // The field is static, so this also overwrites whatever an earlier test left in it.
        TouchRotateSingle.eulerRotation = stick;
        return (host, runner);
    }

    [Theory]
    [InlineData(1, 0f, 0f, 6f)]       // straight down +z at 6 units/s
    [InlineData(1, 90f, 6f, 0f)]      // along its own heading
    [InlineData(0, 90f, 0f, 0f)]      // dire 0 stands still
    public void Runs_along_its_heading_at_six_units_a_second_and_stays_at_height_zero(int dire, float yaw, float vx, float vz)
    {
        var (host, runner) = Runner(dire, yaw, Vector3.Zero, startY: 0.4f);
        // Hold the stick along the starting heading so the runner keeps it.
        TouchRotateSingle.eulerRotation = Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(0, yaw, 0));
        // One frame brings the runner from its starting height of 0.4 down to 0, and the distance
        // is measured only from there.
        host.RunFrames(1);
        Assert.Equal(0f, runner.Transform.Position.Y);
        var start = runner.Transform.Position;
        host.RunSeconds(1);
        var moved = runner.Transform.Position - start;
        Assert.Equal(vx, moved.X, 2);
        Assert.Equal(vz, moved.Z, 2);
        Assert.Equal(0f, runner.Transform.Position.Y);
    }

    [Fact]
    public void With_no_stick_yet_it_turns_back_to_its_unrotated_heading_and_with_a_stick_towards_it()
    {
        // With dire 0 the runner stays in place, so only its turning is tested, starting from a
        // yaw of 90.
        var (host, runner) = Runner(0, 90f, Vector3.Zero);
        host.RunSeconds(1);
        // DeltaAngle takes the short way round, so a yaw of 359.99 counts as close to 0.
        Assert.Equal(0f, Euler.DeltaAngle(0, runner.Transform.EulerAngles.Y), 1);

        TouchRotateSingle.eulerRotation = new Vector3(-1, 0, 0);
        host.RunSeconds(1);
        // Yaw 0 faces +z and 90 faces +x, so a stick pointing to -x means 270.
        Assert.Equal(270f, runner.Transform.EulerAngles.Y, 1);
    }
}

public class TouchRotateSingleTests
{
    /// <summary>A 200×200 stick whose centre is at (100, 620) on a 1280×720 screen.</summary>
    private static (HeadlessHost Host, DeskInput Input) Stick(float dpi)
    {
        // The pointer starts on the centre of the stick, so a press without any move lands on it.
        var input = new DeskInput { Dpi = dpi, At = new Vector2(100, 620) };
        var host = TestHost.Start(w =>
        {
            var stick = w.Create("Stick");
            // Screen y grows downwards, so (0, 1) is the bottom-left corner and the stick covers x
            // 0 to 200 and y 520 to 720.
            stick.Add(new UiRect().Place(new Vector2(0, 1), new Vector2(0, 0), new Vector2(200, 200), pivot: new Vector2(0, 1)));
            stick.Add(new UiImage());
            stick.Add(new TouchRotateSingle());
        }, input).Host;
        return (host, input);
    }

    [Theory]
    [InlineData(0f, 14.4f, 0f, 0.5f, 0f)]       // 0.15 inch at the fallback 96 dpi: half length
    [InlineData(0f, 57.6f, 0f, 1f, 0f)]         // past 0.3 inch: full length
    [InlineData(0f, -28.8f, 0f, -1f, 0f)]       // exactly 0.3 inch to the left
    [InlineData(0f, 0f, -14.4f, 0f, 0.5f)]      // screen up is +z
    [InlineData(0f, 0f, 100f, 0f, -1f)]         // screen down is -z
    [InlineData(192f, 28.8f, 0f, 0.5f, 0f)]     // the screen's own dpi counts
    [InlineData(float.NaN, 14.4f, 0f, 0.5f, 0f)]
    public void A_drag_sets_a_direction_of_at_most_unit_length_from_inches_of_travel(float dpi, float dx, float dy, float ex, float ez)
    {
        var (host, input) = Stick(dpi);
        input.Held = true;
        // The press needs a frame of its own, because the drag is measured from the place where it
        // began.
        host.RunFrames(1);
        input.At += new Vector2(dx, dy);
        host.RunFrames(1);
        // The length is pixels / dpi / 0.3, at most 1. At 192 dpi a move of 28.8 pixels is 0.15
        // inch and gives 0.5, the same as 14.4 pixels at 96 dpi.
        var e = TouchRotateSingle.eulerRotation;
        Assert.Equal(ex, e.X, 4);
        Assert.Equal(0f, e.Y);
        Assert.Equal(ez, e.Z, 4);

        input.Held = false;
        host.RunFrames(2);
        Assert.Equal(e, TouchRotateSingle.eulerRotation);   // the last value stays
    }

    [Fact]
    public void A_diagonal_drag_past_the_limit_is_cut_to_unit_length_in_its_direction()
    {
        var (host, input) = Stick(96);
        input.Held = true;
        host.RunFrames(1);
        // This move is 100 pixels long, past the 28.8 that make 0.3 inch at 96 dpi. Cut to unit
        // length it is (0.6, 0.8), with z positive because the pointer went up the screen.
        input.At += new Vector2(60, -80);
        host.RunFrames(1);
        var e = TouchRotateSingle.eulerRotation;
        Assert.Equal(1f, e.Length(), 4);
        Assert.Equal(0.6f, e.X, 4);
        Assert.Equal(0.8f, e.Z, 4);
    }

    [Fact]
    public void A_drag_that_begins_off_the_stick_leaves_it_alone()
    {
        var (host, input) = Stick(96);
        // This point is outside the stick, so neither the press nor the move after it may count as
        // a drag.
        input.At = new Vector2(640, 360);
        input.Held = true;
        host.RunFrames(1);
        input.At += new Vector2(50, 0);
        host.RunFrames(1);
        // Relies on the field being zero in a newly started host, since nothing in this test
        // writes it.
        Assert.Equal(Vector3.Zero, TouchRotateSingle.eulerRotation);
    }
}

public class PlayerofcubesTests
{
    /// <summary>A block floating with gravity off, so only its own velocity moves it.</summary>
    private static (HeadlessHost Host, DeskInput Input, SceneObject Block, Playerofcubes Mover) Block()
    {
        var input = new DeskInput();
        SceneObject block = null!;
        Playerofcubes mover = null!;
        var host = TestHost.Start(w =>
        {
            block = w.Create("Block");
            block.Transform.Position = new Vector3(0, 5, 0);
            block.Add(new BoxCollider { Size = Vector3.One });
            var body = block.Add(new RigidBody { Mass = 1, UseGravity = false });
            mover = block.Add(new Playerofcubes { rb = body });
        }, input).Host;
        return (host, input, block, mover);
    }

    [Fact]
    public void Moves_only_while_the_pointer_is_held_at_ten_units_a_second_along_its_heading()
    {
        var (host, input, block, _) = Block();
        // A second without a press must leave the block exactly where it was placed; gravity is
        // off, so any movement would come from the mover.
        host.RunSeconds(1);
        Assert.Equal(new Vector3(0, 5, 0), block.Transform.Position);

        input.Held = true;
        // The block gets three frames to be under way, so the measured second holds only steady
        // movement.
        host.RunFrames(3);
        var start = block.Transform.Position;
        host.RunSeconds(1);
        Assert.Equal(10f, block.Transform.Position.Z - start.Z, 2);
        Assert.Equal(0f, block.Transform.Position.X - start.X, 4);
    }

    [Theory]
    [InlineData(4f, 0f, 90f)]     // the pointer moves right: towards +x
    [InlineData(-4f, 0f, 270f)]   // left: towards -x
    [InlineData(0f, 4f, 180f)]    // down the screen: towards -z
    public void Turns_towards_the_direction_the_pointer_moves(float dx, float dy, float yaw)
    {
        var (host, input, block, _) = Block();
        input.Held = true;
        // The press is polled with the pointer at rest, so the frames that follow differ from it
        // only by the steady drag.
        host.RunFrames(1);
        // The drag goes on for two seconds because the block turns gradually and needs time to
        // reach the new heading.
        for (int i = 0; i < 120; i++)
        {
            input.At += new Vector2(dx, dy);
            host.RunFrames(1);
        }
        // Precision 0 rounds to whole degrees, so up to half a degree may be left of the turn.
        Assert.Equal(0f, Euler.DeltaAngle(yaw, block.Transform.EulerAngles.Y), 0);
    }

    [Fact]
    public void Stopped_it_does_nothing_even_while_held()
    {
        var (host, input, block, mover) = Block();
        host.RunFrames(1);
        mover.StopPlayerMOvement = true;
        input.Held = true;
        // The pointer is moved as well as held, so the block has every cause to go and only the
        // stop flag keeps it in place.
        input.At = new Vector2(900, 360);
        host.RunSeconds(0.5);
        Assert.Equal(new Vector3(0, 5, 0), block.Transform.Position);
    }
}

public class CarDriverTests
{
    /// <summary>
    /// The car has four driven wheels, and each is an axle of its own with only the left side
    /// filled. The first two axles steer. With torque 0 the same car serves the deceleration test.
    /// </summary>
    private static (HeadlessHost Host, DeskInput Input, RigidBody Body, CarDriver Driver, SceneObject[] Shown) Car(float torque = 10)
    {
        var input = new DeskInput();
        RigidBody body = null!;
        CarDriver driver = null!;
        var shown = new List<SceneObject>();
        var host = TestHost.Start(w =>
        {
            var ground = w.Create("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.Add(new BoxCollider { Size = new Vector3(400, 1, 4000) });
            var car = w.Create("Car");
            car.Transform.Position = new Vector3(0, 1.2f, 0);
            car.Add(new BoxCollider { Size = new Vector3(2, 0.6f, 4) });
            body = car.Add(new RigidBody { Mass = 10 });
            driver = car.Add(new CarDriver { maxMotorTorque = torque, maxSteeringAngle = 20, brakeTorque = 200, decelerationForce = 7 });
            foreach (var (x, z, front) in new[] { (-1f, 1.5f, true), (1f, 1.5f, true), (-1f, -1.5f, false), (1f, -1.5f, false) })
            {
                var wheel = car.CreateChild("Wheel");
                wheel.Transform.LocalPosition = new Vector3(x, -0.3f, z);
                var collider = wheel.Add(new WheelCollider { Radius = 0.4f, SuspensionDistance = 0.4f });
                // The drawn wheel is a separate object in the world and not a child of the car, so
                // it stays behind unless the driver places it.
                var mesh = w.Create("WheelMesh");
                shown.Add(mesh);
                driver.axleInfos.Add(new AxleInfo { leftWheelCollider = collider, leftWheelMesh = mesh, motor = true, steering = front });
            }
        }, input).Host;
        return (host, input, body, driver, shown.ToArray());
    }

    [Fact]
    public void Drives_at_full_torque_and_brakes_while_space_is_held()
    {
        var (host, input, body, driver, _) = Car();
        // No key is pressed and the car still drives off, because the driver applies its motor
        // torque without any input.
        host.RunSeconds(2);
        Assert.True(body.Velocity.Z > 3, $"driving at {body.Velocity}");
        Assert.All(driver.axleInfos, a => Assert.Equal(10f, a.leftWheelCollider!.MotorTorque));
        Assert.All(driver.axleInfos, a => Assert.Equal(0f, a.leftWheelCollider!.BrakeTorque));

        input.Keys = Key.Space;
        host.RunSeconds(2);
        Assert.All(driver.axleInfos, a => Assert.Equal(200f, a.leftWheelCollider!.BrakeTorque));
        // The brake has to bring the car almost to rest within two seconds, not just set a number
        // on the wheels.
        Assert.True(body.Velocity.Length() < 0.3f, $"braked to {body.Velocity}");
    }

    [Fact]
    public void No_motor_torque_means_the_deceleration_brake()
    {
        var (host, _, _, driver, _) = Car(torque: 0);
        host.RunFrames(2);
        // The 7 is the helper's decelerationForce, which differs from both the full brake of 200
        // and the 0 of a driving car.
        Assert.All(driver.axleInfos, a => Assert.Equal(7f, a.leftWheelCollider!.BrakeTorque));
    }

    [Fact]
    public void Steering_axles_follow_the_horizontal_axis_and_drawn_wheels_follow_their_colliders()
    {
        var (host, input, _, driver, shown) = Car();
        input.Axis = 0.5f;
        host.RunSeconds(1);
        // Half of the maximum angle of 20 is 10, given to the two front axles, while the rear two
        // stay at 0.
        Assert.Equal(new[] { 10f, 10f, 0f, 0f }, driver.axleInfos.Select(a => a.leftWheelCollider!.SteerAngle));
        // Stopped, so the drawn wheels (placed before each physics step) sit exactly on their colliders.
        input.Axis = 0;
        input.Keys = Key.Space;
        host.RunSeconds(3);
        for (int i = 0; i < shown.Length; i++)
        {
            driver.axleInfos[i].leftWheelCollider!.GetWorldPose(out var p, out var q);
            Assert.True(Vector3.Distance(p, shown[i].Transform.Position) < 0.01f, $"wheel {i} at {shown[i].Transform.Position}, collider at {p}");
            // A quaternion and its negative are the same rotation, so the sign of the dot product
            // is dropped.
            Assert.True(MathF.Abs(Quaternion.Dot(q, shown[i].Transform.Rotation)) > 0.999f);
        }
        Assert.All(driver.axleInfos, a => Assert.Equal(0f, a.leftWheelCollider!.SteerAngle));
    }
}

public class WheelscriptAndTempaiTests
{
    [Fact]
    public void The_rear_wheel_gets_five_and_the_centre_of_mass_sits_at_the_marker_in_body_axes()
    {
        WheelCollider rear = null!;
        RigidBody body = null!;
        var host = Hosts.Start(w =>
        {
            var ground = w.Create("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.Add(new BoxCollider { Size = new Vector3(400, 1, 4000) });
            var cart = w.Create("Cart");
            // The cart stands away from the origin, so body and world coordinates differ: the
            // marker starts at (3, 0.6, 10.2) in the world but at (0, -0.4, 0.2) in the body.
            // Storing the world position would fail the check below.
            cart.Transform.Position = new Vector3(3, 1, 10);
            cart.Add(new BoxCollider { Size = new Vector3(1.2f, 0.5f, 3) });
            // The two wheels stand in line, so rotation about x and z is frozen to keep the cart
            // from tipping over.
            body = cart.Add(new RigidBody { Mass = 4, Constraints = BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ });
            var r = cart.CreateChild("Rear");
            r.Transform.LocalPosition = new Vector3(0, -0.25f, -1.1f);
            rear = r.Add(new WheelCollider { Radius = 0.45f, SuspensionDistance = 0.35f });
            var f = cart.CreateChild("Front");
            f.Transform.LocalPosition = new Vector3(0, -0.25f, 1.1f);
            var front = f.Add(new WheelCollider { Radius = 0.45f, SuspensionDistance = 0.35f });
            var com = cart.CreateChild("Com");
            com.Transform.LocalPosition = new Vector3(0, -0.4f, 0.2f);
            cart.Add(new wheelscript { rearWheel1 = rear, frontWheel1 = front, com = com.Transform });
            // Tempai is added before any PlayerMovement exists, so it has to find the runner later
            // than the moment it is added.
            w.Create("Looker").Add(new Tempai());
            w.Create("Runner").Add(new PlayerMovement());
        });
        host.RunSeconds(3);
        Assert.Equal(5f, rear.MotorTorque);
        Assert.True(Vector3.Distance(new Vector3(0, -0.4f, 0.2f), body.CenterOfMass) < 1e-4f, $"centre of mass {body.CenterOfMass}");
        // Guards against a torque that is set on the wheel but never moves the cart.
        Assert.True(body.Velocity.Z > 0.5f, $"the driven wheel moves the cart: {body.Velocity}");

        var tempai = host.Context.World.FindByType<Tempai>()!;
        Assert.Same(host.Context.World.FindByType<PlayerMovement>(), tempai.Runner);
    }
}
