/*
 * Covers what trigger volumes and the finish do to a rival: side volumes turn it and redraw its
 * centre swerve side, walls throw it, and the finish makes it dance and spin. Many tests toggle a
 * volume's active state to choose when an entry happens, because only a fresh entry triggers the
 * effect again. They then advance by fixed steps of 0.02 s or frames of 1/60 s and compare the
 * pose, the flags and the probe's records. In these checks stopAi is true during normal driving
 * and false while a manoeuvre holds the rival.
 */
using System.Numerics;
using Downtrack.Engine;
using Downtrack.Game.Tests.Race;

namespace Downtrack.Game.Tests.Rivals;

public class RivalVolumeTests
{
    private static readonly Vector3 VolumeSize = new(4, 4, 4);

    /// <summary>
    /// The second kind of rival mirrors the first: the same tag turns it the other way.
    /// </summary>
    [Theory]
    [InlineData(Tags.LeftTrigger, false, 30f)]
    [InlineData(Tags.RightTrigger, false, -30f)]
    [InlineData(Tags.LeftTrigger, true, -30f)]
    [InlineData(Tags.RightTrigger, true, 30f)]
    public void A_side_volume_turns_the_rival_for_0_3_s_then_it_swings_back(string tag, bool second, float yaw)
    {
        var f = RivalKit.Create(w =>
        {
            RivalKit.AddRival(w, "Red", new Vector3(5, 1, 50), second);
            // The volume encloses the rival's starting place, so the entry comes within the first
            // steps without any driving.
            RivalKit.AddBox(w, "Volume", tag, new Vector3(5, 1, 50), VolumeSize, trigger: true);
        });
        var rival = f.Rival("Red");
        f.Steps(3);
        Assert.False(rival.stopAi);
        float widest = 0;
        // Three steps and 20 frames cover about 0.39 s, enough for the 0.3 s turn to peak. Keeping
        // the widest yaw matters because the swing back has begun by the end.
        for (int i = 0; i < 20; i++)
        {
            f.Frames(1);
            if (MathF.Abs(rival.Transform.Yaw()) > MathF.Abs(widest)) widest = rival.Transform.Yaw();
        }
        Assert.Equal(yaw, widest, 0);
        Assert.True(rival.stopAi, "SetDefaultrotation ran when the 0.3 s turn ended");
        f.Frames(30);
        Assert.Equal(0f, rival.Transform.Yaw(), 1);
        Assert.Equal(0f, rival.Rider().Yaw(), 1);
    }

    [Fact]
    public void Every_side_volume_entry_draws_the_centre_swerve_side_from_the_seeded_random_numbers()
    {
        var f = RivalKit.Create(w =>
        {
            RivalKit.AddRival(w, "Red", new Vector3(5, 1, 50));
            RivalKit.AddBox(w, "Volume", Tags.LeftTrigger, new Vector3(5, 1, 50), VolumeSize, trigger: true);
        });
        var rival = f.Rival("Red");
        var volume = f.Context.World.FindByName("Volume")!;
        // A second generator with the same seed predicts each draw. The two stay in step only
        // while nothing else in the world draws from the context's generator and each entry draws
        // exactly once.
        var expected = new EngineRandom(f.Context.Random.Seed);
        Assert.Equal(50, rival.CenterDir);
        var seen = new List<int>();
        for (int entry = 0; entry < 16; entry++)
        {
            f.Steps(3);
            seen.Add(rival.CenterDir);
            Assert.Equal(expected.Range(0, 2) == 0 ? 50 : -50, rival.CenterDir);
            // Two steps with the volume off let the contact end, so switching it on again counts
            // as a new entry.
            volume.SetActive(false);
            f.Steps(2);
            volume.SetActive(true);
        }
        Assert.Contains(50, seen);
        Assert.Contains(-50, seen);
    }

