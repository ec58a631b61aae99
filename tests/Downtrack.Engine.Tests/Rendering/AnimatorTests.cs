/*
 * Checks the Animator's trigger-driven state machine by letting each clip leave a readable mark in
 * the scene: it lifts the racer's child at a rate of its own, so the child's height tells which
 * clip plays and how far in it is. Make builds the game and the state graph; a test then fires
 * triggers, runs frames of 1/60 s and reads CurrentState and that height.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Rendering;

public class AnimatorTests
{
    /// <summary>A clip that raises the first child by a rate × time, so tests can read which clip played how long.</summary>
    private static AnimationClip Lift(string name, float rate, bool loop = true, float length = 1f, string? next = null) =>
        new(name, length, loop, (t, time) => t.GetChild(0).LocalPosition = new Vector3(0, rate * time, 0)) { Next = next };

    /// <summary>
    /// The tests rely on idle, the first state added, being the one the animator starts in. Fly can
    /// be entered from any state, dance1 only from run, and dance1 is a 0.5 s one-shot that names
    /// idle as its successor.
    /// </summary>
    private static (TestGame, Animator, Transform child) Make()
    {
        Animator anim = null!;
        Transform child = null!;
        var game = new TestGame(w =>
        {
            var racer = w.Create("Racer");
            child = racer.CreateChild("Body").Transform;
            anim = racer.Add(new Animator());
            anim.AddState("idle", Lift("idle", 0))
                .AddState("run", Lift("run", 1))
                .AddState("fly", Lift("fly", 10))
                .AddState("dance1", Lift("dance1", 100, loop: false, length: 0.5f, next: "idle"))
                .AddTransition("idle", "run", "run")
                .AddTransition(Animator.AnyState, "fly", "fly")
                .AddTransition("run", "dance1", "dance1")
                .AddTransition("fly", "run", "run");
        });
        return (game, anim, child);
    }

    [Fact]
    public void Triggers_switch_states_along_transitions_and_the_clip_poses_the_children()
    {
        var (game, anim, child) = Make();
        Assert.Equal("idle", anim.CurrentState);
        anim.SetTrigger("run");
        Assert.Equal("run", anim.CurrentState);
        game.Frames(30);   // 0.5 s into "run"
        Assert.Equal(0.5f, child.LocalPosition.Y, 3);
        anim.SetTrigger("fly");   // from any state
        Assert.Equal("fly", anim.CurrentState);
        Assert.Equal(0f, child.LocalPosition.Y, 3);   // restarted
    }

    [Fact]
    public void A_trigger_without_a_transition_from_here_is_ignored()
    {
        var (game, anim, _) = Make();
        anim.SetTrigger("dance1");   // only from "run"
        Assert.Equal("idle", anim.CurrentState);
        anim.SetTrigger("nonsense");
        Assert.Equal("idle", anim.CurrentState);
        // The history keeps the names in call order even though neither trigger caused a switch.
        Assert.Equal(new[] { "dance1", "nonsense" }, anim.TriggerHistory);
        game.Frames(1);
        Assert.Equal("idle", anim.CurrentState);   // nor does it take effect a frame later
    }

    [Fact]
    public void A_one_shot_clip_hands_over_when_it_ends_and_loops_wrap()
    {
        var (game, anim, child) = Make();
        anim.SetTrigger("run");
        game.Frames(90);   // 1.5 s of a 1 s loop
        // The clip gets its time wrapped to the loop: 1.5 s becomes 0.5 s, which at rate 1 is a
        // height of 0.5 rather than 1.5.
        Assert.Equal(0.5f, child.LocalPosition.Y, 2);
        anim.SetTrigger("dance1");
        game.Frames(15);
        Assert.Equal("dance1", anim.CurrentState);
        // 15 frames are 0.25 s, times the rate of 100.
        Assert.Equal(25f, child.LocalPosition.Y, 1);
        game.Frames(20);
        // 35 frames are about 0.58 s, past the clip's 0.5 s, and no trigger was set, so the clip's
        // Next made the switch.
        Assert.Equal("idle", anim.CurrentState);
    }

    [Fact]
    public void Animation_runs_in_scaled_time_and_a_failing_clip_is_logged_not_thrown()
    {
        var (game, anim, child) = Make();
        anim.SetTrigger("run");
        game.Context.Time.TimeScale = 0;
        game.Frames(30);
        // Frames ran but scaled time stood still, so the clip is still at time 0.
        Assert.Equal(0f, child.LocalPosition.Y, 3);
        anim.AddState("broken", new AnimationClip("broken", 1, true, (_, _) => throw new InvalidOperationException("no child")));
        anim.Play("broken");
        game.Context.Time.TimeScale = 1;
        // An exception escaping from Play or from this frame would fail the test before the log is
        // read.
        game.Frames(1);
        Assert.Contains(game.Context.Memory.Lines, l => l.Text.Contains("clip 'broken' failed"));
    }
}
