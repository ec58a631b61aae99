using System.Text.Json;
using Downtrack.Content.Levels;
using Downtrack.Content.Tests.Finish;
using Downtrack.Engine;
using Downtrack.Game;
using Downtrack.TestKit;

namespace Downtrack.Content.Tests.Reporting;

/// <summary>
/// The report's racer entries on the short finish level (finish at z 400, four rivals): rotation, the visible rider
/// with its yaw and crown, and the player's racer model, at the end and in the samples.
/// </summary>
public class RacerEntriesTests
{
    private const string Held = "0.5..40 hold\n";
    private static readonly string PlayerBody = Content.Racers.RacerKind.ForPlayer.BodyName;

    private static TestRun Race(string script, float rivalSpeed, int racer, double seconds = 7)
    {
        var level = LevelFile.Parse(FinishRun.Level(rivalSpeed), "finish-test.json");
        return TestHost.Game(script, racer, level).SampleEvery(0.25).RunUntil(seconds);
    }

    private static IEnumerable<JsonElement> Racers(JsonElement report) => report.GetProperty("racers").EnumerateArray();

    private static JsonElement Named(IEnumerable<JsonElement> racers, string name) => racers.Single(r => r.GetProperty("name").GetString() == name);

    private static double[] Vector(JsonElement e) => e.EnumerateArray().Select(x => x.GetDouble()).ToArray();

    private static bool Crown(JsonElement racer) => racer.GetProperty("character").GetProperty("crown").GetBoolean();

    [Theory]
    [InlineData(100f, 0, true)]     // slow rivals: the player wins and wears the crown
    [InlineData(190f, 6, false)]    // fast rivals: the leading rival wears it
    public void The_crown_shows_on_the_winners_rider_only_from_the_finish(float rivalSpeed, int racer, bool playerWins)
    {
        var run = Race(Held, rivalSpeed, racer);
        var report = run.Report();
        var racers = Racers(report).ToList();
        Assert.Equal(5, racers.Count);

        var hud = run.World.FindByType<UIMANAGAER>()!;
        Assert.True(hud.Completed);
        string winner = playerWins ? PlayerBody
            : run.World.FindAllByType<RivalController>().Single(r => r.Rider!.Object.Name == hud.LeaderAtFinish).Object.Name;
        Assert.Equal(new[] { winner }, racers.Where(Crown).Select(r => r.GetProperty("name").GetString()));

        // The player's entry alone names its racer model.
        Assert.Equal(racer, Named(racers, PlayerBody).GetProperty("model").GetInt32());
        Assert.All(racers.Where(r => r.GetProperty("name").GetString() != PlayerBody), r => Assert.False(r.TryGetProperty("model", out _)));

        // No crown in any sample before the finish; the winner's in every one after it.
        var samples = report.GetProperty("samples").EnumerateArray().ToList();
        Assert.True(samples.Count >= 28, $"{samples.Count} samples");
        var crowned = samples.Select(s => Racers(s).Where(Crown).Select(r => r.GetProperty("name").GetString()).ToArray()).ToList();
        int first = crowned.FindIndex(c => c.Length > 0);
        Assert.True(first > 4, $"a crown already at sample {first}");
        Assert.All(crowned.Skip(first), c => Assert.Equal(new[] { winner }, c));
        Assert.All(samples, s => Assert.Equal(racer, Named(Racers(s), PlayerBody).GetProperty("model").GetInt32()));
    }

    [Fact]
    public void Every_rider_rides_above_its_body_and_a_steer_shows_in_both_rotations()
    {
        var run = Race(Held + "1.5..1.8 drag 3\n", 100f, 2, seconds: 2.5);
        var samples = run.Report().GetProperty("samples").EnumerateArray().ToList();
        foreach (var s in samples)
            foreach (var r in Racers(s))
            {
                var body = Vector(r.GetProperty("position"));
                var rider = Vector(r.GetProperty("character").GetProperty("position"));
                Assert.Equal(body[0], rider[0], 3);
                Assert.Equal(body[1] + PlayerCharacter.RideHeight, rider[1], 3);
                Assert.Equal(body[2], rider[2], 3);
                Assert.Equal(3, Vector(r.GetProperty("rotation")).Length);
            }

        double BodyYaw(JsonElement s) => Named(Racers(s), PlayerBody).GetProperty("rotation")[1].GetDouble();
        double RiderYaw(JsonElement s) => Named(Racers(s), PlayerBody).GetProperty("character").GetProperty("yaw").GetDouble();
        var before = samples.Single(s => s.GetProperty("t").GetDouble() == 1.25);
        var during = samples.Single(s => s.GetProperty("t").GetDouble() == 1.75);
        Assert.Equal(Player.RestingYaw, BodyYaw(before), 1);
        Assert.Equal(PlayerCharacter.FacingYaw, RiderYaw(before), 1);
        // The rider turns with the drag three times as strongly as the body.
        double bodyTurn = Math.Abs(BodyYaw(during) - Player.RestingYaw), riderTurn = Math.Abs(RiderYaw(during) - PlayerCharacter.FacingYaw);
        Assert.True(bodyTurn > 1, $"body yaw {BodyYaw(during)} while steering");
        Assert.True(riderTurn > 2 * bodyTurn, $"rider yaw {RiderYaw(during)}, body yaw {BodyYaw(during)} while steering");
        Assert.All(Racers(during).Where(r => r.GetProperty("name").GetString() != PlayerBody),
            r => Assert.Equal(0, r.GetProperty("rotation")[1].GetDouble(), 1));   // the rivals keep straight on
    }
}
