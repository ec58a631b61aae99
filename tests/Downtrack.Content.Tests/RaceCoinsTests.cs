/*
 * Plays the first level headless and checks its coins three ways: where they are laid, what the
 * player's picks do, and what happens when rivals run through them. Expected places come from the
 * level's own coin lines and arcs, expanded by CoinBuilder, and the live COINS objects are
 * compared with them. The longer runs look at the world after each frame and note when a coin or
 * sparkle first changes state, then hold those notes against the static counters, the HUD text and
 * the recorded sounds. The wallet must be set after the run is created and before its first frame.
 */
using Downtrack.Content.Effects;
using System.Numerics;
using Downtrack.Content.Levels;
using Downtrack.Content.Tracks;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Tests;

/// <summary>The coins of the first level in the real race.</summary>
public class RaceCoinsTests
{
    /// <summary>
    /// Lines come first, then arcs. The sequence is lazy, so each enumeration runs the builder
    /// again on the level data.
    /// </summary>
    private static IEnumerable<Vector3> LevelCoins(LevelData level) =>
        level.CoinLines.SelectMany(CoinBuilder.Line).Concat(level.CoinArcs.SelectMany(CoinBuilder.Arc));

    [Fact]
    public void The_first_level_lays_a_few_hundred_still_spinning_coins_in_lines_and_arcs()
    {
        var level = LevelCatalog.ForIndex(0);
        Assert.NotEmpty(level.CoinLines);
        Assert.NotEmpty(level.CoinArcs);
        // No input is given, so at 0.1 s the racer has not set off and the full set of coins is
        // still there to count.
        var run = RaceRun.Start().RunUntil(0.1);
        var coins = run.Context.World.FindAllByType<COINS>();
        Assert.InRange(coins.Count, 200, 600);
        Assert.Equal(LevelCoins(level).Count(), coins.Count);
        // The world need not list coins in the order the level lays them, so both sides are sorted
        // by Z, then X, before their positions are compared exactly.
        Assert.Equal(LevelCoins(level).OrderBy(p => p.Z).ThenBy(p => p.X), coins.Select(c => c.Transform.Position).OrderBy(p => p.Z).ThenBy(p => p.X));
        foreach (var c in coins)
        {
            Assert.True(c.Get<SphereCollider>() is { IsTrigger: true });
            Assert.Null(c.Get<Engine.RigidBody>());
            Assert.True(c.Get<MeshRenderer>()!.SpinSpeed > 0);
        }
        // the arcs rise off the road
        Assert.Contains(coins, c => c.Transform.Position.Y > 4);
    }

    [Fact]
    public void Holding_down_the_centre_picks_every_centre_coin_passed_each_gone_a_second_after_its_fly_off()
    {
        const int wallet = 250;
        var run = RaceRun.Start("0.5..14 hold");
        // The HUD starts its running total from the wallet on its first frame.
        run.Context.Settings.SetInt(ProgressKeys.TotalCoins, wallet);
        var flyOff = new Dictionary<COINS, double>();
        var removed = new Dictionary<COINS, double>();
        List<COINS>? all = null;
        run.Watch(14, r =>
        {
            // Listed once, on the first watched frame, so that coins destroyed later can still be
            // asked whether they are gone.
            all ??= r.Context.World.FindAllByType<COINS>();
            double now = r.Context.Time.ScaledTotal;
            foreach (var c in all)
            {
                // The flag can stay set for many frames; ContainsKey keeps the time of the first
                // one.
                if (c.moveToCoinTarget && !flyOff.ContainsKey(c)) flyOff[c] = now;
                if (c.Object.IsDestroyed && !removed.ContainsKey(c)) removed[c] = now;
            }
        });
        float reached = run.Position.Z;
        // Centre coins have X exactly 0. The 5-unit margin leaves out coins the racer is only just
        // reaching: at z 1900, those below 1895 count.
        int expected = LevelCoins(LevelCatalog.ForIndex(0)).Count(p => p.X == 0 && p.Z < reached - 5);
        Assert.True(expected > 50, $"{expected} centre coins before z {reached}");

        // CoinCounting holds the picks alone, while UIMANAGAER.coin runs on from the wallet: 60
        // picks would read 60 and 310.
        Assert.Equal(expected, COINS.CoinCounting);
        Assert.Equal(wallet + expected, UIMANAGAER.coin);
        Assert.Equal((wallet + expected).ToString(), run.Context.World.FindByType<UIMANAGAER>()!.Coinstext!.Text);
        Assert.Equal(expected, ((RecordingAudioBackend)run.Context.Audio.Backend).CountStarts("Coincollect"));
        // every coin that flew off was removed a second later (within a frame); none of the others was picked
        Assert.Equal(expected, flyOff.Count(f => f.Value < 13));
        // Coins are timed only if they flew off before 13 s, since a later one might not be gone
        // when the run ends at 14. A coin without a removal time makes the lookup throw, which
        // fails the test as well.
        var odd = flyOff.Where(f => f.Value < 13 && Math.Abs(removed[f.Key] - f.Value - 1) > 0.02).Select(f => $"{f.Key.Object.Name} {f.Value:F3} {removed[f.Key] - f.Value:F3}").ToList();
        Assert.True(odd.Count == 0, string.Join("; ", odd));
        // every sparkle shown was one of those the scene made ahead of play, handed out again and again
        Assert.Equal(RaceEffects.CoinSparklesAtOnce, run.Context.World.Objects.Count(o => o.Name == RaceEffects.CoinSparkle.Name));
    }

