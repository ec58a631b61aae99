/*
 * Checks what cameras see: which renderers count as visible, when an object hears that it has left
 * the view, where points land on the screen and which camera is the main one. Most tests take a
 * game from Scene, with one camera and one box, change something and step frames, since visibility
 * is worked out as frames run. The hook marks a change from seen to unseen, so a test must first
 * let a frame see the object before it can expect a call.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Rendering;

public class VisibilityTests
{
    private sealed class InvisibleCounter : Component
    {
        public int Count;
        protected internal override void OnBecameInvisible() => Count++;
    }

    /// <summary>
    /// The camera stays at the origin, where it looks along +Z, so the z given here is the distance
    /// ahead, and a negative one lies behind. Components and objects are handed back so that tests
    /// can change them between frames.
    /// </summary>
    private static (TestGame, SceneObject camera, SceneObject thing, InvisibleCounter counter) Scene(Vector3 thingAt)
    {
        SceneObject cam = null!, thing = null!;
        InvisibleCounter counter = null!;
        var game = new TestGame(w =>
        {
            cam = w.Create("Camera");
            cam.Add(new Camera { IsMain = true, Far = 200 });
            thing = w.Create("Thing");
            thing.Transform.Position = thingAt;
            thing.Add(new MeshRenderer { Mesh = MeshBuilder.Box(Vector3.One) });
            counter = thing.Add(new InvisibleCounter());
        });
        return (game, cam, thing, counter);
    }

    [Theory]
    [InlineData(0, 0, 10, true)]      // straight ahead
    [InlineData(0, 0, -10, false)]    // behind
    [InlineData(0, 0, 250, false)]    // beyond the far plane
    [InlineData(30, 0, 10, false)]    // far out to the side
    [InlineData(5, 2, 10, true)]      // off centre, inside the 60° view
    public void The_frustum_test_sees_what_lies_in_front(float x, float y, float z, bool seen)
    {
        var (game, _, thing, _) = Scene(new Vector3(x, y, z));
        game.Frames(1);
        Assert.Equal(seen, thing.Get<MeshRenderer>()!.IsVisible);
    }

    [Fact]
    public void Leaving_the_view_raises_became_invisible_once()
    {
        var (game, cam, _, counter) = Scene(new Vector3(0, 0, 10));
        game.Frames(2);
        Assert.Equal(0, counter.Count);
        cam.Transform.Position = new Vector3(0, 0, 20);   // the thing is now behind the camera
        game.Frames(3);
        // Three frames out of view give one call, because only the step from seen to unseen raises
        // it.
        Assert.Equal(1, counter.Count);
        // Coming back needs a frame of its own: without being seen again, the object could not
        // leave the view a second time.
        cam.Transform.Position = Vector3.Zero;
        game.Frames(1);
        cam.Transform.EulerAngles = new Vector3(0, 180, 0);  // turned away
        game.Frames(1);
        Assert.Equal(2, counter.Count);
    }

    [Fact]
    public void Switching_the_renderer_off_counts_as_leaving_the_view_and_no_camera_means_nothing_is_seen()
    {
        var (game, cam, thing, counter) = Scene(new Vector3(0, 0, 10));
        game.Frames(1);
        thing.Get<MeshRenderer>()!.Enabled = false;
        game.Frames(1);
        Assert.Equal(1, counter.Count);
        // The renderer must be seen once more here, so that losing the camera is a second
        // departure and brings the count to 2.
        thing.Get<MeshRenderer>()!.Enabled = true;
        game.Frames(1);
        Assert.True(thing.Get<MeshRenderer>()!.IsVisible);
        game.World.Destroy(cam);
        game.Frames(2);
        Assert.False(thing.Get<MeshRenderer>()!.IsVisible);
        Assert.Equal(2, counter.Count);
    }

    [Fact]
    public void The_bend_lifts_far_objects_out_of_view_as_the_window_draws_them()
    {
        var (game, _, thing, counter) = Scene(new Vector3(0, 0, 100));
        var bendObject = game.World.Create("Bend");
        var bend = bendObject.Add(new WorldBend());
        // This frame runs with the new bend's default values and records the object as seen, which
        // the hook below depends on.
        game.Frames(1);
        Assert.True(thing.Get<MeshRenderer>()!.IsVisible);
        bend.BendX = 20;   // 100 units ahead rises by 20 × 100² ÷ 1000 = 200: far above the view
        game.Frames(1);
        Assert.False(thing.Get<MeshRenderer>()!.IsVisible);
        Assert.Equal(1, counter.Count);
    }

    [Fact]
    public void World_to_screen_puts_plus_x_on_the_right_and_plus_y_up()
    {
        var (game, cam, _, _) = Scene(Vector3.Zero);
        var camera = cam.Get<Camera>()!;
        var right = camera.WorldToScreen(new Vector3(3, 0, 10), 1280, 720)!.Value;
        var up = camera.WorldToScreen(new Vector3(0, 3, 10), 1280, 720)!.Value;
        var centre = camera.WorldToScreen(new Vector3(0, 0, 10), 1280, 720)!.Value;
        // A point straight ahead lands in the middle, 1280 / 2 by 720 / 2. Screen y grows
        // downwards, so a higher point has a smaller Y, and a point behind the camera has no place
        // on the screen and gives null.
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.True(right.X > 640);
        Assert.True(up.Y < 360);
        Assert.Null(camera.WorldToScreen(new Vector3(0, 0, -5), 1280, 720));
    }

    [Fact]
    public void The_main_camera_is_the_flagged_one_then_the_tagged_one_then_the_first()
    {
        var game = new TestGame(w =>
        {
            w.Create("a").Add(new Camera());
            var tagged = w.Create("b");
            tagged.Tag = "MainCamera";
            tagged.Add(new Camera());
        });
        // The tagged camera was created second and wins over the first; the flagged one comes last
        // and wins over both, so order of creation does not decide here.
        Assert.Equal("b", Camera.FindMain(game.World)!.Object.Name);
        game.World.Create("c").Add(new Camera { IsMain = true });
        Assert.Equal("c", Camera.FindMain(game.World)!.Object.Name);
    }
    [Fact]
    public void A_spinning_mesh_turns_only_its_picture_and_its_bounds_cover_the_whole_turn()
    {
        var game = new TestGame(_ => { });
        var coin = game.World.Create("Coin");
        coin.Transform.Position = new Vector3(10, 1, 0);
        var r = coin.Add(new MeshRenderer { Mesh = MeshBuilder.Box(new Vector3(2, 2, 0.2f)), SpinSpeed = 90 });

        game.Frames(60);                           // a quarter turn after one second
        // Taking the position away leaves the turned offset: the point one unit along X must now
        // lie one unit along Z, on either side.
        var p = Vector3.Transform(new Vector3(1, 0, 0), r.DrawMatrix) - coin.Transform.Position;
        Assert.Equal(0f, p.X, 3);
        Assert.Equal(0f, p.Y, 3);
        Assert.Equal(1f, MathF.Abs(p.Z), 3);
        game.Frames(180);                          // four seconds: a whole turn
        Assert.Equal(new Vector3(11, 1, 0), Vector3.Transform(new Vector3(1, 0, 0), r.DrawMatrix), new Vec3Near(1e-3f));
        // The spin lives in DrawMatrix alone; the object's own rotation never takes it up.
        Assert.Equal(Quaternion.Identity, coin.Transform.Rotation);

        var box = r.WorldBounds;
        // In the turning plane the box is 1 by 0.1 from its centre, so a corner sweeps a circle of
        // radius √(1 + 0.01) ≈ 1.005. Height is untouched by the spin and stays 0 to 2.
        float reach = MathF.Sqrt(1 + 0.01f);
        Assert.Equal(new Vector3(10 - reach, 0, -reach), box.Min, new Vec3Near(1e-4f));
        Assert.Equal(new Vector3(10 + reach, 2, reach), box.Max, new Vec3Near(1e-4f));
        // Without spin the bounds shrink back to the box itself, 10 - 1 = 9 and -0.1, with no
        // frame needed in between.
        r.SpinSpeed = 0;
        Assert.Equal(new Vector3(9, 0, -0.1f), r.WorldBounds.Min, new Vec3Near(1e-4f));
    }

    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash, which one constant
        /// for all of them ensures.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
