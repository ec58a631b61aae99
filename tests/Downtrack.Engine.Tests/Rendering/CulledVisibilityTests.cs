/*
 * Compares the visibility system with slower, plainer calculations of the same answers. The main
 * test moves a camera past hundreds of renderers and, after each frame, works out from the frustum
 * and each world box what should have been seen. The others cover the invisibility callback of a
 * settled renderer, cached transforms along a parent chain, and the bent box against its eight
 * corners displaced one by one. Random scenes use fixed seeds, so a failure repeats on the next
 * run.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Rendering;

/// <summary>
/// The cell-culled visibility pass agrees, frame by frame, with testing every renderer against every camera, while
/// renderers move, settle, switch off and come back, under the bend too; and the cached world poses stay right.
/// </summary>
public class CulledVisibilityTests
{
    /// <summary>
    /// Counts the invisibility callbacks its object receives, so a test can tell one notification
    /// from a repeated one.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Count;
        protected internal override void OnBecameInvisible() => Count++;
    }

    /// <summary>
    /// Runs once with a straight world and once with a WorldBend pivoting on the camera, because
    /// bending moves boxes in or out of view and so changes the expected answer.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_culled_pass_sees_exactly_what_a_test_of_every_renderer_sees(bool bent)
    {
        // Changing the seed, or the order of the draws below, gives a different scene.
        var rng = new Random(7);
        var renderers = new List<MeshRenderer>();
        SceneObject cam = null!, carrier = null!;
        WorldBend? bend = null;
        var game = new TestGame(w =>
        {
            cam = w.Create("Camera");
            cam.Add(new Camera { IsMain = true, Far = 300 });
            if (bent) bend = w.Create("Bend").Add(new WorldBend { Pivot = cam.Transform, BendX = -2, BiasX = 20 });
            var box = MeshBuilder.Box(Vector3.One);
            for (int i = 0; i < 600; i++)
            {
                var o = w.Create($"r{i}");
                o.Transform.Position = new Vector3(rng.Next(-60, 60), rng.Next(-5, 10), rng.Next(-100, 2000));
                renderers.Add(o.Add(new MeshRenderer { Mesh = box }));
            }
            // Renderers riding on a moving object, one of them spinning.
            carrier = w.Create("Carrier");
            // The five children sit at x = -4, -2, 0, 2 and 4 and move only through their parent,
            // so the pass has to notice movement that never touches their own local pose.
            for (int i = 0; i < 5; i++)
            {
                var child = w.Create($"c{i}", carrier);
                child.Transform.LocalPosition = new Vector3(i * 2 - 4, 0, 0);
                renderers.Add(child.Add(new MeshRenderer { Mesh = box, SpinSpeed = i == 0 ? 90 : 0 }));
            }
        });
        // Built anew on each call because the camera moves every frame. The aspect has to match
        // the one the engine culls with, or boxes near the edges would disagree.
        var frustumOf = () => new Frustum(cam.Get<Camera>()!.ViewProjection(1280f / 720f));
        for (int frame = 0; frame < 400; frame++)
        {
            // The camera advances 4 units a frame, swaying and turning. The carrier stands at z =
            // 426 from frame 99 to 250, so the camera overtakes it near frame 107 and the settled
            // children drop out of view; at frame 251 it jumps ahead to 1034.
            cam.Transform.Position = new Vector3(MathF.Sin(frame * 0.05f) * 20, 2, frame * 4f);
            cam.Transform.EulerAngles = new Vector3(5, MathF.Sin(frame * 0.03f) * 40, 0);
            // The carrier runs ahead, then stops long enough to settle into a cell, then runs again.
            if (frame < 100 || frame > 250) carrier.Transform.Position = new Vector3(0, 0, frame * 4f + 30);
            // Switches off both ways: renderer 3 loses its component's Enabled flag and gets it
            // back 20 frames later, while renderer 10 has its whole object deactivated for the
            // rest of the run.
            if (frame == 150) renderers[3].Enabled = false;
            if (frame == 170) renderers[3].Enabled = true;
            if (frame == 200) renderers[10].Object.SetActive(false);
            game.Frames(1);
            // Taken after the frame, from the same camera pose and world boxes that frame used.
            var frustum = frustumOf();
            foreach (var r in renderers)
            {
                var box = r.WorldBounds;
                if (bend is not null) box = VisibilitySystem.Bent(box, bend.PivotPosition, bend);
                // Inactive renderers are expected unseen wherever their box lies.
                bool expected = r.IsActiveAndEnabled && frustum.Intersects(box);
                Assert.True(expected == r.IsVisible, $"frame {frame}: {r.Object.Name} seen {r.IsVisible}, expected {expected}");
            }
            var vis = game.Context.Visibility;
            // Catches duplicates and stale entries in the list, which the flags checked above
            // would not show.
            Assert.Equal(renderers.Count(r => r.IsVisible), vis.Visible.Count);
            // Each seen renderer's box as drawn: bent too where its whole cell was in view and it was never tested.
            Assert.Equal(vis.Visible.Count, vis.VisibleBounds.Count);
            // Visible and VisibleBounds are parallel lists: the same index must mean the same
            // renderer.
            for (int i = 0; i < vis.Visible.Count; i++)
            {
                var box = vis.Visible[i].WorldBounds;
                if (bend is not null) box = VisibilitySystem.Bent(box, bend.PivotPosition, bend);
                Assert.True(box == vis.VisibleBounds[i], $"frame {frame}: {vis.Visible[i].Object.Name} drawn box {vis.VisibleBounds[i]}, expected {box}");
            }
        }
        // Only the carrier's five children may still count as moving; the scattered renderers have
        // long since settled.
        Assert.True(game.Context.Visibility.MovingCount <= 5);
    }

    [Fact]
    public void A_settled_renderer_that_moves_out_of_view_is_told_once()
    {
        SceneObject thing = null!;
        Counter counter = null!;
        var game = new TestGame(w =>
        {
            w.Create("Camera").Add(new Camera { IsMain = true, Far = 200 });
            var holder = w.Create("Holder");
            thing = w.Create("Thing", holder);
            thing.Transform.LocalPosition = new Vector3(0, 0, 10);
            thing.Add(new MeshRenderer { Mesh = MeshBuilder.Box(Vector3.One) });
            counter = thing.Add(new Counter());
        });
        // Runs past the settling threshold so that the renderer is out of the moving set, which
        // the next checks confirm before the holder moves.
        game.Frames(VisibilitySystem.StillFramesToSettle + 5);
        Assert.True(thing.Get<MeshRenderer>()!.IsVisible);
        Assert.Equal(0, game.Context.Visibility.MovingCount);
        thing.Transform.Parent!.Position = new Vector3(0, 0, -50);   // the holder moves: its child goes behind the camera
        // The second frame would expose a callback that repeats while the renderer stays out of
        // view.
        game.Frames(2);
        Assert.False(thing.Get<MeshRenderer>()!.IsVisible);
        Assert.Equal(1, counter.Count);
        // The holder's -50 plus the child's local 10.
        Assert.Equal(new Vector3(0, 0, -40), thing.Transform.Position);
    }

    [Fact]
    public void Cached_world_values_follow_every_change_up_the_chain()
    {
        var game = new TestGame(_ => { });
        var a = game.World.Create("a");
        var b = game.World.Create("b", a);
        var c = game.World.Create("c", b);
        c.Transform.LocalPosition = new Vector3(1, 0, 0);
        Assert.Equal(new Vector3(1, 0, 0), c.Transform.Position);
        // Reads the matrix just to fill its cache, so the later checks fail if a change further up
        // does not invalidate it.
        _ = c.Transform.LocalToWorld;
        b.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(new Vector3(2, 0, 0), c.Transform.Position);
        // A 90° yaw turns +x into -z, so the child's (2, 0, 0) becomes (0, 0, -2).
        a.Transform.Rotation = Euler.ToQuaternion(0, 90, 0);
        Assert.Equal(0, c.Transform.Position.X, 4);
        Assert.Equal(-2, c.Transform.Position.Z, 4);
        Assert.True(Vector3.Distance(c.Transform.Position, Vector3.Transform(Vector3.Zero, c.Transform.LocalToWorld)) < 1e-5f);
        var other = game.World.Create("other");
        other.Transform.Position = new Vector3(0, 10, 0);
        // With keepWorldPose off, b keeps its local pose and scale of 2 but loses a's yaw: c's
        // local x of 1 becomes 2, on top of the new parent's height of 10.
        b.Transform.SetParent(other.Transform, keepWorldPose: false);
        Assert.Equal(new Vector3(2, 10, 0), c.Transform.Position);
        Assert.True(Vector3.Distance(new Vector3(2, 10, 0), Vector3.Transform(Vector3.Zero, c.Transform.LocalToWorld)) < 1e-5f);
        // The pose is given in world space, so it must come out as (5, 5, 5) despite the scaled
        // parent.
        c.Transform.SetPoseFromSimulation(new Vector3(5, 5, 5), Quaternion.Identity);
        Assert.True(Vector3.Distance(new Vector3(5, 5, 5), Vector3.Transform(Vector3.Zero, c.Transform.LocalToWorld)) < 1e-4f);
    }

    [Fact]
    public void The_bent_box_is_the_box_around_every_bent_corner_to_the_bit()
    {
        var rng = new Random(11);
        // A random value from lo up to hi.
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var bend = new WorldBend();
        for (int i = 0; i < 5000; i++)
        {
            // Bends either way, biases below zero too, boxes behind, across and far ahead of the pivot.
            bend.BendX = R(-6, 6);
            bend.BendY = R(-6, 6);
            bend.BiasX = R(-20, 60);
            bend.BiasY = R(-20, 60);
            var pivot = new Vector3(R(-10, 10), R(0, 5), R(-100, 3000));
            var min = new Vector3(R(-40, 40), R(-5, 20), pivot.Z + R(-200, 800));
            var box = new BoundingBox(min, min + new Vector3(R(0, 30), R(0, 30), R(0, 120)));
            // Starts empty and grows around each displaced corner, giving the reference box.
            var expected = BoundingBox.Empty;
            for (int c = 0; c < 8; c++)
                expected = expected.Encapsulate(WorldBend.Displace(box.Corner(c), pivot, bend.BendX, bend.BiasX, bend.BendY, bend.BiasY));
            // Compared without a tolerance, so a rearranged formula that merely rounds differently
            // fails here.
            Assert.Equal(expected, VisibilitySystem.Bent(box, pivot, bend));
        }
        // An empty box has to stay empty rather than turn into a real one that could be seen.
        Assert.True(VisibilitySystem.Bent(BoundingBox.Empty, Vector3.Zero, bend).IsEmpty);
    }
}
