/*
 * Checks how scenes are loaded by name or index, how objects are found, and when destruction takes
 * effect. Many tests start from TwoScenes, which registers a splash and a menu scene and starts
 * the first. A load or a destroy is only a request: the loop carries it out at the end of a tick,
 * so the tests look at the world both before and after ticking. Delays are measured in ticks of
 * 1/60 s, with a few frames of margin on each side of the due time.
 */
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Core;

public class SceneTests
{
    private sealed class Marker : Component { }

    /// <summary>
    /// Returns the context with scene 0 already running, and hands out the loop so that the caller
    /// decides when frames pass. Start accepts an index written as text, as here, or a scene name.
    /// </summary>
    private static EngineContext TwoScenes(out EngineLoop loop)
    {
        var c = new EngineContext();
        c.Scenes.Register(new SceneDefinition(0, "Splash", w => w.Create("splash-thing").Add(new Marker())));
        c.Scenes.Register(new SceneDefinition(1, "MainMenu", w => w.Create("menu-thing").Add(new Marker())));
        loop = new EngineLoop(c);
        loop.Start("0");
        return c;
    }

    [Theory]
    [InlineData("Mainmenu")]
    [InlineData("MAINMENU")]
    [InlineData("mainmenu")]
    public void A_load_by_name_ignores_letter_case_and_reports_the_registered_name(string asked)
    {
        var c = TwoScenes(out var loop);
        c.Scenes.Load(asked);
        loop.Tick(1f / 60);
        Assert.Equal("MainMenu", c.Scenes.ActiveName);
        Assert.Equal(1, c.Scenes.ActiveBuildIndex);
    }

    [Fact]
    public void A_load_takes_effect_at_the_end_of_the_frame_and_keeps_only_survivors()
    {
        var c = TwoScenes(out var loop);
        var keeper = c.World.Create("keeper");
        // Only the parent is marked to survive; the child has no mark of its own and stays because
        // its root does.
        keeper.CreateChild("keeper-child");
        c.World.KeepAcrossSceneLoads(keeper);
        var old = c.World.FindByName("splash-thing")!;

        c.Scenes.Load(1);
        Assert.Equal("Splash", c.Scenes.ActiveName);     // nothing happens before the frame ends
        Assert.False(old.IsDestroyed);
        loop.Tick(1f / 60);

        Assert.True(old.IsDestroyed);
        Assert.Null(c.World.FindByName("splash-thing"));
        Assert.NotNull(c.World.FindByName("menu-thing"));
        Assert.NotNull(c.World.FindByName("keeper-child"));
        // The starting scene is recorded at frame 0 and the requested one at frame 1, the tick
        // that carried it out.
        Assert.Equal(new[] { ("Splash", 0L), ("MainMenu", 1L) }, c.Scenes.Loads.Select(l => (l.Name, l.Frame)));
    }

    /// <summary>
    /// Neither the unknown name nor the unregistered index 7 throws. Each leaves one error in the
    /// log, hence the count of 2.
    /// </summary>
    [Fact]
    public void Unknown_scenes_are_logged_and_the_current_scene_stays()
    {
        var c = TwoScenes(out var loop);
        c.Scenes.Load("Nowhere");
        c.Scenes.Load(7);
        loop.Tick(1f / 60);
        Assert.Equal("Splash", c.Scenes.ActiveName);
        Assert.Equal(2, c.Memory.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void Find_by_type_and_tag_follow_scene_order_and_skip_inactive_objects()
    {
        var c = new EngineContext();
        c.Scenes.Register(new SceneDefinition(0, "S", w =>
        {
            var a = w.Create("a"); a.Tag = "T"; a.Add(new Marker());
            var b = w.Create("b"); b.Tag = "T"; b.Add(new Marker());
            var hidden = w.Create("hidden"); hidden.Tag = "T"; hidden.Add(new Marker()); hidden.SetActive(false);
        }));
        new EngineLoop(c).Start("S");
        // An object made later but added to an earlier object still sorts by its object.
        c.World.FindByName("a")!.CreateChild("late-child").Add(new Marker());

        // The late child hangs under a but comes after b, so the order is that in which the
        // objects were made, not a walk down the tree.
        Assert.Equal(new[] { "a", "b", "late-child" }, c.World.FindAllByType<Marker>().Select(m => m.Object.Name));
        Assert.Equal("a", c.World.FindByType<Marker>()!.Object.Name);
        Assert.Equal("a", c.World.FindByTag("T")!.Name);
        // The three above and the one on the hidden object.
        Assert.Equal(4, c.World.FindAllByType<Marker>(includeInactive: true).Count);
    }

    /// <summary>
    /// At half speed, 1 s of game time takes 120 frames. After 110 about 0.92 s have passed and the
    /// object must still exist; after 130 it is about 1.08 s and it must be gone.
    /// </summary>
    [Fact]
    public void Destroy_after_a_delay_counts_scaled_time()
    {
        var c = TwoScenes(out var loop);
        var target = c.World.Create("fx");
        c.Time.TimeScale = 0.5f;
        c.World.Destroy(target, 1f);
        for (int i = 0; i < 110; i++) loop.Tick(1f / 60);
        Assert.False(target.IsDestroyed);
        for (int i = 0; i < 20; i++) loop.Tick(1f / 60);
        Assert.True(target.IsDestroyed);
    }

    /// <summary>Asks for a survivor's destruction while its own scene is torn down.</summary>
    [Theory]
    [InlineData(new[] { 1, 4 })]          // from the middle, in order
    [InlineData(new[] { 5, 0 })]          // the last and the first
    [InlineData(new[] { 3, 2, 1 })]       // a run from its end
    [InlineData(new[] { 0, 1, 2, 3, 4, 5 })]
    public void Destroyed_children_leave_their_parent_and_the_rest_keep_their_order(int[] destroyed)
    {
        var c = TwoScenes(out var loop);
        var parent = c.World.Create("row");
        var children = Enumerable.Range(0, 6).Select(i => parent.CreateChild($"piece-{i}")).ToArray();
        // All the removals are requested in the given order and carried out in the same tick, so
        // several children leave one parent together. With 1 and 4 destroyed, pieces 0, 2, 3 and 5
        // must remain, in that order.
        foreach (var i in destroyed) c.World.Destroy(children[i]);
        loop.Tick(1f / 60);
        var left = Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i).Object.Name);
        var expected = Enumerable.Range(0, 6).Where(i => !destroyed.Contains(i)).Select(i => $"piece-{i}");
        Assert.Equal(expected, left);
        Assert.All(destroyed, i => Assert.True(children[i].IsDestroyed));
    }

