/*
 * Checks in which order the engine loop calls component hooks, physics and scheduled calls within
 * a frame, and that one failing hook does not stop the rest. Components write labelled lines into
 * a shared journal list while TestGame drives the loop, and the tests compare that list, or the
 * values a probe collected, with the expected outcome. Objects wake while the game is being
 * constructed, so a journal can hold entries before the first tick.
 */
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Core;

public class LoopOrderTests
{
    private sealed class Ticker : Component
    {
        public required List<string> Journal;
        /// <summary>
        /// Even with a zero delay the call goes through the scheduler, so it lands in the same
        /// frame, after the frame hooks and before the late ones.
        /// </summary>
        protected internal override void OnFirstFrame() => Schedule(nameof(Fire), 0);
        public void Fire() => Journal.Add("scheduled");
    }

    [Fact]
    public void A_frame_runs_fixed_steps_physics_frame_scheduled_and_late_hooks_in_scene_order()
    {
        var journal = new List<string>();
        var game = new TestGame(w =>
        {
            w.Create("a").Add(new Recorder { Journal = journal, Label = "A" });
            var b = w.Create("b");
            b.Add(new Recorder { Journal = journal, Label = "B1" });
            b.Add(new Recorder { Journal = journal, Label = "B2" });
        });
        game.Context.Physics = new StepNoter { Journal = journal };
        game.World.Create("t").Add(new Ticker { Journal = journal });

        Assert.Equal(new[] { "A.created", "A.enabled", "B1.created", "B1.enabled", "B2.created", "B2.enabled" }, journal);
        journal.Clear();
        // 0.04 s holds two 0.02 s steps.
        game.Loop.Tick(0.04f);
        Assert.Equal(new[]
        {
            "A.first", "B1.first", "B2.first",
            "A.fixed", "B1.fixed", "B2.fixed", "physics",
            "A.fixed", "B1.fixed", "B2.fixed", "physics",
            "A.frame", "B1.frame", "B2.frame",
            "scheduled",
            "A.late", "B1.late", "B2.late",
        }, journal);
    }

    /// <summary>
    /// A frame of 1/60 s is shorter than a 0.02 s fixed step, so the first frame runs none and the
    /// second, with about 0.033 s gathered, runs one. Hence the single P.fixed.
    /// </summary>
    [Fact]
    public void Objects_wake_when_activated_and_leave_disabled_then_destroyed_at_the_end_of_the_frame()
    {
        var journal = new List<string>();
        var game = new TestGame(w =>
        {
            var parent = w.Create("parent");
            parent.Add(new Recorder { Journal = journal, Label = "P" });
            var child = parent.CreateChild("child");
            child.SetActive(false);
            child.Add(new Recorder { Journal = journal, Label = "C" });
        });
        Assert.Equal(new[] { "P.created", "P.enabled" }, journal);

        var child = game.World.FindByName("parent")!.Transform.GetChild(0).Object;
        child.SetActive(true);
        game.Frames(1);
        // Disabling acts at once, so C.disabled precedes the second frame's hooks. The removal
        // waits for the frame's end and then adds only C.destroyed.
        child.Get<Recorder>()!.Enabled = false;
        game.World.Destroy(child);
        game.Frames(1);
        Assert.Equal(new[] { "P.created", "P.enabled", "C.created", "C.enabled", "P.first", "C.first", "P.frame", "C.frame", "P.late", "C.late", "C.disabled", "P.fixed", "P.frame", "P.late", "C.destroyed" }, journal);
    }

    [Fact]
    public void Inside_a_fixed_step_delta_time_is_the_step_length()
    {
        var seen = new List<float>();
        var game = new TestGame(w => w.Create("probe").Add(new DeltaProbe { Seen = seen }));
        game.Context.Time.FixedStepLength = 0.005f;
        game.Frames(1);
        // Assert.All passes on an empty list, so this first proves that steps ran: 1/60 s holds
        // three of 0.005 s.
        Assert.NotEmpty(seen);
        Assert.All(seen, d => Assert.Equal(0.005f, d));
    }

    private sealed class DeltaProbe : Component
    {
        public required List<float> Seen;
        protected internal override void OnFixedStep() => Seen.Add(Time.DeltaTime);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_others_still_run()
    {
        var journal = new List<string>();
        var game = new TestGame(w =>
        {
            // Created before the recorder, so its exception comes first and would cost the journal
            // G.frame if it escaped the hook call.
            w.Create("bad").Add(new Thrower());
            w.Create("good").Add(new Recorder { Journal = journal, Label = "G" });
        });
        game.Frames(1);
        Assert.Contains("G.frame", journal);
        Assert.Contains(game.Context.Memory.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Thrower"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
