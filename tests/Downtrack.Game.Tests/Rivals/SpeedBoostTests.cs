/*
 * Covers the speed pad, which hurls the player on at 600 in slowed time until landing, and flings
 * a rival without touching the clock. AddPad lays the pad on the road; the tests then step the
 * world and compare the time scale, the step length and the recorded velocities.
 */
using System.Numerics;
using Downtrack.Engine;
using Downtrack.Game.Tests.Race;

namespace Downtrack.Game.Tests.Rivals;

public class SpeedBoostTests
{
    private static SceneObject AddPad(World w, Vector3 centre, float length = 16)
    {
        // Centred at y 0.15 and 0.3 thick, the pad is a solid slab with its top at 0.3.
        var pad = RivalKit.AddBox(w, "Pad", "Untagged", centre, new Vector3(6, 0.3f, length));
        pad.Add(new SpeedBoost());
        return pad;
    }

    [Fact]
    public void The_pad_slows_time_and_shortens_the_step_until_the_player_lands_at_boost_speed_then_normal_speeds()
    {
        var f = RivalKit.Create(w => AddPad(w, new Vector3(0, 0.15f, 40)), withSounds: true).Released();
        f.Input.Held = true;
        // Values other than 150 and 50 show that landing sets fixed speeds and does not restore
        // the earlier ones.
        f.Player.SpeedofPlayerinz = 170;   // a level may start otherwise; leaving the pad sets fixed values
        f.Player.minimumspeed = 70;
        var time = f.Context.Time;
        while (time.TimeScale == 1f) f.Step();
        Assert.Equal(0.3f, time.TimeScale);
        // The step shrinks with the scale, 0.02 * 0.3 = 0.006, so there are still 50 steps to a
        // real second.
        Assert.Equal(0.006f, time.FixedStepLength, 6);
        Assert.Equal(600f, f.Player.minimumspeed);
        Assert.Equal(1, f.Sounds("Playerinair"));

        var slow = new List<(float Scale, float Step, bool Ground, float Speed)>();
        while (time.TimeScale != 1f && slow.Count < 2000)
        {
            f.Step();
            slow.Add((time.TimeScale, time.FixedStepLength, f.Player.onground, f.Probe.Steps[^1].Velocity.Z));
        }
        Assert.InRange(slow.Count, 5, 1999);
        // The last entry is the step that restored the scale and ended the loop, so it is left
        // out.
        Assert.All(slow.SkipLast(1), s => Assert.Equal((0.3f, 0.006f), (s.Scale, s.Step)));
        Assert.Contains(slow, s => s.Speed == 600f);
        Assert.Equal(150f, f.Player.SpeedofPlayerinz);
        Assert.Equal(50f, f.Player.minimumspeed);
        Assert.Equal(0.02f, time.FixedStepLength);
        Assert.True(f.Body.Position.Z > 60, "hurled on past the pad");
    }

    [Fact]
    public void A_tag_that_contains_Player_is_boosted()
    {
        var f = RivalKit.Create(w => AddPad(w, new Vector3(0, 0.15f, 30))).Released();
        f.Player.Object.Tag = "Player2";
        f.Input.Held = true;
        // The step limit keeps the test from hanging if the boost never comes.
        for (int i = 0; i < 60 && f.Context.Time.TimeScale == 1f; i++) f.Step();
        Assert.Equal(0.3f, f.Context.Time.TimeScale);
        Assert.Equal(600f, f.Player.SpeedofPlayerinz);
    }

    [Fact]
    public void A_rival_on_a_pad_is_flung_ahead_at_3000_and_the_race_does_not_slow()
    {
        var f = RivalKit.Create(w =>
        {
            AddPad(w, new Vector3(6, 0.15f, 100), length: 8);
            // Standing on the pad, not on the ground: nothing drives it after the fling.
            RivalKit.AddRival(w, "Red", new Vector3(6, 1.3f, 100));
        });
        var rival = f.Rival("Red");
        // At 3000 units/s one step covers 60 units, taking the rival from z 100 to about 160.
        for (int i = 0; i < 10 && rival.Transform.Position.Z < 150; i++) f.Step();
        Assert.True(rival.Transform.Position.Z > 150, $"flung to z {rival.Transform.Position.Z}");
        Assert.Equal(3000f, f.Rivals().Steps[^1].Velocity.Z, 0);
        Assert.Equal(1f, f.Context.Time.TimeScale);
    }
}
