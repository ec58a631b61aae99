/*
 * Checks vfxController, which puts out star and background effects, and starFxController, which
 * reveals the stars of one effect in turn. Each test builds a StarRig, chooses a level, set,
 * member or background, and then either lists the effects in the world or times the reveal with
 * RunReveal. The star controller is reached through the static
 * starFxController.myStarFxController, so rig.Controller means whichever one was last published
 * there.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game.Tests.Progress;

public class StarEffectTests
{
    /// <summary>
    /// Stars appear on frame boundaries, so the timing checks allow up to one and a half frames of
    /// lateness.
    /// </summary>
    private const double Frame = 1.0 / 60;

    [Fact]
    public void The_controller_starts_on_background_1_and_member_6_of_the_first_set_for_three_stars()
    {
        var rig = StarRig.Create();
        var vfx = rig.Vfx;
        Assert.Same(vfx, vfxController.instance);
        Assert.Equal((0, 6, 3, 1), (vfx.currentStarImage, vfx.currentStarFx, vfx.currentLevel, vfx.currentBgFx));

        vfx.PlayStarFX();
        var stars = rig.Effect("Set 0 star 6")!;
        var bg = rig.Effect("Bg 1")!;
        Assert.Equal(StarRig.StarAnchor, stars.Transform.Position);
        Assert.Equal(vfx.starposition!.Transform.Rotation, stars.Transform.Rotation);
        Assert.Equal(StarRig.BgAnchor, bg.Transform.Position);
        Assert.Equal(vfx.Bgpos!.Transform.Rotation, bg.Transform.Rotation);
        Assert.Same(stars.Get<starFxController>(), starFxController.myStarFxController);
        // The effect takes its number of stars from currentLevel, which is 3 at the start.
        Assert.Equal(3, rig.Controller.ea);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(2)]
    [InlineData(0)]
    public void A_level_of_n_reveals_n_stars_a_delay_apart_and_ends_one_delay_after_the_last(int level)
    {
        var rig = StarRig.Create();
        // Changing the level also plays the effect, which is why the reveal can be timed without a
        // PlayStarFX call.
        rig.Vfx.ChangedLevel(level);
        var (finished, shownAt) = rig.RunReveal();

        Assert.Equal(level, shownAt.Count);
        // With a delay of 0.5 s, level 3 shows its stars at 0.5, 1.0 and 1.5 and finishes at 2.0,
        // while level 0 shows none and finishes at 0.5.
        for (int i = 0; i < level; i++) Assert.InRange(shownAt[i], (i + 1) * StarRig.Delay - 1e-6, (i + 1) * StarRig.Delay + 1.5 * Frame);
        Assert.InRange(finished, (level + 1) * StarRig.Delay - 1e-6, (level + 1) * StarRig.Delay + 1.5 * Frame);
        Assert.Equal(level, rig.Shown);
        for (int i = 0; i < 3; i++) Assert.Equal(i < level, rig.Controller.starFX[i]!.ActiveSelf);
        Assert.Equal(0, rig.Controller.currentEa);
    }

    [Fact]
    public void At_time_scale_0_the_reveal_holds_and_goes_on_when_time_runs_again()
    {
        var rig = StarRig.Create();
        rig.Vfx.ChangedLevel(3);
        // Forty frames are about 0.67 s, between the first star at 0.5 and the second at 1.0.
        rig.Host.RunFrames(40);               // the first star is out
        Assert.Equal(1, rig.Shown);
        rig.Context.Time.TimeScale = 0;
        // At normal speed these 600 frames would be ten seconds, far longer than the whole reveal.
        rig.Host.RunFrames(600);
        Assert.Equal(1, rig.Shown);
        Assert.False(rig.Controller.isEnd);
        rig.Context.Time.TimeScale = 1;
        // The timing starts in the middle of the reveal here, so only the fact that it finished is
        // checked, not when.
        var (finished, _) = rig.RunReveal();
        Assert.False(double.IsNaN(finished));
        Assert.Equal(3, rig.Shown);
    }

    [Fact]
    public void The_down_arrow_hides_the_stars_and_plays_the_reveal_again()
    {
        var rig = StarRig.Create();
        rig.Vfx.ChangedLevel(2);
        rig.RunReveal();
        Assert.Equal(2, rig.Shown);
        rig.Input.KeysDown = Key.Down;
        rig.Host.RunFrames(1);
        Assert.Equal(0, rig.Shown);
        Assert.False(rig.Controller.isEnd);
        var (finished, shownAt) = rig.RunReveal();
        Assert.Equal(2, shownAt.Count);
        // The time counts from the replay: two stars and one closing delay make 3 * 0.5 = 1.5 s.
        Assert.InRange(finished, 3 * StarRig.Delay - 1e-6, 3 * StarRig.Delay + 1.5 * Frame);
    }

    [Fact]
    public void A_second_play_replaces_every_effect_instead_of_adding_to_them()
    {
        var rig = StarRig.Create();
        rig.Vfx.PlayStarFX();
        rig.Host.RunFrames(1);
        var first = rig.Effects();
        rig.Vfx.ChangedStarFX(2);
        Assert.Equal(new[] { "Bg 1", "Set 0 star 6" }, first.Select(o => o.Name).OrderBy(n => n));
        // The replaced effects are listed in DesStarFxObjs right after the change and are
        // destroyed by the end of the next frame. Both sides are sorted by Order because the
        // sequence of the list does not matter here.
        Assert.Equal(first.OrderBy(o => o.Order), rig.Vfx.DesStarFxObjs.OrderBy(o => o.Order));
        rig.Host.RunFrames(1);
        Assert.All(first, o => Assert.True(o.IsDestroyed));
        Assert.Equal(new[] { "Bg 1", "Set 0 star 2" }, rig.Effects().Select(o => o.Name).OrderBy(n => n));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Sets_1_to_4_play_at_their_templates_own_place(int set)
    {
        var rig = StarRig.Create();
        // The rig gives sets 1 to 4 a single member, so the starting choice of 6 has to become 0
        // before the set is changed.
        rig.Vfx.currentStarFx = 0;
        rig.Vfx.currentLevel = 1;
        rig.Vfx.ChangedStarImage(set);
        var stars = rig.Effect($"Set {set} star 0")!;
        Assert.Equal(StarRig.OwnPlace(set), stars.Transform.Position);
        // The anchors are turned by 0.2 radians, so an unrotated effect shows that no anchor's
        // pose was used.
        Assert.Equal(Quaternion.Identity, stars.Transform.Rotation);
        Assert.Equal(1, rig.Controller.ea);
    }

    [Fact]
    public void No_background_for_0_and_for_a_set_outside_0_to_4_only_the_old_effects_go_and_the_background_plays()
    {
        var rig = StarRig.Create();
        rig.Vfx.ChangedBgFx(0);
        rig.Host.RunFrames(1);
        Assert.Equal(new[] { "Set 0 star 6" }, rig.Effects().Select(o => o.Name));
        var last = rig.Controller;

        rig.Vfx.currentBgFx = 2;
        rig.Vfx.currentLevel = 1;
        // The rig and the controller have sets 0 to 4, so 5 matches none of them.
        rig.Vfx.ChangedStarImage(5);
        rig.Host.RunFrames(1);
        Assert.Equal(new[] { "Bg 2" }, rig.Effects().Select(o => o.Name));
        Assert.Same(last, starFxController.myStarFxController);
        // The earlier controller stays published and keeps its 3 stars although currentLevel is
        // now 1, because no new star effect took its place.
        Assert.Equal(3, last.ea);
    }

    [Fact]
    public void A_member_the_content_lacks_is_logged_and_plays_no_star_effect()
    {
        // Three members have indexes 0 to 2, which leaves the starting member 6 out of reach.
        var rig = StarRig.Create(firstSetSize: 3);
        rig.Vfx.PlayStarFX();          // member 6 of a set of three
        rig.Host.RunFrames(1);
        Assert.Equal(new[] { "Bg 1" }, rig.Effects().Select(o => o.Name));
        Assert.Contains(rig.Context.Memory.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("number 6"));
        Assert.Null(starFxController.myStarFxController);
    }
}
