using Downtrack.Reliability;
using Xunit.Abstractions;

namespace Downtrack.Content.Tests.Reliability;

/// <summary>Seeded random-input races: no exception, no position that is not a number, every exit from the band restarts.</summary>
public sealed class RandomRaceTests(ITestOutputHelper output)
{
    [Fact]
    public void Two_dozen_seeded_random_races_hold_up()
    {
        int exits = 0, restarts = 0;
        for (int seed = 1; seed <= 24; seed++)
        {
            var v = RandomRace.Run(seed, seconds: 12);
            Assert.True(v.Failure is null, $"seed {seed}: {v.Failure}\nscript:\n{v.Script}");
            exits += v.BandExits;
            restarts += v.Restarts;
        }
        output.WriteLine($"24 races: {exits} band exits, {restarts} restarts");
        Assert.True(exits > 0, "no race left the band: the scripts do not reach the restart path");
        Assert.Equal(exits, restarts);
    }
}
