/*
 * Builds the player's racer and a rival's with the same builder in one world and compares them,
 * then plays the fixture scenes. The first class gets both racers from one helper, checks the tag,
 * models and rider parts that set them apart, and runs the checks on the shared body over the pair
 * in a loop. The second class drives each named scene from a short input script and looks at the
 * scene name, the log, the player's distance and the probe afterwards.
 */
using System.Numerics;
using Downtrack.Content.Models;
using Downtrack.Content.Racers;
using Downtrack.Engine;
using Downtrack.Game;

using Downtrack.TestKit;

namespace Downtrack.Content.Tests;

/// <summary>The one racer builder: what the player's racer and a rival's share and where they differ.</summary>
public class RacerAssemblyTests
{
    private static (Racer Player, Racer Rival) BuildBoth()
    {
        // Both are filled inside the start callback, so the null-forgiving return relies on the
        // callback having run by the time Start returns.
        Racer? player = null, rival = null;
        TestHost.Start(w =>
        {
            var start = new Vector3(0, 1, 5);
            // The rider is an argument of AddBody, so it is built first; both calls get the same
            // start point, and the body's builder returns the finished Racer.
            player = RacerAssembly.AddBody(w, RacerKind.ForPlayer, start, RacerAssembly.AddRider(w, RacerKind.ForPlayer, start));
            var at = new Vector3(-6, 1, 5);
            rival = RacerAssembly.AddBody(w, RacerKind.ForRival(2, racer: 5), at, RacerAssembly.AddRider(w, RacerKind.ForRival(2, racer: 5), at));
        });
        return (player!, rival!);
    }

    [Fact]
    public void Player_and_rival_share_the_body_and_differ_in_tag_models_and_rider_parts()
    {
        var (player, rival) = BuildBoth();
        Assert.Equal((Tags.Player, Names.PlayerCharacter), (player.Body.Tag, player.Rider.Name));
        Assert.True(Tags.IsRival(rival.Body.Tag), rival.Body.Tag);
        Assert.Equal(RacerModels.Names, player.Models.Select(m => m.Name));
        Assert.Equal(new[] { RacerModels.Names[5] }, rival.Models.Select(m => m.Name));
        Assert.Equal(8, player.Rider.Transform.ChildCount);
        Assert.Equal(7, rival.Rider.Transform.ChildCount);
        // The order counts as well as the names: a rival's seven children must be the first seven
        // part names, in sequence.
        Assert.Equal(CharacterModel.PartNames.Take(7), Enumerable.Range(0, 7).Select(i => rival.Rider.Transform.GetChild(i).Object.Name));
        foreach (var racer in new[] { player, rival })
        {
            Assert.Same(racer.Rigidbody, racer.Body.Get<RigidBody>());
            Assert.True(racer.Rigidbody.ContinuousCollision);
            Assert.Equal(RacerAssembly.BodyRadius, racer.Body.Get<CylinderCollider>()!.Radius);
            Assert.Same(racer.Animator, racer.Animation.animator);
            Assert.Same(racer.Rider.Get<Animator>(), racer.Animator);
            Assert.NotNull(racer.Body.Get<RollingModel>());
            Assert.Equal(racer.Body.Transform.Position + new Vector3(0, PlayerCharacter.RideHeight, 0), racer.Rider.Transform.Position);
            Assert.False(racer.Dust.ActiveSelf);
        }
        Assert.True(player.Animation.isPlayer);
        Assert.False(rival.Animation.isPlayer);
    }
}

/// <summary>The fixture scenes a developer can open with --scene: each loads and plays without an error.</summary>
public class FixtureScenesTests
{
    [Theory]
    [InlineData("Fixture")]
    [InlineData("Fixture Walls")]
    [InlineData("Fixture Rivals")]
    [InlineData("Fixture Boost")]
    public void A_fixture_scene_plays_three_seconds_with_the_player_driving_and_no_error(string scene)
    {
        // The script holds from 0.3 to 2 seconds and the run goes on to 3, so the last second is
        // played with the hold released.
        var run = TestKit.TestHost.Game("0.3..2 hold", scene: scene).RunUntil(3);
        Assert.Equal(scene, run.Context.Scenes.ActiveName);
        Assert.DoesNotContain(run.Context.Memory.Lines, l => l.Level == LogLevel.Error);
        Assert.True(run.Context.World.FindByTag(Tags.Player)!.Transform.Position.Z > 40, "the player drove off");
        Assert.NotEmpty(run.Probe().Steps);
    }
}
