using System.Numerics;
using Downtrack.Content.Fixtures;
using Downtrack.Engine;

namespace Downtrack.Game.Tests.Race;

/// <summary>The composed race fixture: each part lands where it was asked for, and every racer has its own probe.</summary>
public class FixtureCompositionTests
{
    [Fact]
    public void A_rival_a_wall_volume_and_a_boost_compose_onto_the_race_and_each_racer_is_probed()
    {
        var f = RaceFixture.Compose(s => s
            .WithRival("Rival", new Vector3(-8, 1, 0), speed: 100)
            .WithTrigger(Tags.LeftWall, new Vector3(12, 3, 60), new Vector3(2, 6, 20))
            .WithBoost(new Vector3(0, 0.2f, 60))).Released();
        f.Frames(30);

        var rival = f.ProbeOf("Rival").Steps;
        Assert.NotEmpty(rival);
        Assert.Equal(100f, rival[^1].Velocity.Z, 1);   // the rival's probe sees the rival cruise at its own speed
        Assert.True(rival[^1].StopAi);
        Assert.Equal(50f, f.Probe.Steps[^1].Velocity.Z, 1);   // the player's, the player's slow drive (released, not held)
        Assert.True(f.Context.World.FindByName("leftwall volume")!.Get<BoxCollider>()!.IsTrigger);

        f.Frames(180);   // the slow player reaches the pad at z 60
        Assert.Contains(f.Probe.Steps, s => s.Velocity.Z == 600f);
    }

    [Fact]
    public void A_composed_fixture_plays_a_script_and_reports_in_one_call()
    {
        // Released at 0.5 s, held from 1 s: fast (150) ahead of the rival cruising at 100 in its lane.
        var report = TestHost.Start(new FixtureScene().WithRival("Rival", new Vector3(-8, 1, 0), speed: 100), "0.5 press\n0.6 release\n1..3 hold")
            .SampleEvery(0.5).RunUntil(3).Report();
        var racers = report.GetProperty("racers").EnumerateArray().ToDictionary(r => r.GetProperty("name").GetString()!);
        Assert.Equal(new[] { "Player", "Rival" }, racers.Keys.Order());
        double Z(System.Text.Json.JsonElement r) => r.GetProperty("position")[2].GetDouble();
        Assert.Equal(150, racers["Player"].GetProperty("velocity")[2].GetDouble(), 1);
        Assert.Equal(100, racers["Rival"].GetProperty("velocity")[2].GetDouble(), 1);
        Assert.True(Z(racers["Player"]) > Z(racers["Rival"]), $"player at z {Z(racers["Player"])}, rival at {Z(racers["Rival"])}");
        Assert.Equal(-8, racers["Rival"].GetProperty("position")[0].GetDouble(), 1);
        var samples = report.GetProperty("samples").EnumerateArray().ToList();
        Assert.Equal(7, samples.Count);   // the first frame, then 0.5, 1 ... 3 s
        Assert.True(samples.Select(s => s.GetProperty("player")[2].GetDouble()).Zip(samples.Skip(1).Select(s => s.GetProperty("player")[2].GetDouble()))
            .Skip(1).All(p => p.Second > p.First), "the player rolls on from sample to sample once released");
    }

    [Fact]
    public void Options_given_with_a_script_all_reach_the_host()
    {
        var sim = new AdSimulation { Fill = false };
        var sink = new MemoryLogSink();
        var run = TestHost.Start(new FixtureScene(), "1 press", new EngineOptions { DeveloperMode = true, Ads = sim, LogSinks = [sink], ScreenWidth = 640, ScreenHeight = 360 });
        run.RunUntil(1.5);
        Assert.True(run.Context.DeveloperMode);
        Assert.Same(sim, run.Context.Ads.Simulation);
        Assert.Contains(sink.Lines, l => l.Text.Contains("Scene loaded", StringComparison.Ordinal));
        Assert.Equal((640, 360), (run.Context.Input.ScreenWidth, run.Context.Input.ScreenHeight));
        Assert.True(run.Find<Player>().Animation!.go, "the script's press released the race");
    }
}
