/*
 * Follows components, renderers, routines and parked instances through scene loads, and through
 * switching off and on without one. Most tests register small scenes on an EngineContext, start an
 * EngineLoop on scene 0, ask for scene 1 and tick once, because the load runs at the end of a
 * frame. Small components, each overriding only some hooks, write into a shared journal, so a
 * missing, extra or misplaced call shows up as a difference in the list. The remaining tests use
 * TestGame and read the visibility counters or the transform tree directly.
 */
using System.Collections;
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Core;

/// <summary>What a scene load tears down and keeps: hooks, survivors and what they own in the engine's systems.</summary>
public class SceneReloadTests
{
    // Components that override some hooks only: the world calls just those, and every one of them still runs.
    private abstract class Noting : Component
    {
        public required List<string> Journal;
        public required string Label;
        /// <summary>
        /// The label goes in front of the hook name, so calls from many objects fit in one list and
        /// their order can be compared directly.
        /// </summary>
        protected void Note(string hook) => Journal.Add($"{Label}.{hook}");
    }

    private sealed class OnlyDestroyed : Noting
    {
        protected internal override void OnDestroyed() => Note("destroyed");
    }

    private sealed class OnlyDisabled : Noting
    {
        protected internal override void OnDisabled() => Note("disabled");
    }

    private sealed class OnlyWaking : Noting
    {
        protected internal override void OnCreated() => Note("created");
        protected internal override void OnFirstFrame() => Note("first");
    }

    /// <summary>
    /// Overrides no hook and writes nothing. It sits between noting components to show that passing
    /// over it does not disturb its neighbours.
    /// </summary>
    private sealed class Silent : Component { }

    private class Leaving : Noting
    {
        protected internal override void OnDisabled() => Note("disabled");
        protected internal override void OnDestroyed() => Note("destroyed");
    }

    // Overrides nothing itself: its base's hooks are its own.
    private sealed class InheritsLeaving : Leaving { }

    /// <summary>
    /// A scene without objects: whatever is in the world after loading it has outlived the load.
    /// </summary>
    private static SceneDefinition Empty(int index) => new(index, $"Empty{index}", _ => { });

    /// <summary>
    /// The tree mixes components with all, some and no hooks, nested children, an inactive object
    /// and a disabled component. The first tick gives the waking order, and the tick with the load
    /// gives the order of tearing down.
    /// </summary>
    [Fact]
    public void A_load_wakes_and_tears_down_every_component_that_overrides_a_hook_in_order_and_skips_none()
    {
        var journal = new List<string>();
        var c = new EngineContext();
        c.Scenes.Register(new SceneDefinition(0, "Tree", w =>
        {
            var a = w.Create("a");
            a.Add(new Recorder { Journal = journal, Label = "a1" });
            a.Add(new Silent());
            a.Add(new OnlyDestroyed { Journal = journal, Label = "a2" });
            a.CreateChild("a0").Add(new OnlyDisabled { Journal = journal, Label = "a0" });
            var a1 = a.CreateChild("a1");
            a1.Add(new InheritsLeaving { Journal = journal, Label = "inh" });
            a1.Add(new OnlyWaking { Journal = journal, Label = "wake" });
            a1.CreateChild("a10").Add(new Recorder { Journal = journal, Label = "g" });
            var off = w.Create("off");   // never active: never created, so never destroyed either
            off.SetActive(false);
            off.Add(new Recorder { Journal = journal, Label = "off" });
            // Switched off while the scene is still being built, before anything wakes. It is
            // therefore created but never enabled, gets no first frame, and is later destroyed
            // without a disabled note.
            w.Create("disabled").Add(new Recorder { Journal = journal, Label = "dis" }).Enabled = false;
        }));
        c.Scenes.Register(Empty(1));
        var loop = new EngineLoop(c);
        loop.Start("0");
        loop.Tick(1f / 60);
        // The per-frame hooks are dropped because only the waking order matters here. The
        // components that override no waking hook, such as a2, a0 and inh, leave no line.
        var woken = journal.Where(j => !j.EndsWith(".frame") && !j.EndsWith(".late") && !j.EndsWith(".fixed")).ToList();
        Assert.Equal(new[]
        {
            "a1.created", "a1.enabled", "wake.created", "g.created", "g.enabled", "dis.created",
            "a1.first", "wake.first", "g.first",
        }, woken);

        journal.Clear();
        c.Scenes.Load(1);
        loop.Tick(1f / 60);
        // The load comes at the end of the tick, after the old scene has had its ordinary frame,
        // so those notes are skipped. From the first teardown note on, the list must match
        // exactly.
        var torn = journal.SkipWhile(j => !j.EndsWith(".disabled") && !j.EndsWith(".destroyed")).ToList();
        Assert.Equal(new[]
        {
            // children before their parent, the last child first; on an object its components in order
            "g.disabled", "g.destroyed",
            "inh.disabled", "inh.destroyed",
            "a0.disabled",
            "a1.disabled", "a1.destroyed", "a2.destroyed",
            "dis.destroyed",
        }, torn);
        Assert.Empty(c.World.Objects);
    }

