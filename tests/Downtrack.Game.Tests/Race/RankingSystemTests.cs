/*
 * Places racers along z, each with its own RankingSystem, and checks the order those components
 * produce. The order is sorted anew each frame from the current positions, so a test moves a
 * racer, runs one frame and reads the names back.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game.Tests.Race;

public class RankingSystemTests
{
    /// <summary>
    /// The index in zs fixes both creation order and name: index i becomes "Rival i+1", except
    /// PlayerEntry, which gets the player character's name.
    /// </summary>
    private static (HeadlessHost Host, SceneObject[] Racers) Field(params float[] zs)
    {
        var racers = new SceneObject[zs.Length];
        var host = Hosts.Start(w =>
        {
            for (int i = 0; i < zs.Length; i++)
            {
                racers[i] = w.Create(i == RankingSystem.PlayerEntry ? Names.PlayerCharacter : $"Rival {i + 1}");
                racers[i].Transform.Position = new Vector3(0, 0, zs[i]);
                racers[i].Add(new RankingSystem());
            }
        });
        return (host, racers);
    }

    private static string[] Order(RankingSystem r) => r.rankingSystems.Select(s => s.Object.Name).ToArray();

    [Fact]
    public void Every_ranking_lists_the_scene_in_lookup_order_then_sorts_by_distance_leader_first()
    {
        var (host, racers) = Field(10, 50, 30, 20, 40);
        var ranking = racers[2].Get<RankingSystem>()!;
        // The unsorted list is already complete before the first frame; only the sorted one needs
        // a frame.
        Assert.Equal(racers.Select(r => r.Get<RankingSystem>()), ranking.defaultstates);
        Assert.Same(racers[RankingSystem.PlayerEntry].Get<RankingSystem>(), ranking.defaultstates[RankingSystem.PlayerEntry]);
        host.RunFrames(1);
        Assert.Equal(new[] { "Rival 2", Names.PlayerCharacter, "Rival 3", "Rival 4", "Rival 1" }, Order(ranking));
        racers[0].Transform.Position = new Vector3(0, 0, 99);
        host.RunFrames(1);
        Assert.Equal("Rival 1", Order(ranking)[0]);
        Assert.Equal(Order(ranking), Order(racers[4].Get<RankingSystem>()!));
    }

    [Fact]
    public void Racers_at_exactly_the_same_distance_swap_places_every_frame()
    {
        // Rivals 2 and 3 tie at 20. The pair changes places each frame, so the first and third
        // frames agree and the second is reversed.
        var (host, racers) = Field(10, 20, 20, 5, 1);
        var ranking = racers[0].Get<RankingSystem>()!;
        host.RunFrames(1);
        var first = Order(ranking).Take(2).ToArray();
        host.RunFrames(1);
        var second = Order(ranking).Take(2).ToArray();
        host.RunFrames(1);
        // Both sides are sorted by name because which of the tied racers leads first is left open.
        Assert.Equal(new[] { "Rival 2", "Rival 3" }.OrderBy(x => x), first.OrderBy(x => x));
        Assert.Equal(first.Reverse(), second);
        Assert.Equal(first, Order(ranking).Take(2));
    }
}
