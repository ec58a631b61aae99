/*
 * Checks what the racer's contacts do: landing from the air, rolling from one ground onto another,
 * leaving the ground, and entering or leaving a side wall's trigger volume, plus the spin that a
 * wall throw switches on. Tests provoke a contact by moving the body by hand and then running
 * frames, because contacts are only noticed as the simulation steps. Before a contact they often
 * disturb the state it should restore, so that a passing check shows the contact did the work. The
 * fixture's body, rider, dust, animator and clock are shared by the checks within a test.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game.Tests.Race;

public class PlayerContactTests
{
    /// <summary>
    /// The box is 6 high, so at y 3 it reaches down to y 0, and a racer placed at its middle is
    /// inside it. Being a trigger, it reports the overlap without blocking the body.
    /// </summary>
    private static void AddWallVolume(World w, string tag, Vector3 at)
    {
        var volume = w.Create(tag + " volume");
        volume.Tag = tag;
        volume.Transform.Position = at;
        volume.Add(new BoxCollider { Size = new Vector3(2, 6, 20), IsTrigger = true });
    }

    [Fact]
    public void A_landing_from_the_air_faces_the_track_again_and_clears_the_spin()
    {
        var f = RaceFixture.Create().Released();
        f.Body.Position = new Vector3(0, 4, 20);
        // The old ground contact has to end first, otherwise the next touch would count as a
        // continued contact and not as a landing.
        f.Frames(4);
        Assert.False(f.Player.onground);
        // Heading, spin, dust, time scale and step length are all moved off their normal values
        // here, so the checks below can only pass if the landing sets them back.
        f.Body.SetEulerRotation(new Vector3(0, 230, 0));
        f.Player.myrotate = true;
        f.Dust.SetActive(false);
        f.Context.Time.TimeScale = 0.5f;
        f.Context.Time.FixedStepLength = 0.01f;
        f.Frames(60);
        Assert.True(f.Player.onground);
        Assert.False(f.Player.myrotate);
        Assert.Equal(0f, Euler.DeltaAngle(Player.RestingYaw, f.Yaw), 1);
        Assert.Equal(1f, f.Context.Time.TimeScale);
        Assert.Equal(0.02f, f.Context.Time.FixedStepLength);
        Assert.True(f.Dust.ActiveSelf);
        Assert.Equal("run", f.Animator.CurrentState);
        Assert.Equal(Player.AxleOnly, f.Body.Constraints);
    }

    [Fact]
    public void A_landing_keeps_the_rolling_pitch_and_turns_the_rider_back_keeping_its_own()
    {
        var f = RaceFixture.Create().Released();
        f.Frames(40);   // the rider's turn from the first landing is over
        f.Body.Position = new Vector3(0, 4, 20);
        f.Frames(4);
        Assert.False(f.Player.onground);
        f.Body.SetEulerRotation(new Vector3(25, 230, 0));
        // Without this, leftover rolling would change the pitch of 25 before the landing and hide
        // whether the landing kept it.
        f.Body.AngularVelocity = Vector3.Zero;
        f.Character.Transform.EulerAngles = new Vector3(15, 200, 0);
        var ground = f.Ground("Ground A").Get<ContactLog>()!;
        int landings = ground.Begins.Count;
        // Stops on the frame that logs the new contact, so the body is read straight after the
        // landing. The limit of 60 frames keeps a missed landing from looping forever.
        for (int i = 0; i < 60 && ground.Begins.Count == landings; i++) f.Frames(1);
        Assert.Equal(landings + 1, ground.Begins.Count);

        var body = f.Body.Transform.EulerAngles;
        Assert.Equal(25f, body.X, 1);   // frictionless: nothing rolls it after the landing set it
        Assert.Equal(0f, Euler.DeltaAngle(Player.RestingYaw, body.Y), 1);
        // Facing the track again takes the rider half a second, so it is read just after that.
        f.Host.RunSeconds(0.55);
        var rider = f.Character.Transform.EulerAngles;
        Assert.Equal(15f, rider.X, 1);
        Assert.Equal(PlayerCharacter.FacingYaw, rider.Y, 1);
    }

    /// <summary>
    /// Touching a second ground while still on the first restores time, dust and the run animation
    /// as a landing does, but leaves the heading alone.
    /// </summary>
    [Fact]
    public void Landing_on_a_second_ground_while_the_first_continues_keeps_the_heading()
    {
        var f = RaceFixture.Create(extra: w => RaceFixture.AddGround(w, "Ground B", 60, 400));
        f.Released();
        // Drive slowly along the first slab towards the second one, turned off the track's heading.
        f.Body.Position = new Vector3(0, 1, 52);
        f.Frames(3);
        f.Body.SetEulerRotation(new Vector3(0, 183, 0));
        f.Frames(2);
        Assert.True(f.Player.onground);
        f.Dust.SetActive(false);
        f.Context.Time.TimeScale = 0.5f;
        f.Context.Time.FixedStepLength = 0.01f;
        int runs = f.Count(f.Animator, "run");
        var second = f.Ground("Ground B").Get<ContactLog>()!;
        bool stayedOnGround = true;
        for (int i = 0; i < 120 && second.Begins.Count == 0; i++)
        {
            // Sampled before each frame, so it covers the time up to the second contact and shows
            // that the racer never became airborne in between.
            stayedOnGround &= f.Player.onground;
            f.Frames(1);
        }

        Assert.NotEmpty(second.Begins);
        Assert.True(stayedOnGround, "the first slab's contact went on up to the second's");
        Assert.True(f.Player.onground);
        Assert.Equal(3f, Euler.DeltaAngle(Player.RestingYaw, f.Yaw), 1);   // not reset to 180
        Assert.Equal(1f, f.Context.Time.TimeScale);
        Assert.Equal(0.02f, f.Context.Time.FixedStepLength);
        Assert.True(f.Dust.ActiveSelf);
        Assert.Equal(runs + 1, f.Count(f.Animator, "run"));
    }

    [Fact]
    public void Leaving_the_ground_switches_the_dust_off()
    {
        var f = RaceFixture.Create().Released();
        Assert.True(f.Dust.ActiveSelf);
        f.Body.Position = new Vector3(0, 20, 0);
        f.Frames(4);
        Assert.False(f.Player.onground);
        Assert.False(f.Dust.ActiveSelf);
    }

    /// <summary>
    /// The sign of the throw follows the tag: a left wall pushes towards +x and a right wall
    /// towards -x, both with 30 upwards.
    /// </summary>
    [Theory]
    [InlineData(Tags.LeftWall, 4f)]
    [InlineData(Tags.RightWall, -4f)]
    public void A_side_wall_throws_the_racer_up_and_inwards_and_gives_control_back_after_2_s(string tag, float sideways)
    {
        var f = RaceFixture.Create(extra: w => AddWallVolume(w, tag, new Vector3(0, 3, 100)));
        f.Released();
        f.Input.Held = true;
        f.Body.UseGravity = false;   // so the throw reads exactly as set
        f.Body.Position = new Vector3(0, 12, 100);   // into the volume from above, clear of the ground
        f.Frames(3);
        f.Body.Velocity = Vector3.Zero;
        f.Body.Position = new Vector3(0, 3, 100);
        double thrownAt = -1;
        for (int i = 0; i < 10 && thrownAt < 0; i++)
        {
            f.Frames(1);
            // Despite its name, StopPlayerMOvement is true while the player has control and false
            // during a bounce.
            if (!f.Player.StopPlayerMOvement) thrownAt = f.Context.Time.ScaledTotal;
        }
        Assert.True(thrownAt > 0, "thrown");
        Assert.True(f.Player.myrotate);
        Assert.Equal(new Vector3(sideways, 30f, 0f), f.Body.Velocity);
        f.Body.UseGravity = true;   // and falls back before it leaves the height band

        // The two waits bracket the 2 s: control is still away 1.9 s after the throw and back by
        // 2.05 s.
        f.Host.RunSeconds(1.9);
        Assert.False(f.Player.StopPlayerMOvement);
        f.Host.RunSeconds(0.15);
        Assert.True(f.Player.StopPlayerMOvement);
    }

    [Fact]
    public void A_second_wall_during_a_bounce_throws_again_and_both_give_control_back()
    {
        var f = RaceFixture.Create(extra: w => AddWallVolume(w, Tags.LeftWall, new Vector3(0, 3, 100)));
        f.Released();
        f.Body.Position = new Vector3(0, 3, 100);
        f.Frames(3);
        Assert.False(f.Player.StopPlayerMOvement);
        f.Host.RunSeconds(1);   // now high above the volume, rising
        f.Body.Position = new Vector3(0, 3, 100);
        f.Body.Velocity = Vector3.Zero;
        f.Frames(3);
        Assert.True(f.Body.Velocity.Y > 25, "thrown a second time");

        f.Host.RunSeconds(1.0);   // the first throw's 2 s are up
        Assert.True(f.Player.StopPlayerMOvement);
        // Cleared by hand because the first throw's timer has just set it. Only the second throw's
        // own timer can now set it again, about 2 s after that throw: still false after 1.9 s of
        // waiting, true after 2.1 s.
        f.Player.StopPlayerMOvement = false;
        f.Host.RunSeconds(0.9);
        Assert.False(f.Player.StopPlayerMOvement);
        f.Host.RunSeconds(0.2);   // and the second's
        Assert.True(f.Player.StopPlayerMOvement);
    }

    [Fact]
    public void Leaving_a_wall_volume_clears_the_roll()
    {
        var f = RaceFixture.Create(extra: w => AddWallVolume(w, Tags.RightWall, new Vector3(0, 3, 100)));
        f.Released();
        f.Body.Position = new Vector3(0, 3, 100);
        f.Frames(3);
        // The spin would itself turn the body upright and change its yaw each step, so it is
        // switched off to leave the roll to the volume's exit alone.
        f.Player.myrotate = false;
        f.Body.SetEulerRotation(new Vector3(10, 200, 25));
        f.Body.AngularVelocity = Vector3.Zero;
        f.Host.RunSeconds(0.5);   // risen out of the volume
        var e = f.Body.Transform.EulerAngles;
        Assert.Equal(0f, Euler.DeltaAngle(0, e.Z), 2);
        Assert.Equal(0f, Euler.DeltaAngle(200, e.Y), 1);
        Assert.Equal(10f, e.X, 1);   // the pitch stays
    }

    [Fact]
    public void The_spin_turns_body_and_rider_ten_degrees_a_step_upright()
    {
        var f = RaceFixture.Create().Released();
        // Hovering high up without gravity keeps ground contacts from ending the spin, and the 40
        // frames let any earlier turn of the rider finish.
        f.Body.Position = new Vector3(0, 30, 0);
        f.Body.UseGravity = false;
        f.Body.Velocity = Vector3.Zero;
        f.Frames(40);
        f.Body.SetEulerRotation(new Vector3(20, 180, 0));
        f.Character.Transform.EulerAngles = new Vector3(15, 90, 0);
        f.Player.myrotate = true;
        float body = f.Yaw, rider = f.Character.Transform.EulerAngles.Y;
        long steps = f.Context.Time.FixedStepCount;
        f.Frames(3);
        // The spin advances per fixed step, and three frames do not hold a fixed number of 0.02 s
        // steps, so they are counted. With 3 steps, a body at 180 ends at 210 and a rider at 90
        // ends at 120.
        long n = f.Context.Time.FixedStepCount - steps;
        Assert.Equal(Euler.Wrap(body + 10 * n), f.Yaw, 2);
        Assert.Equal(0f, Euler.DeltaAngle(0, f.Body.Transform.EulerAngles.X), 1);   // the rolling pitch is gone
        Assert.Equal(Euler.Wrap(rider + 10 * n), f.Character.Transform.EulerAngles.Y, 2);
        Assert.Equal(0f, Euler.DeltaAngle(0, f.Character.Transform.EulerAngles.X), 1);
    }
}