    private sealed class OnlyEnabled : Noting
    {
        protected internal override void OnEnabled() => Note("enabled");
    }

    /// <summary>
    /// Each switch below should add a line only if the type overrides the matching hook and the
    /// state really changes. Enabling OnlyDisabled or disabling OnlyEnabled therefore leaves no
    /// trace.
    /// </summary>
    [Fact]
    public void Switching_components_and_objects_off_and_on_calls_each_hook_its_type_overrides()
    {
        var journal = new List<string>();
        var game = new TestGame(w =>
        {
            var o = w.Create("thing");
            o.Add(new OnlyDisabled { Journal = journal, Label = "dis" });
            o.Add(new OnlyEnabled { Journal = journal, Label = "en" });
            o.Add(new Silent());
            o.Add(new InheritsLeaving { Journal = journal, Label = "inh" });
        });
        var thing = game.World.FindByName("thing")!;
        Assert.Equal(new[] { "en.enabled" }, journal);

        thing.Get<OnlyDisabled>()!.Enabled = false;
        thing.Get<OnlyEnabled>()!.Enabled = false;
        thing.Get<OnlyEnabled>()!.Enabled = true;
        thing.SetActive(false);
        // Switching the object on again does not enable a component that was disabled on its own;
        // that takes the next line.
        thing.SetActive(true);
        thing.Get<OnlyDisabled>()!.Enabled = true;
        game.World.DestroyComponent(thing.Get<InheritsLeaving>()!);
        game.Frames(1);
        Assert.Equal(new[]
        {
            "en.enabled",
            "dis.disabled",
            "en.enabled",
            "inh.disabled",    // the object switched off: the live ones in order (the disabled one already is)
            "en.enabled",      // and on again
            "inh.disabled", "inh.destroyed",
        }, journal);
    }

    /// <summary>
    /// Counts two kinds of work the engine does on a component's behalf: a routine resumed once per
    /// frame and a call repeated every 0.1 s. Counters that stand still show that the work has
    /// stopped, even on a component already destroyed.
    /// </summary>
    private sealed class Ticker : Component
    {
        public int Frames, Calls;
        protected internal override void OnEnabled()
        {
            StartRoutine(CountFrames());
            // The method is passed by name and is private, so the scheduler has to find non-public
            // methods as well.
            ScheduleRepeating(nameof(Call), 0.1f, 0.1f);
        }

        private IEnumerator CountFrames()
        {
            while (true)
            {
                Frames++;
                yield return null;
            }
        }

        private void Call() => Calls++;
    }

