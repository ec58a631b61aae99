/*
 * Checks calls by name, repeating calls and routines, which run on scaled game time, for
 * components in a small scene. A test builds a TestGame whose callback creates the components,
 * sets the time scale if it matters, schedules work and then runs frames; the cases count 60
 * frames as one second. The nested components check nothing themselves: they append a clock
 * reading or a word to public lists, and the test compares those lists with what should have run.
 * Failures inside scheduled calls do not reach the test as exceptions, so it reads them from the
 * in-memory log.
 */
using System.Collections;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Core;

public class SchedulingTests
{
    private sealed class Clocked : Component
    {
        public readonly List<double> Once = new();
        public readonly List<double> Repeats = new();
        public readonly List<double> RoutineMarks = new();
        public void Ping() => Once.Add(Context.Time.ScaledTotal);
        public void Tick() => Repeats.Add(Context.Time.ScaledTotal);
        /// <summary>
        /// Adds -1, which no clock reading here can be, so a test can tell this call from a Ping in
        /// the same list.
        /// </summary>
        private void Hidden() => Once.Add(-1);

        /// <summary>
        /// Leaves marks at 0, 1 and 1.5 s of scaled time when started at 0: one before the first
        /// wait, one after it, and one after the nested routine's 0.5 s. The last mark shows that
        /// the outer routine resumes only once Inner has ended.
        /// </summary>
        public IEnumerator Waiter()
        {
            RoutineMarks.Add(Context.Time.ScaledTotal);
            yield return new Wait(1f);
            RoutineMarks.Add(Context.Time.ScaledTotal);
            yield return Inner();
            RoutineMarks.Add(Context.Time.ScaledTotal);
        }

        private IEnumerator Inner()
        {
            yield return new Wait(0.5f);
        }

        /// <summary>
        /// Has to live in this class: Hidden is private, so nameof could not reach it from the
        /// tests.
        /// </summary>
        public void CallHidden() => Schedule(nameof(Hidden), 0);
    }

    /// <summary>
    /// The callback fills c while the TestGame is being constructed; the tuple reads c straight
    /// afterwards, so a scene built later would hand the tests a null.
    /// </summary>
    private static (TestGame Game, Clocked C) Make()
    {
        Clocked c = null!;
        var game = new TestGame(w => c = w.Create("c").Add(new Clocked()));
        return (game, c);
    }

    /// <summary>
    /// The delay is compared with frames / 60 × scale. At 0.3, 60 frames give 0.3 s and the call
    /// still waits, while 210 frames give 1.05 s and it has fired.
    /// </summary>
    [Theory]
    [InlineData(1f, 60, 1)]     // 1 s delay, 1 s of frames: fires once
    [InlineData(1f, 59, 0)]
    [InlineData(0.3f, 60, 0)]   // slow motion: only 0.3 s of scaled time passed
    [InlineData(0.3f, 210, 1)]
    [InlineData(0f, 600, 0)]    // paused: never
    public void A_call_by_name_waits_scaled_seconds(float scale, int frames, int expected)
    {
        var (game, c) = Make();
        game.Context.Time.TimeScale = scale;
        c.Schedule(nameof(Clocked.Ping), 1f);
        game.Frames(frames);
        Assert.Equal(expected, c.Once.Count);
    }

    /// <summary>
    /// Guards against a due time taken from the wrong clock: after 120 frames at 0.3 the scaled
    /// clock reads 0.6 s and the unscaled one 2 s, and the delay must count from 0.6.
    /// </summary>
    [Theory]
    [InlineData(0.3f)]   // slow motion: 2 s of frames are 0.6 s of game time
    [InlineData(0f)]     // paused: no game time at all
    public void A_call_asked_for_after_time_ran_at_another_scale_is_due_a_delay_of_game_time_later(float scale)
    {
        var (game, c) = Make();
        game.Context.Time.TimeScale = scale;
        game.Frames(120);
        var askedAt = game.Context.Time.ScaledTotal;
        c.Schedule(nameof(Clocked.Ping), 1f);
        game.Frames(30);
        game.Context.Time.TimeScale = 1f;
        // Brings the game time since the request to 59/60 s. At 0.3 the 30 slow frames were worth
        // 9 full ones, so 50 more run; at 0 they were worth nothing, so all 59 run. The single
        // frame after the empty check then completes the second.
        game.Frames(59 - (int)MathF.Round(30 * scale));
        Assert.Empty(c.Once);
        game.Frames(1);
        Assert.Single(c.Once);
        Assert.Equal(askedAt + 1, c.Once[0], 3);
    }

