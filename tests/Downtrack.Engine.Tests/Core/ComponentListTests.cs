/*
 * Pins down the order in which a world finds components and runs their hooks: by their objects'
 * order first, then by the order of adding on one object. The tests disturb that order with late
 * additions, removals, disabled components and components added in the middle of a pass. They then
 * compare lookup results, or a journal list that the components' hooks share, with the exact
 * sequence expected.
 */
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Core;

/// <summary>Lookups by type and the hook passes keep scene order however components arrive and leave.</summary>
public class ComponentListTests
{
    /// <summary>
    /// Red and Blue match both Base and IMarked, Green only IMarked, so the two lookups must merge
    /// different sets of types.
    /// </summary>
    private interface IMarked { }
    private abstract class Base : Component, IMarked { }
    private sealed class Red : Base { }
    private sealed class Blue : Base { }
    private sealed class Green : Component, IMarked { }

    private sealed class Framer : Component
    {
        public required List<string> Journal;
        public Action? OnFirstFrameDo;
        /// <summary>
        /// Writes its line before running the action, so whatever the action sets off comes later
        /// in the journal.
        /// </summary>
        protected internal override void OnFirstFrame() { Journal.Add($"{Object.Name}.first"); OnFirstFrameDo?.Invoke(); }
        protected internal override void OnFrame() => Journal.Add($"{Object.Name}.frame");
    }

    [Fact]
    public void Lookups_by_base_class_or_interface_merge_every_type_in_scene_order()
    {
        var game = new TestGame(w =>
        {
            w.Create("1").Add(new Blue());
            var two = w.Create("2");
            two.Add(new Green());
            two.Add(new Red());
            w.Create("3").Add(new Red());
            w.Create("4").Add(new Blue());
        });
        var world = game.World;
        // Added later to the first object, and on a late child of the first object: they sort by their objects.
        world.FindByName("1")!.Add(new Red());
        // 1b is a child of the first object but was created last, so its Green comes after object
        // 4, not next to its parent.
        world.FindByName("1")!.CreateChild("1b").Add(new Green());
        game.Frames(1);

        // T may be an interface, so the cast to Component goes through object to compile for any
        // T.
        string Names<T>() where T : class => string.Join(" ", world.FindAllByType<T>().Select(c => $"{((Component)(object)c).Object.Name}:{c.GetType().Name}"));
        Assert.Equal("1:Blue 1:Red 2:Red 3:Red 4:Blue", Names<Base>());
        Assert.Equal("1:Blue 1:Red 2:Green 2:Red 3:Red 4:Blue 1b:Green", Names<IMarked>());
        Assert.Equal("1:Red 2:Red 3:Red", Names<Red>());
        Assert.Equal("1", ((Component)world.FindByType<IMarked>()!).Object.Name);
        Assert.IsType<Green>(world.FindAllByType<Component>().Single(c => c.Object.Name == "1b"));

        world.DestroyComponent(world.FindByName("1")!.Get<Blue>()!);
        world.FindByName("3")!.SetActive(false);
        Assert.Equal("1:Red 2:Red 4:Blue", Names<Base>());
        // The fourth is the Red on the inactive object 3; the destroyed Blue is gone even from
        // this count.
        Assert.Equal(4, world.FindAllByType<Base>(includeInactive: true).Count);
        Assert.IsType<Red>(world.FindByType<Base>());
    }

    [Fact]
    public void A_component_added_after_a_removal_runs_after_the_ones_left_on_its_object()
    {
        var journal = new List<string>();
        var game = new TestGame(w =>
        {
            var o = w.Create("o");
            o.Add(new Recorder { Journal = journal, Label = "a" });
            o.Add(new Recorder { Journal = journal, Label = "b" });
        });
        var o = game.World.FindByName("o")!;
        // Leaves b alone on the object. The new c must line up behind b and not take the place
        // that a left.
        game.World.DestroyComponent(o.Components[0]);
        o.Add(new Recorder { Journal = journal, Label = "c" });
        game.Frames(1);
        // Drops the first frame, in which c is still new, and compares a settled one.
        journal.Clear();
        game.Frames(1);
        Assert.Equal(new[] { "b.frame", "c.frame" }, journal.Where(j => j.EndsWith(".frame", StringComparison.Ordinal)));
        Assert.Equal(new[] { "b", "c" }, game.World.FindAllByType<Recorder>().Select(r => r.Label));
    }

    [Fact]
    public void Components_woken_during_a_pass_join_at_the_next_phase_in_scene_order()
    {
        var journal = new List<string>();
        // Declared outside the callback because the hook uses it later, during the first frame.
        // The object has no component until then.
        SceneObject? early = null;
        var game = new TestGame(w =>
        {
            early = w.Create("early");
            var late = w.Create("late");
            late.Add(new Framer
            {
                Journal = journal,
                // A first-frame hook that adds a component to an earlier object: it gets its own first frame in the
                // same pass and, joining before the frame hooks, runs its frame hook first, by its object's order.
                OnFirstFrameDo = () => early!.Add(new Framer { Journal = journal }),
            });
        });
        game.Frames(2);
        // The first four entries are frame one, the last two frame two, where no first-frame hook
        // runs again.
        Assert.Equal(new[] { "late.first", "early.first", "early.frame", "late.frame", "early.frame", "late.frame" }, journal);
    }

    [Fact]
    public void A_queue_of_thousands_wakes_each_once_and_keeps_the_disabled_waiting()
    {
        var journal = new List<string>();
        var framers = new List<Framer>();
        var game = new TestGame(w =>
        {
            for (int i = 0; i < 3000; i++) framers.Add(w.Create($"f{i}").Add(new Framer { Journal = journal }));
        });
        // Disabled before any frame has run, so its first-frame hook is still owed.
        framers[10].Enabled = false;
        game.Frames(3);
        // Three frames, yet one first-frame line for each of the 2999 enabled components.
        Assert.Equal(2999, journal.Count(j => j.EndsWith(".first", StringComparison.Ordinal)));
        Assert.DoesNotContain("f10.first", journal);
        journal.Clear();
        framers[10].Enabled = true;
        game.Frames(2);
        Assert.Equal(new[] { "f10.first" }, journal.Where(j => j.EndsWith(".first", StringComparison.Ordinal)));
        // 3000 components times 2 frames: the woken one runs its frame hook in the very frame of
        // its first-frame hook.
        Assert.Equal(6000, journal.Count(j => j.EndsWith(".frame", StringComparison.Ordinal)));
    }
}