    /// <summary>
    /// One mesh shared by the renderers below; the tests count renderers and moves, so its shape
    /// does not matter.
    /// </summary>
    private static readonly Mesh Box = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, Color.White).Build("box");

    /// <summary>
    /// A ticker in the scene and one on a survivor run side by side. After the load the first must
    /// stand still while the second goes on without a gap or a restart.
    /// </summary>
    [Fact]
    public void Survivors_keep_their_renderers_routines_and_calls_and_the_scene_s_own_stop()
    {
        var c = new EngineContext();
        c.Scenes.Register(new SceneDefinition(0, "Race", w =>
        {
            var o = w.Create("scene-ticker");
            o.Add(new Ticker());
            o.Add(new MeshRenderer { Mesh = Box });
            w.Create("scene-prop").Add(new MeshRenderer { Mesh = Box });
        }));
        c.Scenes.Register(new SceneDefinition(1, "Race again", w => w.Create("next-prop").Add(new MeshRenderer { Mesh = Box })));
        var loop = new EngineLoop(c);
        loop.Start("0");
        var keeper = c.World.Create("keeper");
        var kept = keeper.Add(new Ticker());
        keeper.Add(new MeshRenderer { Mesh = Box });
        keeper.CreateChild("keeper-part").Add(new MeshRenderer { Mesh = Box });
        c.World.KeepAcrossSceneLoads(keeper);
        for (int i = 0; i < 30; i++) loop.Tick(1f / 60);
        // The search follows scene order, so it finds the scene's ticker, which was created before
        // the keeper's. The next assertion guards that assumption.
        var scene = c.World.FindByType<Ticker>()!;
        Assert.NotSame(kept, scene);
        // Two from the scene and two from the keeper and its part.
        Assert.Equal(4, c.Visibility.RendererCount);

        c.Scenes.Load(1);
        loop.Tick(1f / 60);
        // Read after the tick that carried out the load, so the old scene's last frame is already
        // counted and any later rise would be work that was not stopped.
        var (sceneFrames, sceneCalls) = (scene.Frames, scene.Calls);
        var (keptFrames, keptCalls) = (kept.Frames, kept.Calls);
        Assert.Equal(3, c.Visibility.RendererCount);   // the keeper's two and the new scene's one
        for (int i = 0; i < 30; i++) loop.Tick(1f / 60);

        Assert.Equal((sceneFrames, sceneCalls), (scene.Frames, scene.Calls));
        Assert.Equal(keptFrames + 30, kept.Frames);
        // Thirty frames are 0.5 s, or about five calls 0.1 s apart. The range allows one either
        // way, depending on where the interval stood at the load.
        Assert.InRange(kept.Calls - keptCalls, 4, 6);
        // The keeper's renderers still hear their object move.
        int moving = c.Visibility.MovingCount;
        // Moving the parent moves its child as well, so both renderers must report, although only
        // one transform was set.
        keeper.Transform.Position += new Vector3(0, 0, 5);
        Assert.Equal(moving + 2, c.Visibility.MovingCount);
    }

    [Theory]
    [InlineData(false)]   // a scene object put under a survivor is kept with it
    [InlineData(true)]    // a survivor put under a scene object goes with that object
    public void What_goes_with_a_load_is_decided_by_the_root_an_object_has_at_the_load(bool survivorUnderScene)
    {
        var c = new EngineContext();
        c.Scenes.Register(new SceneDefinition(0, "Race", w => w.Create("scene-root").CreateChild("scene-child")));
        c.Scenes.Register(Empty(1));
        var loop = new EngineLoop(c);
        loop.Start("0");
        var keeper = c.World.Create("keeper");
        var first = keeper.CreateChild("first");
        var last = keeper.CreateChild("last");
        c.World.KeepAcrossSceneLoads(keeper);
        var sceneRoot = c.World.FindByName("scene-root")!;
        var moved = survivorUnderScene ? keeper : c.World.FindByName("scene-child")!;
        // The parent changes after the keeper was marked, so the mark alone does not decide: a
        // marked object under an unmarked root is lost, and an unmarked one under a marked root
        // stays.
        moved.Transform.SetParent(survivorUnderScene ? sceneRoot.Transform : keeper.Transform);

        c.Scenes.Load(1);
        loop.Tick(1f / 60);

        Assert.True(sceneRoot.IsDestroyed);
        Assert.Equal(survivorUnderScene, keeper.IsDestroyed);
        Assert.Equal(survivorUnderScene, first.IsDestroyed);
        Assert.Equal(!survivorUnderScene, c.World.Objects.Contains(moved));
        if (survivorUnderScene)
        {
            // Teardown also cuts the links between destroyed objects, so a reference still held to
            // one does not lead to the other.
            Assert.Null(keeper.Transform.Parent);
            Assert.Equal(0, sceneRoot.Transform.ChildCount);
        }
        else
        {
            Assert.False(moved.IsDestroyed);
            // The object moved in comes after the keeper's own children, and the load leaves that
            // order as it was.
            Assert.Equal(new[] { first.Transform, last.Transform, moved.Transform },
                Enumerable.Range(0, keeper.Transform.ChildCount).Select(keeper.Transform.GetChild));
        }
        Assert.DoesNotContain(c.World.Objects, o => o.IsDestroyed);
    }

    [Fact]
    public void A_load_drops_the_scene_s_parked_instances_and_survivors_stay_parked_in_their_order()
    {
        var c = new EngineContext();
        c.Scenes.Register(Empty(0));
        c.Scenes.Register(Empty(1));
        var loop = new EngineLoop(c);
        loop.Start("0");
        var spark = new Template("Spark", root => root.Add(new Silent())) { Reusable = true };
        var a = c.World.Instantiate(spark);
        var b = c.World.Instantiate(spark);
        var d = c.World.Instantiate(spark);
        c.World.KeepAcrossSceneLoads(a);
        c.World.KeepAcrossSceneLoads(d);
        // Parked in the order a, b, d. The load takes b out of the middle, so this checks that the
        // gap closes without swapping the other two.
        foreach (var o in new[] { a, b, d }) c.World.Destroy(o);
        loop.Tick(1f / 60);
        Assert.Equal(3, c.World.ParkedCount(spark));

        c.Scenes.Load(1);
        loop.Tick(1f / 60);

        Assert.True(b.IsDestroyed);
        Assert.Equal(2, c.World.ParkedCount(spark));
        Assert.Same(d, c.World.Instantiate(spark));   // the last parked is handed out first, as before the load
        Assert.Same(a, c.World.Instantiate(spark));
        // Both parked survivors are in use by now, so this one is newly built.
        Assert.NotSame(b, c.World.Instantiate(spark));
    }

    [Fact]
    public void Renderers_sharing_an_object_each_hear_its_moves_whichever_leaves_first()
    {
        var game = new TestGame(w =>
        {
            var o = w.Create("pair");
            o.Add(new MeshRenderer { Mesh = Box });
            o.Add(new MeshRenderer { Mesh = Box });
            o.Add(new MeshRenderer { Mesh = Box });
        });
        var obj = game.World.FindByName("pair")!;
        var renderers = obj.Components.OfType<MeshRenderer>().ToArray();
        var vis = game.Context.Visibility;
        game.Frames(1);
        // Starting from 0 after a settled frame means that the counts below come only from the
        // moves made here.
        Assert.Equal(0, vis.MovingCount);

        renderers[0].Enabled = false;   // the first to listen leaves; the others must still hear
        obj.Transform.Position += Vector3.UnitZ;
        Assert.Equal(2, vis.MovingCount);
        Assert.True(renderers[1].Moving && renderers[2].Moving);

        // The last to listen leaves and the first comes back, now behind the one left: both hear the next move.
        renderers[2].Enabled = false;
        renderers[0].Enabled = true;
        Assert.False(renderers[0].Moving);
        // Only renderers[1] is left: no frame has run since the first move, so it still counts as
        // moving, while renderers[2] has dropped out and renderers[0] has come back at rest.
        Assert.Equal(1, vis.MovingCount);
        obj.Transform.Position += Vector3.UnitZ;
        Assert.True(renderers[0].Moving);
        Assert.Equal(2, vis.MovingCount);
    }

    /// <summary>
    /// Looking up a missing child by name gives null, but an index out of range throws. The same
    /// must hold for a transform that has never had a child, and the count must return to 0 when
    /// its only one leaves.
    /// </summary>
    [Fact]
    public void A_leaf_has_no_children_to_give()
    {
        var game = new TestGame(w => w.Create("leaf"));
        var leaf = game.World.FindByName("leaf")!.Transform;
        Assert.Equal(0, leaf.ChildCount);
        Assert.Null(leaf.Find("anything"));
        Assert.Throws<ArgumentOutOfRangeException>(() => leaf.GetChild(0));
        var child = leaf.Object.CreateChild("child");
        Assert.Same(child.Transform, leaf.GetChild(0));
        Assert.Same(child.Transform, leaf.Find("child"));
        child.Transform.SetParent(null);
        Assert.Equal(0, leaf.ChildCount);
    }
}