    [Fact]
    public void A_load_tears_down_a_root_with_thousands_of_children_and_a_survivor_keeps_its_own()
    {
        var c = TwoScenes(out var loop);
        var row = c.World.Create("row");
        // Enough children to expose a teardown that skips entries while the parent's child list
        // shrinks beneath it.
        var pieces = Enumerable.Range(0, 3000).Select(i => row.CreateChild($"piece-{i}")).ToArray();
        var keeper = c.World.Create("keeper");
        var kept = new[] { keeper.CreateChild("a"), keeper.CreateChild("b") };
        c.World.KeepAcrossSceneLoads(keeper);
        c.Scenes.Load(1);
        loop.Tick(1f / 60);
        Assert.True(row.IsDestroyed);
        Assert.All(pieces, p => Assert.True(p.IsDestroyed));
        Assert.Equal(0, row.Transform.ChildCount);
        Assert.Equal(2, keeper.Transform.ChildCount);
        Assert.Same(kept[0].Transform, keeper.Transform.GetChild(0));
        Assert.Same(kept[1].Transform, keeper.Transform.GetChild(1));
        Assert.DoesNotContain(c.World.Objects, o => o.IsDestroyed);
    }

    /// <summary>
    /// Its destroyed hook runs in the middle of a load and asks for another object's removal there,
    /// so the request arrives while the world is busy tearing down.
    /// </summary>
    private sealed class DestroysOnTearDown : Component
    {
        public required SceneObject Victim;
        protected internal override void OnDestroyed() => World.Destroy(Victim);
    }

    /// <summary>
    /// Three survivors cover three cases: one with a delayed destroy already running, one whose
    /// destroy is requested during the teardown, and one that must stay because nobody asks for its
    /// removal.
    /// </summary>
    [Fact]
    public void Survivors_keep_their_delayed_and_pending_destroys_across_a_load()
    {
        var c = TwoScenes(out var loop);
        var delayed = c.World.Create("delayed");
        var pending = c.World.Create("pending");
        var kept = c.World.Create("kept");
        foreach (var o in new[] { delayed, pending, kept }) c.World.KeepAcrossSceneLoads(o);
        c.World.FindByName("splash-thing")!.Add(new DestroysOnTearDown { Victim = pending });
        var dying = c.World.FindByName("splash-thing")!;
        c.World.Destroy(delayed, 0.5f);
        c.World.Destroy(dying, 0.25f);   // goes with its scene; its due time must not touch the next scene

        c.Scenes.Load(1);
        loop.Tick(1f / 60);   // the load runs at the end of this frame, the teardown asks for "pending"
        Assert.Equal("MainMenu", c.Scenes.ActiveName);
        // The request made during the teardown is not carried out within that same load; it is
        // kept and takes effect at the end of the next tick.
        Assert.False(pending.IsDestroyed);
        loop.Tick(1f / 60);
        Assert.True(pending.IsDestroyed);

        for (int i = 0; i < 26; i++) loop.Tick(1f / 60);   // 28 frames: just before 0.5 s
        Assert.False(delayed.IsDestroyed);
        // This makes 31 frames, about 0.52 s, so the delay kept counting across the load instead
        // of starting again. The 0.25 s destroy of the old scene's object has come due in the
        // meantime as well.
        for (int i = 0; i < 3; i++) loop.Tick(1f / 60);
        Assert.True(delayed.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.NotNull(c.World.FindByName("menu-thing"));
    }

    /// <summary>
    /// The lid sits 1 above its root, so the template's own pose (1, 2, 3) puts it at (1, 3, 3),
    /// and the given position (10, 0, 0) replaces that pose and puts it at (10, 1, 0). No tick is
    /// needed before reading the positions.
    /// </summary>
    [Fact]
    public void Templates_build_fresh_trees_at_a_given_pose_or_their_own()
    {
        var c = TwoScenes(out _);
        var template = new Template("crate", root => root.CreateChild("lid").Transform.LocalPosition = new System.Numerics.Vector3(0, 1, 0),
            new System.Numerics.Vector3(1, 2, 3));
        var a = c.World.Instantiate(template);
        var b = c.World.Instantiate(template, new System.Numerics.Vector3(10, 0, 0), System.Numerics.Quaternion.Identity);
        Assert.Equal(new System.Numerics.Vector3(1, 3, 3), a.Transform.GetChild(0).Position);
        Assert.Equal(new System.Numerics.Vector3(10, 1, 0), b.Transform.GetChild(0).Position);
        Assert.NotSame(a.Transform.GetChild(0), b.Transform.GetChild(0));
    }
}