    [Fact]
    public void A_repeating_call_runs_at_once_then_every_interval()
    {
        var (game, c) = Make();
        c.ScheduleRepeating(nameof(Clocked.Tick), 0f, 10f);
        game.Frames(60 * 25);
        Assert.Equal(3, c.Repeats.Count);   // at 0, 10 and 20 s
        // One decimal place, because a call runs on a frame and the gap can be off by about 1/60
        // s.
        Assert.Equal(10.0, c.Repeats[1] - c.Repeats[0], 1);
    }

    [Fact]
    public void Destroying_the_component_cancels_its_calls_and_routines()
    {
        var (game, c) = Make();
        c.Schedule(nameof(Clocked.Ping), 0.5f);
        c.ScheduleRepeating(nameof(Clocked.Tick), 0.5f, 0.5f);
        c.StartRoutine(c.Waiter());
        game.World.Destroy(c.Object);
        // Two seconds, past the due time of each call and of both waits in Waiter, so anything
        // left alive would show in the lists.
        game.Frames(120);
        Assert.Empty(c.Once);
        Assert.Empty(c.Repeats);
        Assert.Single(c.RoutineMarks);          // the part before the first wait ran at start
        // Zero counts show that the entries were removed, not merely skipped when they came due.
        Assert.Equal(0, game.Context.Scheduler.Count);
        Assert.Equal(0, game.Context.Routines.Count);
    }

    [Theory]
    [InlineData(false)]   // the destroyed one never scheduled anything
    [InlineData(true)]    // it had calls and a routine of its own
    public void Destroying_one_component_leaves_the_calls_and_routines_of_another(bool destroyedHadCalls)
    {
        Clocked kept = null!, gone = null!;
        var game = new TestGame(w =>
        {
            kept = w.Create("kept").Add(new Clocked());
            gone = w.Create("gone").Add(new Clocked());
        });
        kept.Schedule(nameof(Clocked.Ping), 0.5f);
        kept.StartRoutine(kept.Waiter());
        if (destroyedHadCalls)
        {
            gone.Schedule(nameof(Clocked.Ping), 0.5f);
            gone.StartRoutine(gone.Waiter());
        }
        game.World.Destroy(gone.Object);
        game.Frames(120);
        Assert.Single(kept.Once);
        // All three marks fit in the 2 s run, the last at 1.5 s, so the kept routine went on
        // through its nested wait.
        Assert.Equal(3, kept.RoutineMarks.Count);
        Assert.Empty(gone.Once);
        Assert.Equal(destroyedHadCalls ? 1 : 0, gone.RoutineMarks.Count);
    }

    [Theory]
    [InlineData(1f, new[] { 0.0, 1.0, 1.5 })]
    [InlineData(0.5f, new[] { 0.0, 1.0, 1.5 })]   // marks are in scaled time, so they do not move
    public void A_routine_waits_scaled_seconds_and_runs_nested_routines(float scale, double[] marks)
    {
        var (game, c) = Make();
        game.Context.Time.TimeScale = scale;
        c.StartRoutine(c.Waiter());
        // Four seconds of frames are still 2 s of game time at scale 0.5, enough to pass the last
        // mark at 1.5.
        game.Frames(60 * 4);
        Assert.Equal(marks.Length, c.RoutineMarks.Count);
        for (int i = 0; i < marks.Length; i++) Assert.Equal(marks[i], c.RoutineMarks[i], 1);
    }

    [Fact]
    public void A_paused_game_holds_routines()
    {
        var (game, c) = Make();
        game.Context.Time.TimeScale = 0;
        c.StartRoutine(c.Waiter());
        game.Frames(600);
        Assert.Single(c.RoutineMarks);
    }

    /// <summary>
    /// Both calls have zero delay, so one frame is enough to run the private method. The bad name
    /// must neither throw out of Schedule or the frame nor keep Hidden from running.
    /// </summary>
    [Fact]
    public void Private_methods_can_be_scheduled_and_a_missing_name_is_logged_not_thrown()
    {
        var (game, c) = Make();
        c.CallHidden();
        c.Schedule("NoSuchMethod", 0);
        game.Frames(1);
        Assert.Equal(new[] { -1.0 }, c.Once);
        Assert.Contains(game.Context.Memory.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("NoSuchMethod"));
    }

    /// <summary>
    /// Left unsealed so that Kinds can inherit OnBase; scheduling that name on a Kinds checks that
    /// the lookup reaches methods declared on a base class.
    /// </summary>
    private class Plain : Component
    {
        public readonly List<string> Calls = new();
        public void OnBase() => Calls.Add("base");
    }

    private sealed class Kinds : Plain
    {
        private void OnPrivate() => Calls.Add("private");
        public int OnValue() { Calls.Add("value"); return 7; }
        /// <summary>
        /// Records before it throws, so the list counts failed calls as well.
        /// </summary>
        public void OnThrow() { Calls.Add("throw"); throw new InvalidOperationException("no luck"); }
        public void Back() => Calls.Add("back");
    }

