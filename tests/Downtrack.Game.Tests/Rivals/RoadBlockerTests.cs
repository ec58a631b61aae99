/*
 * Covers what happens when the player or a rival hits a road blocker. A side blocker throws the
 * player back and bursts, or just bursts if a rival reaches it first; a centre blocker throws the
 * player back but stays whole. HeldTowards starts the race with the input held so that the player
 * runs into the blocker, and UntilKnockedBack finds the hit. StopPlayerMOvement reads against its
 * name: true while the player drives, false while a knock-back suspends the drive.
 */
using System.Numerics;
using Downtrack.Engine;
using Downtrack.Game.Tests.Race;

namespace Downtrack.Game.Tests.Rivals;

public class RoadBlockerTests
{
    /// <summary>Far enough down the fixture's ground that a knock-back (175 units) stays on it.</summary>
    private const float BlockerZ = 200;

    private static RaceFixture HeldTowards(Action<World> build, bool withSounds = true)
    {
        var f = RivalKit.Create(build, withSounds).Released();
        f.Input.Held = true;
        return f;
    }

    /// <summary>Runs until the player's drive is suspended (a knock-back) or the step budget runs out.</summary>
    private static bool UntilKnockedBack(RaceFixture f, int steps = 300)
    {
        // The default 300 steps are 6 s; at the held speed of 150 a blocker 200 units away is
        // reached in about 1.3 s.
        for (int i = 0; i < steps; i++)
        {
            if (!f.Player.StopPlayerMOvement) return true;
            f.Step();
        }
        return false;
    }

    [Fact]
    public void A_side_blocker_knocks_the_player_back_for_half_a_second_and_bursts_into_falling_pieces()
    {
        var f = HeldTowards(w => RivalKit.AddBlocker(w, "Crates", Tags.LeftRoadBlocker, 0, BlockerZ));
        var blocker = f.Context.World.FindByName("Crates")!;
        // The pieces are the blocker's first three children, matching AddBlocker's default count.
        var pieces = Enumerable.Range(0, 3).Select(i => blocker.Transform.GetChild(i).Object.Get<RigidBody>()!).ToList();
        var piecesAt = pieces.Select(p => p.Transform.Position.Y).ToList();
        Assert.True(UntilKnockedBack(f));
        long hitStep = f.Context.Time.FixedStepCount;
        // The knock-back speed shows in the probe's record of the step after the hit.
        f.Step();
        var next = f.Probe.Steps[^1];
        Assert.Equal(new Vector3(0, 0, -350), next.Velocity);
        Assert.Equal(180f, next.Yaw, 1);
        Assert.Contains(f.Context.Memory.Lines, l => l.Text == Tags.Player);
        Assert.False(blocker.Get<MeshRenderer>()!.Enabled);
        Assert.False(blocker.Get<BoxCollider>()!.Enabled);
        Assert.All(pieces, p => Assert.False(p.IsKinematic));

        // Driven again 0.5 s (25 steps) after the hit, at the held speed.
        while (!f.Player.StopPlayerMOvement) f.Step();
        // At 350 units/s the 0.5 s carry the player 175 units back; one step of slack either way
        // covers where the timer falls between steps.
        Assert.InRange(f.Context.Time.FixedStepCount - hitStep, 24, 26);
        f.Step();
        Assert.Equal(150f, f.Probe.Steps[^1].Velocity.Z, 1);
        f.Frames(30);
        Assert.All(pieces.Select((p, i) => (p, i)), x => Assert.True(x.p.Transform.Position.Y < piecesAt[x.i] - 0.2f, "pieces fall"));
        Assert.Equal(1, f.Sounds("HitObstacleSound"));
    }

