/*
 * Covers how a rival drives: it waits for the first press, cruises along plus z while grounded,
 * leaves its velocity to physics in the air and freezes after falling out. Each test builds a
 * scene through RivalKit, usually starts the race with Released, then advances frames. Velocities
 * come from the probe's per-step records, positions from the rival itself.
 */
using System.Numerics;
using Downtrack.Engine;
using Downtrack.Game.Tests.Race;

namespace Downtrack.Game.Tests.Rivals;

public class RivalDriveTests
{
    [Fact]
    public void Rivals_stand_until_the_first_press_then_cruise_down_plus_z_at_their_own_speeds()
    {
        var f = RivalKit.Create(w =>
        {
            RivalKit.AddRival(w, "Red", new Vector3(5, 1, 0), speed: 120);
            RivalKit.AddRival(w, "Blue", new Vector3(-5, 1, 0), second: true, speed: 90);
        });
        f.Frames(90);
        Assert.Equal(0f, f.Rival("Red").Transform.Position.Z, 2);
        Assert.Equal(0f, f.Rival("Blue").Transform.Position.Z, 2);
        Assert.All(f.Rivals().Steps, s => Assert.Equal(0f, s.Velocity.Z, 2));

        f.Released();
        // Drops the standing steps, whose zero velocity would fail the checks below.
        f.Rivals().Steps.Clear();
        float z0 = f.Rival("Red").Transform.Position.Z;
        f.Frames(60);
        Assert.All(f.Rivals().Of("Red"), s => Assert.Equal(new Vector3(0, 0, 120), s.Velocity));
        Assert.All(f.Rivals().Of("Blue"), s => Assert.Equal(new Vector3(0, 0, 90), s.Velocity));
        // Sixty frames are one second, or 50 fixed steps of 2.4 units each.
        Assert.Equal(120f, f.Rival("Red").Transform.Position.Z - z0, 0);
        Assert.Equal(5f, f.Rival("Red").Transform.Position.X, 2);
        Assert.Equal(1.1f, f.Rival("Red").Rider().Position.Y - f.Rival("Red").Transform.Position.Y, 3);
    }

    [Fact]
    public void A_turned_rival_still_drives_along_plus_z_and_keeps_its_lane()
    {
        var f = RivalKit.Create(w => RivalKit.AddRival(w, "Red", new Vector3(5, 1, 0), speed: 120)).Released();
        // Yawed by 40 degrees, a drive along the rival's own forward axis would shift X away from
        // 5.
        f.Rival("Red").Body!.SetEulerRotation(new Vector3(0, 40, 0));
        f.Frames(60);
        Assert.Equal(5f, f.Rival("Red").Transform.Position.X, 2);
        Assert.Equal(new Vector3(0, 0, 120), f.Rivals().Steps[^1].Velocity);
    }

    [Fact]
    public void Off_the_ground_the_velocity_is_left_to_physics()
    {
        var f = RivalKit.Create(w => RivalKit.AddRival(w, "Red", new Vector3(5, 12, 0), speed: 120)).Released();
        // OnGround is read now, not as it was at each step, so the list holds either the whole
        // record or nothing. NotEmpty therefore also proves that the rival is still airborne.
        var falling = f.Rivals().Steps.Where(s => !f.Rival("Red").OnGround).ToList();
        Assert.NotEmpty(falling);
        Assert.All(falling, s => Assert.Equal(0f, s.Velocity.Z, 3));
        // A drop of about 11 units at gravity 32 takes some 0.83 s, so 1.5 s is enough to land and
        // drive.
        f.Frames(90);
        Assert.True(f.Rival("Red").OnGround);
        Assert.Equal(new Vector3(0, 0, 120), f.Rivals().Steps[^1].Velocity);
    }

    [Fact]
    public void A_rival_that_falls_below_minus_24_never_moves_again()
    {
        // The fixture's ground ends at z = 450.
        var f = RivalKit.Create(w => RivalKit.AddRival(w, "Red", new Vector3(5, 1, 420), speed: 60)).Released();
        var rival = f.Rival("Red");
        // Half a second to the edge and about 1.25 s of falling need some 105 frames; 400 only
        // bounds the loop.
        for (int i = 0; i < 400 && rival.Transform.Position.Y >= RivalController.FallOutLevel; i++) f.Frames(1);
        // Two frames last 0.033 s, so at least one 0.02 s step runs below the level and can freeze
        // the body. At about 40 units/s the rival drops little more than one unit meanwhile, hence
        // the range down to -26.
        f.Frames(2);
        var frozenAt = rival.Transform.Position;
        var turnedTo = rival.Transform.Rotation;
        Assert.InRange(frozenAt.Y, -26f, -24f);
        Assert.Equal(BodyConstraints.FreezeAll, rival.Body!.Constraints);
        f.Frames(120);
        Assert.Equal(frozenAt, rival.Transform.Position);
        Assert.Equal(turnedTo, rival.Transform.Rotation);
    }

    [Fact]
    public void The_rider_carries_the_rival_crown_hidden_as_its_eighth_child()
    {
        var f = RivalKit.Create(w => RivalKit.AddRival(w, "Red", new Vector3(5, 1, 30)));
        var rider = f.Rival("Red").Rider();
        Assert.Equal(8, rider.ChildCount);
        var crown = rider.GetChild(7).Object;
        Assert.Equal("AiCrown", crown.Name);
        Assert.False(crown.ActiveSelf);
        // The bracket takes out how far the rider is from its height over a rival at y 1, leaving
        // the crown at 6.
        Assert.Equal(6f, crown.Transform.Position.Y - (rider.Position.Y - (1 + Ai_Character.RideHeight)), 2);
        Assert.Equal(new Vector2(5, 30), new Vector2(crown.Transform.Position.X, crown.Transform.Position.Z));
    }
}