    [Fact]
    public void A_pick_up_sparkle_keeps_most_of_the_racers_speed_so_it_shows_round_the_racer()
    {
        var run = RaceRun.Start("0.5..3 hold");
        List<(int Particles, float Carried, float Racer)>? seen = null;
        run.Watch(3, r =>
        {
            if (seen is not null) return;
            var emitters = new List<ParticleEmitter>();
            foreach (var o in r.Context.World.Objects)
                if (o.Name == RaceEffects.CoinSparkle.Name && o.ActiveInHierarchy) o.GetAllInChildren(emitters);
            // the frame after the pick-up, once the burst is out
            if (emitters.Count == 0 || emitters[0].Count == 0) return;
            float racer = r.Body.Get<Engine.RigidBody>()!.Velocity.Z;
            // ToList takes the figures now; read after the run, the emitters would show a later
            // state.
            seen = emitters.Select(e => (e.Count, e.CarriedVelocity.Z, racer)).ToList();
        });
        Assert.NotNull(seen);
        Assert.Equal(2, seen!.Count);   // the burst and the glints
        foreach (var (particles, carried, racer) in seen)
        {
            // Above 50 the racer is faster than its slow speed, so the ratio below means
            // something: at 150, the carried speed must lie between 120 and 150.
            Assert.True(racer > 50, $"racer at {racer}");
            Assert.True(particles > 0);
            Assert.InRange(carried, racer * 0.8f, racer);
        }
    }

    [Fact]
    public void The_rivals_running_through_the_level_coins_only_make_them_sparkle()
    {
        const int wallet = 40;
        // The player is held down the centre lane (the race starts with the first hold); the rivals run the side
        // lanes, through their coins.
        var run = RaceRun.StartFull("0.5..12 hold");
        run.Context.Settings.SetInt(ProgressKeys.TotalCoins, wallet);
        List<COINS>? all = null;
        Dictionary<COINS, Vector3>? places = null;
        var sparkled = new HashSet<COINS>();
        var taken = new HashSet<COINS>();
        // Sparkles already active when last looked at, so that a hand-out shows up as a change
        // from inactive to active.
        var wasLive = new HashSet<SceneObject>();
        run.Watch(12, r =>
        {
            all ??= r.Context.World.FindAllByType<COINS>();
            // Taken on the first frame, because a picked coin leaves its place and could no longer
            // be matched to its sparkle.
            places ??= all.ToDictionary(c => c, c => c.Transform.Position);
            foreach (var c in all)
                if (c.moveToPlayer || c.moveToCoinTarget) taken.Add(c);
            foreach (var o in r.Context.World.Objects)
            {
                if (o.Name != RaceEffects.CoinSparkle.Name) continue;
                // Forgetting an inactive sparkle lets its next use count as new; Add below returns
                // true only on the first frame of a use.
                if (!o.ActiveInHierarchy) { wasLive.Remove(o); continue; }
                // a sparkle just handed out stands where its coin is
                if (wasLive.Add(o)) sparkled.UnionWith(all.Where(c => Vector3.Distance(places[c], o.Transform.Position) < 0.01f));
            }
        });
        // The player keeps to X = 0, so a sparkle at a coin with another X is a rival's. Requiring
        // five of them keeps the loop at the end from passing on an empty list.
        var byRivals = sparkled.Where(c => places![c].X != 0).ToList();
        Assert.True(byRivals.Count >= 5, $"the rivals went through {byRivals.Count} side-lane coins");
        Assert.All(taken, c => Assert.Equal(0f, places![c].X));      // the player took centre coins only
        Assert.NotEmpty(taken);
        // only the player's coins count
        Assert.Equal(taken.Count, COINS.CoinCounting);
        Assert.Equal(wallet + taken.Count, UIMANAGAER.coin);
        Assert.Equal((wallet + taken.Count).ToString(), run.Context.World.FindByType<UIMANAGAER>()!.Coinstext!.Text);
        Assert.Equal(taken.Count, ((RecordingAudioBackend)run.Context.Audio.Backend).CountStarts("Coincollect"));
        foreach (var c in byRivals)
        {
            Assert.False(c.moveToPlayer || c.moveToCoinTarget, c.Object.Name);
            Assert.Equal(places![c], c.Transform.Position);
        }
    }
}