    [Fact]
    public void A_centre_blocker_knocks_the_player_back_at_every_contact_and_never_bursts()
    {
        var f = HeldTowards(w =>
        {
            RivalKit.AddBlocker(w, "CenterRoadBlocker 1", Tags.CenterRoadBlocker, 0, BlockerZ, width: 6);
            // The blocker spans x -3 to 3, so this rival in lane 2 drives into it as well and
            // shows that a rival's touch does not burst it.
            RivalKit.AddRival(w, "Red", new Vector3(2, 1, 150), speed: 60);
        });
        var blocker = f.Context.World.FindByName("CenterRoadBlocker 1")!;
        int knocks = 0;
        bool driving = true;
        for (int i = 0; i < 400; i++)
        {
            f.Step();
            // Counts only the change from driving to suspended, so a knock-back lasting some 25
            // steps counts once.
            if (driving && !f.Player.StopPlayerMOvement) knocks++;
            driving = f.Player.StopPlayerMOvement;
        }
        Assert.True(knocks >= 2, $"{knocks} knock-backs");
        Assert.Equal(knocks, f.Sounds("HitObstacleSound"));
        Assert.True(blocker.Get<BoxCollider>()!.Enabled);
        Assert.True(blocker.Get<MeshRenderer>()!.Enabled);
        // The rival drove into it and stands against it: nothing gave way.
        Assert.InRange(f.Rival("Red").Transform.Position.Z, BlockerZ - 3, BlockerZ - 0.9f);
        Assert.DoesNotContain(f.Context.Memory.Lines, l => l.Text == Tags.Player);
    }

    [Fact]
    public void A_side_blocker_a_rival_touched_first_bursts_without_a_knock_back_and_the_player_passes_where_it_stood()
    {
        var f = HeldTowards(w =>
        {
            RivalKit.AddRival(w, "Red", new Vector3(3, 1, 30), speed: 100);
            // Spanning x -2.5 to 5.5, the blocker covers both lanes. The rival has 30 units to go
            // at 100 and arrives after about 0.3 s, ahead of the player.
            RivalKit.AddBlocker(w, "Barrels", Tags.RightRoadBlocker, 1.5f, 60, width: 8);
        });
        var blocker = f.Context.World.FindByName("Barrels")!;
        bool everKnocked = false;
        for (int i = 0; i < 90; i++)
        {
            f.Step();
            // Latched at each step, because a knock-back lasts only about 25 of the 90 steps and
            // could be over by the end.
            everKnocked |= !f.Player.StopPlayerMOvement;
        }
        Assert.False(blocker.Get<BoxCollider>()!.Enabled);
        Assert.False(everKnocked);
        Assert.True(f.Body.Position.Z > 100, $"the player got through, at z {f.Body.Position.Z}");
        Assert.Equal(0, f.Sounds("HitObstacleSound"));
        Assert.DoesNotContain(f.Context.Memory.Lines, l => l.Text == Tags.Player);
    }

    [Fact]
    public void A_tag_that_only_contains_Player_is_not_knocked_back()
    {
        var f = HeldTowards(w => RivalKit.AddBlocker(w, "Crates", Tags.LeftRoadBlocker, 0, BlockerZ));
        // The blocker compares the whole tag, unlike the speed pad, which accepts a tag that
        // merely contains Player.
        f.Player.Object.Tag = "Player2";
        // Three seconds at 150 would cover 450 units, more than twice the way to the blocker.
        Assert.False(UntilKnockedBack(f, 150));
        Assert.True(f.Context.World.FindByName("Crates")!.Get<BoxCollider>()!.Enabled);
        Assert.Equal(0, f.Sounds("HitObstacleSound"));
    }

    [Fact]
    public void Without_a_sound_manager_a_hit_behaves_the_same_in_silence()
    {
        var f = HeldTowards(w => RivalKit.AddBlocker(w, "Crates", Tags.LeftRoadBlocker, 0, BlockerZ), withSounds: false);
        Assert.True(UntilKnockedBack(f));
        f.Step();
        Assert.Equal(new Vector3(0, 0, -350), f.Probe.Steps[^1].Velocity);
        Assert.False(f.Context.World.FindByName("Crates")!.Get<BoxCollider>()!.Enabled);
        Assert.Empty(((RecordingAudioBackend)f.Context.Audio.Backend).Played);
        // The missing manager must be handled without logging an error, not only without a sound.
        Assert.DoesNotContain(f.Context.Memory.Lines, l => l.Level == LogLevel.Error);
    }
}