    [Fact]
    public void A_centre_blocker_is_passed_on_the_side_drawn_last()
    {
        var f = RivalKit.Create(w =>
        {
            RivalKit.AddRival(w, "Red", new Vector3(5, 1, 50));
            RivalKit.AddBox(w, "Volume", Tags.RightTrigger, new Vector3(5, 1, 50), VolumeSize, trigger: true);
        });
        var rival = f.Rival("Red");
        var volume = f.Context.World.FindByName("Volume")!;
        // CenterDir starts at 50, so waiting for -50 ensures that the swerve below follows a drawn
        // side and not the initial value.
        while (rival.CenterDir != -50)
        {
            f.Steps(3);
            volume.SetActive(false);
            f.Steps(2);
            volume.SetActive(true);
        }
        volume.SetActive(false);
        // One second lets the last side turn and its swing back finish, so the cleared record
        // holds only the centre swerve.
        f.Frames(60);
        f.Rivals().Steps.Clear();
        // The front face is at z 69, 19 units ahead of the rival and within its 30-unit
        // look-ahead.
        var blocker = RivalKit.AddBox(f.Context.World, "Centre", Tags.CenterRoadBlocker, new Vector3(5, 1.5f, 70), new Vector3(4, 3, 2));
        f.Frames(30);
        Assert.Equal(-50f, f.Rivals().Steps.Min(s => s.Yaw), 0);
        Assert.True(blocker.ActiveSelf);
    }

    [Fact]
    public void A_side_volume_turns_the_rival_even_in_the_middle_of_a_swerve()
    {
        SceneObject volume = null!;
        var f = RivalKit.Create(w =>
        {
            RivalKit.AddRival(w, "Red", new Vector3(5, 1, 50));
            RivalKit.AddBox(w, "Ahead", Tags.LeftRoadBlocker, new Vector3(5, 1.5f, 71), new Vector3(4, 3, 2));
            volume = RivalKit.AddBox(w, "Volume", Tags.RightTrigger, new Vector3(5, 1, 50), VolumeSize, trigger: true);
            // Kept off until the swerve is under way; otherwise the side turn would come first.
            volume.SetActive(false);
        });
        var rival = f.Rival("Red");
        while (rival.stopAi) f.Step();
        f.Frames(6);
        Assert.True(rival.Transform.Yaw() > 5f, "swinging out towards 50");
        volume.SetActive(true);
        f.Frames(3);
        int drawn = rival.CenterDir;
        float body = 0, rider = 0;
        // The side turn starts over 0.1 s into the 0.4 s swerve and itself takes 0.3 s. The swing
        // back can cut it short, so the check accepts a peak from -20 to about -30.
        for (int i = 0; i < 20; i++)
        {
            f.Frames(1);
            body = MathF.Min(body, rival.Transform.Yaw());
            rider = MathF.Min(rider, rival.Rider().Yaw());
        }
        // The newer turn wins the pose until the swerve's own completion swings it back at 0.4 s.
        Assert.InRange(body, -30.5f, -20f);
        Assert.InRange(rider, -30.5f, -20f);
        Assert.Contains(drawn, new[] { 50, -50 });
    }

    /// <summary>
    /// Both kinds are thrown away from the wall, but only the first logs a line and ends facing
    /// backwards at 180 degrees; the second ends at 0.
    /// </summary>
    [Theory]
    [InlineData(Tags.LeftWall, false, 10f, "left rotate wall", 180f)]
    [InlineData(Tags.RightWall, false, -10f, "right rotate wall", 180f)]
    [InlineData(Tags.LeftWall, true, 10f, null, 0f)]
    [InlineData(Tags.RightWall, true, -10f, null, 0f)]
    public void A_wall_throws_the_rival_up_and_away_spinning_until_it_lands_and_Startplayer_turns_it(
        string tag, bool second, float sideways, string? line, float endYaw)
    {
        // Starts the rival on the side it is thrown from, so it flies across the road: a sideways
        // speed of 10 starts at x -10.
        float x = -sideways;
        SceneObject volume = null!;
        var f = RivalKit.Create(w =>
        {
            RivalKit.AddRival(w, "Red", new Vector3(x, 1, 100), second);
            volume = RivalKit.AddBox(w, "Wall volume", tag, new Vector3(x, 2, 100), new Vector3(2, 4, 6), trigger: true);
            volume.SetActive(false);
        });
        var rival = f.Rival("Red");
        f.Frames(30);
        volume.SetActive(true);
        while (rival.stopAi) f.Frames(1);
        f.Rivals().Steps.Clear();
        f.Step();
        // Rising at 30 against gravity 32, the rival is back at its starting height after 60 / 32
        // = 1.875 s, which sets the frame counts below.
        Assert.Equal(new Vector3(sideways, 30, 0), f.Rivals().Steps[0].Velocity);
        Assert.True(rival.Spinning);
        float yaw = rival.Transform.Yaw();
        f.Step();
        // DeltaAngle wraps at a full turn, so the 10 degrees a step read correctly even where the
        // yaw jumps from 180 to -180.
        Assert.Equal(10f, Euler.DeltaAngle(yaw, rival.Transform.Yaw()), 1);
        Assert.Equal(10f, Euler.DeltaAngle(rival.Transform.Yaw(), rival.Rider().Yaw()), 1);
        f.Frames(100);   // 1.7 s: still in the air
        Assert.True(rival.Spinning);
        Assert.False(rival.stopAi);
        f.Frames(20);    // landed at about 1.9 s; Startplayer at 2 s
        Assert.False(rival.Spinning);
        Assert.True(rival.stopAi);
        // Gives the turn begun by Startplayer time to reach its final yaw.
        f.Frames(40);
        Assert.Equal(0f, Euler.DeltaAngle(endYaw, rival.Transform.EulerAngles.Y), 1);
        Assert.Equal(0f, Euler.DeltaAngle(endYaw, rival.Rider().EulerAngles.Y), 1);
        var lines = f.Context.Memory.Lines.Select(l => l.Text).Where(t => t.Contains("rotate wall")).ToList();
        if (line is null) Assert.Empty(lines);
        else Assert.Equal(new[] { line }, lines);
    }

