/*
 * Checks the star effects in two settings: as the race HUD carries them, stepping through every
 * member of the five sets, and in a fixture scene where key presses choose how many stars are
 * revealed. Both tests reach the current star controller through a static field, so the host must
 * have run before they read it.
 */
using Downtrack.Engine;
using Downtrack.Game;
using Downtrack.TestKit;

namespace Downtrack.Content.Tests;

/// <summary>The star stage the race HUD carries, and its fixture scene.</summary>
public class StarStageTests
{
    [Fact]
    public void The_race_hud_carries_five_star_sets_of_three_stars_each_tagged_as_effects()
    {
        var run = RaceRun.Start().RunUntil(0.1);
        var vfx = vfxController.instance!;
        Assert.Equal("RaceHUD", vfx.Object.Transform.Parent!.Object.Name);
        Assert.True(vfx.starFx01Prefabs.Length >= 7);
        var sets = new[] { vfx.starFx01Prefabs, vfx.starFx02Prefabs, vfx.starFx03Prefabs, vfx.starFx04Prefabs, vfx.starFx05Prefabs };
        Assert.All(sets, set => Assert.NotEmpty(set));
        Assert.Null(vfx.bgFxPrefabs[0]);
        Assert.True(vfx.bgFxPrefabs.Length > 1);

        // every member plays, replaces the last and brings three hidden stars under a controller
        for (int image = 0; image < sets.Length; image++)
            for (int member = 0; member < sets[image].Length; member++)
            {
                // The image selects the set and must be assigned first, since ChangedStarFX
                // receives only the member.
                vfx.currentStarImage = image;
                vfx.ChangedStarFX(member);
                run.Host.RunFrames(1);
                var effects = new List<SceneObject>();
                run.Context.World.FindAllByTag(Tags.Effects, effects);
                // The count must stay at two for every member, which shows that the previous
                // effect is gone and not piled up.
                Assert.Equal(2, effects.Count);
                var stars = starFxController.myStarFxController!;
                Assert.Equal(3, stars.starFX.Length);
                Assert.All(stars.starFX, s => Assert.False(s!.ActiveSelf));
                Assert.Equal(Tags.Effects, stars.Object.Tag);
            }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(2)]
    [InlineData(0)]
    public void The_fixture_scene_reveals_the_stars_asked_for(int wanted)
    {
        // Three stars is the starting choice and each Left takes one away: one press gives 2,
        // three give 0.
        var script = wanted switch { 2 => "0.2 key Left", 0 => "0.2 key Left\n0.3 key Left\n0.4 key Left", _ => "" };
        var host = TestHost.Game(script, scene: Scenes.StarRevealScene.Name).Host;
        host.RunSeconds(3);
        var stars = starFxController.myStarFxController!;
        // The count below is final only once the reveal has ended.
        Assert.True(stars.isEnd);
        Assert.Equal(wanted, stars.starFX.Count(s => s!.ActiveSelf));
    }
}
