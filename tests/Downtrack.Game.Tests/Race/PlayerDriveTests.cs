/*
 * Runs the race fixture frame by frame with hand-set input and checks what the player does to its
 * body and which racer model it shows. Most tests call Released() first, because the body is not
 * driven before the first press; they then set Held, Dx, Phase or Touches, run frames and compare
 * the yaw or the StepProbe's records. A frame is 1/60 s while a fixed step is 0.02 s, so the
 * number of steps differs from the number of frames. The probe records inside the fixed step, so
 * its velocities are what the player set, before physics changes them.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game.Tests.Race;

public class PlayerDriveTests
{
    /// <summary>
    /// Expected turn in degrees for one 0.02 s step. With dx 3 and gain 5000: 3 × 5000 ÷ 18 =
    /// 833.3, × 0.01745 = 14.54, × 0.02 = 0.291 degrees.
    /// </summary>
    private static float Turn(float dx, float gain) => 0.02f * (dx * gain / 18f * 0.017453292f);

    [Fact]
    public void Before_the_first_press_nothing_drives_the_body_and_drags_turn_only_the_rider()
    {
        var f = RaceFixture.Create();
        f.Frames(40);   // the rider's turn to face the track (0.5 s) is over
        float riderYaw = f.Character.Transform.EulerAngles.Y;
        f.Input.Phase = TouchPhase.Moved;
        f.Input.Touches = 1;
        f.Input.Dx = 4;
        f.Frames(30);
        Assert.Equal(0f, f.Body.Position.Z, 3);
        Assert.Equal(0f, Euler.DeltaAngle(Player.RestingYaw, f.Yaw), 1);
        // Only X and Z are checked, because gravity may still act on the vertical speed.
        Assert.All(f.Probe.Steps, s => Assert.True(MathF.Abs(s.Velocity.X) < 0.01f && MathF.Abs(s.Velocity.Z) < 0.01f, $"not driven: {s.Velocity}"));
        Assert.True(Euler.DeltaAngle(riderYaw, f.Character.Transform.EulerAngles.Y) > 10f, "the rider turns with the drag");
        Assert.False(f.Release.go);
    }

    [Fact]
    public void Speeds_follow_the_pointer_from_the_next_fixed_step()
    {
        var f = RaceFixture.Create().Released();
        // Drops the steps recorded during Released(), which include undriven ones from before the
        // first press.
        f.Probe.Steps.Clear();
        // Three rounds of 14 frames last 0.7 s, about 35 fixed steps, so both the held and the
        // unheld state are sampled several times.
        for (int round = 0; round < 3; round++)
        {
            f.Input.Held = true;
            f.Frames(7);
            f.Input.Held = false;
            f.Frames(7);
        }
        Assert.True(f.Probe.Steps.Count > 20);
        Assert.Contains(f.Probe.Steps, s => s.Held);
        Assert.Contains(f.Probe.Steps, s => !s.Held);
        foreach (var s in f.Probe.Steps)
        {
            // The expected speed is picked by the pointer state recorded in the same step, so a
            // change that arrived even one step late would fail. Without a drag, X stays exactly
            // 0.
            Assert.Equal(new Vector3(0, 0, s.Held ? RaceFixture.Fast : 50f), s.Velocity);
            Assert.Equal(s.Held, s.MaxSpeed);
        }
    }

    [Fact]
    public void A_moving_touch_0_turns_the_body_by_the_drag_formula_each_fixed_step()
    {
        var f = RaceFixture.Create().Released();
        f.Input.Held = true;
        f.Frames(2);
        float before = f.Yaw;
        long steps = f.Context.Time.FixedStepCount;
        f.Input.Dx = 3;
        f.Frames(6);
        long turned = f.Context.Time.FixedStepCount - steps;
        Assert.Equal(5, turned);   // 0.1 s of 0.02 s steps
        // Five steps of 0.291 degrees make about 1.45 degrees; the 0.01 either side allows for
        // rounding in the quaternion and Euler conversions.
        Assert.InRange(Euler.DeltaAngle(before, f.Yaw), turned * Turn(3, 5000) - 0.01f, turned * Turn(3, 5000) + 0.01f);
        Assert.True(f.Body.Velocity.X > 0, "a turn to the right carries the body towards +x");
    }

    [Fact]
    public void Under_the_boosts_slow_motion_step_a_drag_turns_the_body_by_that_step_length()
    {
        var f = RaceFixture.Create().Released();
        f.Input.Held = true;
        f.Frames(2);
        // The two values belong together: 0.02 × 0.3 = 0.006, so there are as many steps per real
        // second as at full speed, each covering less game time.
        f.Context.Time.TimeScale = 0.3f;
        f.Context.Time.FixedStepLength = 0.006f;
        f.Frames(1);
        float before = f.Yaw;
        long steps = f.Context.Time.FixedStepCount;
        f.Input.Dx = 3;
        f.Frames(24);
        long turned = f.Context.Time.FixedStepCount - steps;
        // 24 frames at 0.3 speed are 0.12 s of game time, about 20 steps of 0.006 s. The range is
        // loose because the angle below is computed from the steps actually counted.
        Assert.InRange(turned, 15, 24);
        const float perStep = 0.0872664601f;   // 0.006 s × ((3 × 5000) ÷ 18 × 0.017453292)
        Assert.Equal(turned * perStep, Euler.DeltaAngle(before, f.Yaw), 2);
    }

    [Theory]
    [InlineData(TouchPhase.Stationary, 1)]   // held still (a delta reported while still does not count)
    [InlineData(TouchPhase.Moved, 0)]        // no touch present
    [InlineData(TouchPhase.Began, 1)]
    public void Only_a_moving_touch_steers_but_a_held_one_still_gives_the_fast_speed(TouchPhase phase, int touches)
    {
        var f = RaceFixture.Create().Released();
        f.Input.Held = true;
        f.Frames(2);
        float before = f.Yaw;
        f.Input.Phase = phase;
        f.Input.Touches = touches;
        f.Input.Dx = 5;
        // Leaves only the steps run under the phase and touch count of this case.
        f.Probe.Steps.Clear();
        f.Frames(10);
        Assert.Equal(0f, Euler.DeltaAngle(before, f.Yaw), 2);   // one step's turn would be 0.48
        // Held stays true in every case, so it alone decides the speed; phase and touch count only
        // gate the steering.
        Assert.All(f.Probe.Steps, s => Assert.Equal(RaceFixture.Fast, s.Velocity.Z));
    }

    [Theory]
    [InlineData(true)]    // airborne: the step after the lift ends the ground contact
    [InlineData(false)]   // bounced: on the ground, but control is taken away
    public void Drags_do_not_turn_the_body_in_the_air_or_while_bounced(bool airborne)
    {
        var f = RaceFixture.Create().Released();
        f.Input.Held = true;
        // A height of 25 is clear of the ground but below the upper limit of 40, beyond which the
        // race would reload.
        if (airborne) f.Body.Position = new Vector3(0, 25, 0);
        f.Frames(3);
        // The flag reads the opposite way to its name: true means the player has control, false
        // takes it away.
        if (!airborne) f.Player.StopPlayerMOvement = false;
        // Confirms the setup: in the bounced case the body is still grounded, so only the missing
        // control can be what blocks the turn.
        Assert.Equal(!airborne, f.Player.onground);
        float before = f.Yaw;
        f.Input.Dx = 4;
        f.Frames(6);
        Assert.Equal(0f, Euler.DeltaAngle(before, f.Yaw), 2);   // one step's turn would be 0.39
    }

    /// <summary>
    /// The published position may trail the body by at most one fast step, 150 × 0.02 = 3 units,
    /// and may not be ahead of it.
    /// </summary>
    [Fact]
    public void The_position_is_published_at_the_start_of_each_fixed_step()
    {
        var f = RaceFixture.Create().Released();
        f.Input.Held = true;
        f.Frames(20);
        Assert.Same(f.Player, Player.instance);
        // Sampled before this frame's last physics step moved the body on.
        Assert.InRange(f.Body.Position.Z - Player.thisPosition.Z, 0f, 150f * 0.02f + 1e-3f);
        Assert.True(Player.thisPosition.Z > 0);
    }

    [Fact]
    public void The_chosen_racer_is_the_only_model_shown()
    {
        // Models 0 and 1 start on and model 2 off, so passing needs both switching the others off
        // and switching the chosen one on. The index is set in the before callback, ahead of the
        // player's creation.
        var f = RaceFixture.Create(before: _ => Playerselection.PlayerIndex = 2, tyresActive: new[] { true, true, false });
        Assert.Equal(new[] { false, false, true }, f.Player.tyres.Select(t => t.ActiveSelf).ToArray());
    }

    [Fact]
    public void A_racer_index_outside_the_models_falls_back_to_the_first_with_a_log_line()
    {
        // Only three models exist, so 7 is out of range. The fixture starts with models 0 and 1
        // on, so the fallback must also switch model 1 off.
        var f = RaceFixture.Create(before: _ => Playerselection.PlayerIndex = 7);
        Assert.Equal(new[] { true, false, false }, f.Player.tyres.Select(t => t.ActiveSelf).ToArray());
        Assert.Contains(f.Context.Memory.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Racer index 7", StringComparison.Ordinal));
    }
}
