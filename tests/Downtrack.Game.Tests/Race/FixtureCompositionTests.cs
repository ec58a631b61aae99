using System.Numerics;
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
}