    [Theory]
    [InlineData("OnBase", "base")]       // declared on a base class
    [InlineData("OnPrivate", "private")]
    [InlineData("OnValue", "value")]     // returns a value: called all the same
    [InlineData("OnThrow", "throw")]
    public void A_call_by_name_runs_whatever_kind_of_method_it_names_prepared_or_not_and_a_failure_is_logged(string method, string call)
    {
        // A new game for each pass, so that calls and log lines of the unprepared pass are not
        // counted in the prepared one.
        foreach (bool prepared in new[] { false, true })
        {
            Kinds k = null!;
            var game = new TestGame(w => k = w.Create("k").Add(new Kinds()));
            if (prepared) k.PrepareCall(method);
            k.Schedule(method, 0.5f);
            k.ScheduleRepeating(method, 1f, 1f);
            // The extra frame leaves a margin for the repeat due at exactly 3 s; the next one, at
            // 4 s, stays out of reach.
            game.Frames(60 * 3 + 1);

            // Once at 0.5 s, then at 1, 2 and 3 s: a failing call does not stop the others.
            Assert.Equal(Enumerable.Repeat(call, 4), k.Calls);
            var failures = game.Context.Memory.Lines.Where(l => l.Level == LogLevel.Error).ToList();
            if (method == "OnThrow")
            {
                // One log line per call, four in all: a method that throws stays scheduled and is
                // reported each time.
                Assert.Equal(4, failures.Count);
                Assert.All(failures, l => Assert.Contains("Kinds.OnThrow failed: System.InvalidOperationException: no luck", l.Text));
            }
            else Assert.Empty(failures);
        }
    }

    /// <summary>
    /// Both rotations name k as the receiver of their completion, even the one that turns the
    /// destroyed object's transform. They end at 0.25 and 0.5 s, inside the 40 frames (0.67 s),
    /// which gives the order "value" then "back" although they were started the other way round.
    /// </summary>
    [Fact]
    public void A_prepared_call_serves_a_rotation_s_completion_and_a_missing_or_destroyed_one_is_harmless()
    {
        Kinds k = null!, gone = null!;
        var game = new TestGame(w =>
        {
            k = w.Create("k").Add(new Kinds());
            gone = w.Create("gone").Add(new Kinds());
        });
        k.PrepareCall(nameof(Kinds.Back));
        k.PrepareCall("NoSuchMethod");
        game.World.Destroy(gone.Object);
        game.Frames(1);
        gone.PrepareCall(nameof(Kinds.Back));
        game.Context.Rotations.AddRoom(2);
        game.Context.Rotations.RotateTo(k.Transform, new System.Numerics.Vector3(0, 90, 0), 0.5f, k, nameof(Kinds.Back));
        // A completion that returns a value is called too (it could not be bound as an Action, and threw here).
        game.Context.Rotations.RotateTo(gone.Transform, new System.Numerics.Vector3(0, 45, 0), 0.25f, k, nameof(Kinds.OnValue));
        game.Frames(40);

        Assert.Equal(new[] { "value", "back" }, k.Calls);
        Assert.Equal(90f, k.Transform.EulerAngles.Y, 2);
        Assert.Empty(gone.Calls);
        // No call by this name is ever scheduled, so the single error comes from PrepareCall
        // itself.
        Assert.Single(game.Context.Memory.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("NoSuchMethod"));
        Assert.Equal(0, game.Context.Scheduler.Count);
    }
    [Fact]
    public void Reloading_a_scene_whose_components_prepare_calls_keeps_the_same_room_for_them()
    {
        var prepared = new List<Kinds>();
        // The callback runs again on a reload and appends three new components, so the list also
        // keeps those of earlier loads and only its last three belong to the current scene.
        var game = new TestGame(w =>
        {
            for (int i = 0; i < 3; i++)
            {
                var k = w.Create($"k{i}").Add(new Kinds());
                k.PrepareCall(nameof(Kinds.Back));
                prepared.Add(k);
            }
        });
        game.Frames(1);
        int room = game.Context.Scheduler.SpareCount;
        Assert.True(room >= 3, $"room for the three prepared calls, found {room}");

        for (int load = 0; load < 20; load++)
        {
            game.Context.Scenes.Load(0);
            game.Frames(2);
        }
        // Compared with the room after the first load: growth would mean that each reload adds
        // places for its prepared calls, and a drop that places are lost with the old components.
        Assert.Equal(room, game.Context.Scheduler.SpareCount);

        // The room still serves: the three calls pending at once in the reloaded scene all run.
        var last = prepared.TakeLast(3).ToList();
        foreach (var k in last) k.Schedule(nameof(Kinds.Back), 0.1f);
        // Twelve frames are 0.2 s, past the 0.1 s delay of the three calls.
        game.Frames(12);
        Assert.All(last, k => Assert.Equal(new[] { "back" }, k.Calls));
    }
}
