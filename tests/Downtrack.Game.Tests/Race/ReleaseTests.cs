/*
 * Checks the release of the racers and the animation triggers that depend on it. Each
 * AnimationController holds a go flag that the first pointer press sets; until then its trigger
 * methods leave the animator alone. Tests press through the fixture's input or call the methods
 * directly, then read the animator's trigger history and state, the rain object and the log.
 */
using Downtrack.Engine;

namespace Downtrack.Game.Tests.Race;

public class ReleaseTests
{
    /// <summary>
    /// The rivals are collected while Create builds the world, so the array is only taken
    /// afterwards. They have neither isPlayer nor rain set, unlike the player's controller.
    /// </summary>
    private static (RaceFixture F, AnimationController[] Rivals) WithRivals()
    {
        var rivals = new List<AnimationController>();
        var f = RaceFixture.Create(extra: w =>
        {
            for (int i = 0; i < 2; i++)
            {
                var rival = w.Create($"Rival {i}");
                rival.Tag = Tags.Ai;
                rivals.Add(rival.Add(new AnimationController { animator = rival.Add(RaceFixture.TestAnimator()) }));
            }
        });
        return (f, rivals.ToArray());
    }

    [Fact]
    public void The_first_press_releases_every_racer_in_the_same_frame()
    {
        var (f, rivals) = WithRivals();
        var all = rivals.Prepend(f.Release).ToArray();
        // Half a second without a press shows that time alone releases nobody.
        f.Frames(30);
        Assert.All(all, a => Assert.False(a.go));

        f.Input.Held = true;
        f.Frames(1);
        Assert.All(all, a => Assert.True(a.go));
        Assert.All(all, a => Assert.Equal(1, f.Count(a.animator!, "run")));
        Assert.True(f.Rain.ActiveSelf);
    }

    [Fact]
    public void Every_later_press_sets_run_again_but_the_rain_goes_on_once()
    {
        var (f, rivals) = WithRivals();
        f.Frames(10);   // settled on the ground: no landing adds a "run" of its own
        // The pointer must go up between rounds, since holding it on counts as the same press.
        for (int press = 0; press < 3; press++)
        {
            f.Input.Held = true;
            f.Frames(2);
            f.Input.Held = false;
            f.Frames(2);
        }
        Assert.All(rivals.Prepend(f.Release), a => Assert.Equal(3, f.Count(a.animator!, "run")));
        Assert.Equal(1, f.Rain.Get<EnableCounter>()!.Times);
        // Rivals are released as well, but only the player's controller reports itself started.
        Assert.True(f.Release.IsStarted);
        Assert.All(rivals, r => Assert.False(r.IsStarted));
    }

    [Fact]
    public void Holding_without_a_new_press_does_not_set_run_every_frame()
    {
        var f = RaceFixture.Create();
        f.Frames(10);
        f.Input.Held = true;
        f.Frames(20);
        Assert.Equal(1, f.Count(f.Animator, "run"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_winning_dance_switches_the_rain_off_and_dances_only_once_released(bool released)
    {
        var f = RaceFixture.Create();
        if (released) f.Released();
        // Switched on by hand, because in the unreleased case no press has done it and the check
        // below would prove nothing.
        f.Rain.SetActive(true);
        // Releasing has already added "run" to the history, so the unreleased case compares with a
        // count instead of assuming an empty list.
        int before = f.Animator.TriggerHistory.Count;
        // Only the dance waits for the release; the rain goes off either way.
        f.Release.Dance1animation();
        Assert.False(f.Rain.ActiveSelf);
        if (released) Assert.Equal("dance1", f.Animator.CurrentState);
        else Assert.Equal(before, f.Animator.TriggerHistory.Count);   // unreleased: no trigger at all
    }

    [Fact]
    public void Unreleased_triggers_do_nothing_and_released_ones_reach_the_animator()
    {
        var f = RaceFixture.Create();
        f.Release.Runanimation();
        f.Release.flyinganimation();
        f.Release.Dance2animation();
        f.Release.Dance3animation();
        f.Release.Dance4animation();
        Assert.Empty(f.Animator.TriggerHistory);

        f.Released();
        // Each expected state differs from the one before it, so a call that did nothing would
        // fail. No frame runs in between: a trigger changes the state at once.
        foreach (var (call, state) in new (Action, string)[]
        {
            (f.Release.flyinganimation, "fly"), (f.Release.Dance2animation, "dance2"), (f.Release.Dance3animation, "dance3"), (f.Release.Runanimation, "run"),
        })
        {
            call();
            Assert.Equal(state, f.Animator.CurrentState);
        }
    }

    [Fact]
    public void The_third_dance_logs_whether_the_racer_was_released()
    {
        var f = RaceFixture.Create();
        // The line is logged even when the dance itself is held back, with the value of go
        // appended.
        f.Release.Dance3animation();
        f.Released();
        f.Release.Dance3animation();
        var lines = f.Context.Memory.Lines.Where(l => l.Text.StartsWith("dance3", StringComparison.Ordinal)).Select(l => l.Text).ToArray();
        Assert.Equal(new[] { "dance3False", "dance3True" }, lines);
    }

    [Fact]
    public void A_racer_without_an_animator_or_rain_is_released_without_error()
    {
        AnimationController bare = null!;
        // With isPlayer set but animator and rain left null, both the press and the winning dance
        // must cope with the missing references.
        var f = RaceFixture.Create(extra: w => bare = w.Create("Bare").Add(new AnimationController { isPlayer = true }));
        f.Input.Held = true;
        f.Frames(1);
        bare.Dance1animation();
        Assert.True(bare.go);
        Assert.DoesNotContain(f.Context.Memory.Lines, l => l.Level == LogLevel.Error);
    }
}
