using System.Numerics;
using Downtrack.Engine;
using Downtrack.Game.Tests.Race;

namespace Downtrack.Game.Tests.Rivals;

public class RivalLookAheadTests
{
    /// <summary>The widest yaw body and rider reach over the next 0.45 s.</summary>
    private static (float Body, float Rider) WidestSwing(RaceFixture f, RivalController rival)
    {
        float body = 0, rider = 0;
        for (int i = 0; i < 27; i++)
        {
            f.Frames(1);
            if (MathF.Abs(rival.Transform.Yaw()) > MathF.Abs(body)) body = rival.Transform.Yaw();
            if (MathF.Abs(rival.Rider().Yaw()) > MathF.Abs(rider)) rider = rival.Rider().Yaw();
        }
        return (body, rider);
    }

    // Standing rivals (before the first press) still look ahead and swing.
    [Theory]
    [InlineData(Tags.LeftRoadBlocker, 29.9f, false, 50f)]
    [InlineData(Tags.LeftRoadBlocker, 30f, false, 0f)]
    [InlineData(Tags.LeftRoadBlocker, 12f, true, 50f)]
    [InlineData(Tags.RightRoadBlocker, 29.9f, false, -50f)]
    [InlineData(Tags.RightRoadBlocker, 31f, true, 0f)]
    [InlineData(Tags.CenterRoadBlocker, 20f, false, 50f)]   // before any side volume
    [InlineData(Tags.CenterRoadBlocker, 20f, true, 50f)]
    [InlineData("Untagged", 10f, false, 0f)]
    [InlineData(Tags.Ground, 10f, true, 0f)]
    public void A_blocker_tag_seen_within_30_units_swings_body_and_rider(string tag, float distance, bool second, float yaw)
    {
        var f = RivalKit.Create(w =>
        {
            RivalKit.AddRival(w, "Red", new Vector3(5, 1, 0), second);
            RivalKit.AddBox(w, "Ahead", tag, new Vector3(5, 1.5f, distance + 1), new Vector3(4, 3, 2));
        });
        var rival = f.Rival("Red");
        var (body, rider) = WidestSwing(f, rival);
        Assert.Equal(yaw, body, 0);
        Assert.Equal(yaw, rider, 0);
        Assert.Equal(0f, rival.Transform.Position.Z, 2);
    }

    [Fact]
    public void A_racer_in_front_hides_a_blocker_behind_it()
    {
        var f = RivalKit.Create(w =>
        {
            RivalKit.AddRival(w, "Rear", new Vector3(5, 1, 0));
            RivalKit.AddRival(w, "Front", new Vector3(5, 1, 10));
            RivalKit.AddBox(w, "Ahead", Tags.LeftRoadBlocker, new Vector3(5, 1.5f, 21), new Vector3(4, 3, 2));
        });
        WidestSwing(f, f.Rival("Rear"));
        Assert.All(f.Rivals().Of("Rear"), s => Assert.True(s.StopAi && MathF.Abs(s.Yaw) < 0.01f));
        Assert.Contains(f.Rivals().Of("Front"), s => !s.StopAi);
    }

    // The look-ahead passes through trigger volumes (the physics layer's default for ray casts): coins and the
    // side volumes lie on the road in front of blockers, and a rival that saw them first would never swerve.
    // A trigger carrying a blocker's tag is passed through just the same.
    [Theory]
    [InlineData("Untagged", Tags.LeftRoadBlocker, 50f)]
    [InlineData(Tags.LeftTrigger, Tags.RightRoadBlocker, -50f)]
    [InlineData(Tags.LeftRoadBlocker, "Untagged", 0f)]
    public void Trigger_volumes_ahead_neither_hide_a_blocker_nor_count_as_one(string volumeTag, string behindTag, float yaw)
    {
        var f = RivalKit.Create(w =>
        {
            RivalKit.AddRival(w, "Red", new Vector3(5, 1, 0));
            RivalKit.AddBox(w, "Coin-like volume", volumeTag, new Vector3(5, 1.5f, 8), new Vector3(3, 3, 2), trigger: true);
            RivalKit.AddBox(w, "Behind", behindTag, new Vector3(5, 1.5f, 21), new Vector3(4, 3, 2));
        });
        var (body, rider) = WidestSwing(f, f.Rival("Red"));
        Assert.Equal(yaw, body, 0);
        Assert.Equal(yaw, rider, 0);
    }

    [Fact]
    public void A_swerve_drives_at_100_then_back_to_cruising_and_the_rival_faces_the_track_after_0_8_s()
    {
        var f = RivalKit.Create(w =>
        {
            RivalKit.AddRival(w, "Red", new Vector3(5, 1, 0), speed: 150);
            RivalKit.AddBox(w, "Ahead", Tags.RightRoadBlocker, new Vector3(5, 1.5f, 81), new Vector3(4, 3, 2));
        }).Released();
        var rival = f.Rival("Red");
        while (rival.stopAi) f.Step();
        long swerveStep = f.Context.Time.FixedStepCount;
        // The blocker goes (as a burst one would), so the swing back is not followed by another swerve.
        f.Context.World.FindByName("Ahead")!.Get<BoxCollider>()!.Enabled = false;
        f.Frames(60);
        var after = f.Rivals().Of("Red").Where(s => s.Step > swerveStep).ToList();
        // 0.4 s at 0.02 s a step: the swerve's own rotation ends in the 20th step after it began.
        Assert.All(after.Take(19), s => Assert.Equal(new Vector3(0, 0, 100), s.Velocity));
        Assert.All(after.Skip(21), s => Assert.Equal(new Vector3(0, 0, 150), s.Velocity));
        Assert.Equal(-50f, after.Min(s => s.Yaw), 0);
        Assert.Equal(0f, rival.Transform.Yaw(), 1);
        Assert.Equal(0f, rival.Rider().Yaw(), 1);
        Assert.Equal(5f, rival.Transform.Position.X, 2);
    }

    [Fact]
    public void A_blocker_still_seen_after_the_swing_out_starts_the_next_swerve_at_once()
    {
        var f = RivalKit.Create(w =>
        {
            RivalKit.AddRival(w, "Red", new Vector3(5, 1, 0));
            RivalKit.AddBox(w, "Ahead", Tags.LeftRoadBlocker, new Vector3(5, 1.5f, 11), new Vector3(4, 3, 2));
        });
        f.Frames(60);
        var steps = f.Rivals().Of("Red").ToList();
        int first = steps.FindIndex(s => !s.StopAi);
        int back = steps.FindIndex(first, s => s.StopAi);
        // Cleared again at the very step after SetDefaultrotation set it, while the swing back is still running.
        Assert.True(back < 0 || !steps[back + 1].StopAi, "the next swerve starts in the step after the swing back begins");
        Assert.True(steps.Count(s => !s.StopAi) > steps.Count * 0.8);
    }
}