    [Fact]
    public void A_driven_rival_that_touches_a_wall_volume_on_the_ground_drives_on_at_100_and_keeps_spinning()
    {
        var f = RivalKit.Create(w =>
        {
            RivalKit.AddRival(w, "Red", new Vector3(-8, 1, 0), speed: 120);
            RivalKit.AddBox(w, "Wall volume", Tags.LeftWall, new Vector3(-8, 2, 60), new Vector3(2, 4, 4), trigger: true);
        }).Released();
        var rival = f.Rival("Red");
        while (rival.stopAi) f.Frames(1);
        f.Rivals().Steps.Clear();
        f.Frames(60);
        // The first recorded step is left out; from the next one the grounded drive has replaced
        // the throw, at 100 instead of the cruising 120.
        Assert.All(f.Rivals().Steps.Skip(1), s => Assert.Equal(new Vector3(0, 0, 100), s.Velocity));
        // Brings the total to 2.5 s. Startplayer has restored stopAi and the cruising speed, but
        // the rival never left the ground, so no new contact has ended the spin.
        f.Frames(90);   // past Startplayer at 2 s
        Assert.True(rival.stopAi);
        Assert.True(rival.Spinning, "only a new ground contact ends the spin");
        Assert.Equal(new Vector3(0, 0, 120), f.Rivals().Steps[^1].Velocity);
    }

    [Theory]
    [InlineData(false, "dance2")]
    [InlineData(true, "dance3")]
    public void At_the_finish_the_rival_stops_dances_and_spins_and_keeps_pushing_on(bool second, string dance)
    {
        var f = RivalKit.Create(w =>
        {
            RivalKit.AddRival(w, "Red", new Vector3(5, 1, 0), second, speed: 120);
            // A solid box, not a trigger, with its front face at z 40; this is what holds the
            // rival later.
            RivalKit.AddBox(w, "Finish", Tags.Finishcollider, new Vector3(5, 3, 41), new Vector3(8, 6, 2));
        }).Released();
        var rival = f.Rival("Red");
        var animator = rival.Get<AnimationController>()!.animator!;
        while (!rival.Spinning) f.Frames(1);
        Assert.Equal(dance, animator.TriggerHistory[^1]);
        Assert.Equal(1, f.Count(animator, dance));
        Assert.Equal(Vector3.Zero, rival.Body!.Velocity);
        // The finish contact clears OnGround and the velocity together; the continuing ground
        // contact sets OnGround again within three steps.
        Assert.False(rival.OnGround);
        float yaw = rival.Transform.Yaw();
        f.Steps(3);
        Assert.Equal(30f, Euler.DeltaAngle(yaw, rival.Transform.Yaw()), 1);
        Assert.True(rival.OnGround, "the ground contact goes on");
        Assert.Equal(new Vector3(0, 0, 120), f.Rivals().Steps[^1].Velocity);
        // A free rival would cover 120 units in this second, so staying near z 40 shows that it
        // pushes against the box without passing.
        f.Frames(60);
        Assert.InRange(rival.Transform.Position.Z, 38f, 40.2f);
    }
}
