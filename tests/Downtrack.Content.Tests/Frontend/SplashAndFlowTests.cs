/*
 * Follows the scene changes from the splash to the menu and from the menu's loading panel to the
 * race. Each test starts a MenuRun in some scene, advances it by frames or to a time, and reads
 * the scene, the log and the components. Sixty frames make about one second of game time. A time
 * scale of 0 separates what counts game time, such as the hand-over and the loading bar, from what
 * moves once a frame, such as the splash alpha.
 */
using Downtrack.Content.Frontend;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Tests.Frontend;

public class SplashAndFlowTests
{
    [Fact]
    public void The_program_opens_the_splash_which_hands_over_to_the_menu_after_one_second()
    {
        var run = MenuRun.Start(DowntrackGame.StartScene);
        Assert.Equal(SplashScene.Name, run.Scene);
        run.Frames(1);
        var splash = run.World.FindByType<SpalshScreen>()!;
        // Each frame closes a hundredth of the gap to 255: 0 + 255 × 0.01 = 2.55, then 2.55 +
        // 252.45 × 0.01 = 5.0745.
        Assert.Equal(2.55f, splash.AlphaValue, 4);
        run.Frames(1);
        Assert.Equal(5.0745f, splash.AlphaValue, 3);
        Assert.Equal(ApplicationServices.SleepNever, run.Context.App.ScreenSleepTimeout);
        Assert.Null(Soundmanager.Instance);   // no music under the logo
        // Two frames have run already, so this reaches frame 59, still on the splash; three more
        // pass the one-second mark.
        run.Frames(57);
        Assert.Equal(SplashScene.Name, run.Scene);
        run.Frames(3);
        Assert.Equal("MainMenu", run.Scene);
        Assert.Contains(run.Context.Scenes.Loads, l => l.Name == "MainMenu" && l.Frame is >= 59 and <= 61);
        Assert.NotNull(Soundmanager.Instance);
    }

    [Fact]
    public void The_alpha_climbs_towards_255_and_never_passes_it()
    {
        var run = MenuRun.Start(DowntrackGame.StartScene);
        run.Context.Time.TimeScale = 0;   // the hand-over counts game time: it never comes
        // The gap after n frames is 255 × 0.99^n, under 0.1 from about frame 780. Float rounding
        // can stop the climb just short of 255, so a range is checked.
        run.Frames(3000);
        var splash = run.World.FindByType<SpalshScreen>()!;
        Assert.Equal(SplashScene.Name, run.Scene);
        Assert.InRange(splash.AlphaValue, 254.9f, 255f);
    }

    [Fact]
    public void A_pointer_held_from_the_first_frame_loads_the_menu_on_that_frame_even_at_time_scale_zero()
    {
        var run = MenuRun.Start(DowntrackGame.StartScene, "0..0.5 hold");
        // With game time stopped the one-second wait cannot end, so only the held pointer can
        // cause this load.
        run.Context.Time.TimeScale = 0;
        run.Frames(1);
        Assert.Equal("MainMenu", run.Scene);
        Assert.Equal(2, run.Context.Scenes.Loads.Count);   // the splash, then the menu from its first frame
        Assert.Equal(1f, run.Context.Time.TimeScale);   // the main menu sets it back to 1
    }

    [Fact]
    public void Escape_on_the_splash_quits_before_the_menu_loads()
    {
        var run = MenuRun.Start(DowntrackGame.StartScene, "0.2..0.3 keyhold Escape").RunUntil(0.5);
        Assert.True(run.Context.App.QuitRequested);
    }

    [Fact]
    public void The_loading_bar_fills_in_two_seconds_of_game_time_then_loads_the_race()
    {
        // The clicks walk through the panels to the control choice, which opens the loading panel
        // at 0.8. Stopping at 0.85 leaves the bar only a few frames old.
        var run = MenuRun.Start(MenuScene.Name, "0.2 click Play\n0.4 click ChooseTrack\n0.6 click Level1\n0.8 click ButtonMode\n").RunUntil(0.85);
        Assert.True(run.Shows("LoadingMenuParent"));
        Assert.False(run.Shows("TotalCoinsParent"));
        long shown = run.Context.Time.FrameCount;
        var bar = run.World.FindByName("LoadingBar")!.Get<UiFillImage>()!;
        float most = 0;
        // Two seconds take about 120 frames; the limit of 200 ends the loop if the race never
        // loads, and the scene check below then fails.
        while (run.Scene == MenuScene.Name && run.Context.Time.FrameCount < shown + 200)
        {
            run.Frames(1);
            // The scene is checked again because the frame just run may have loaded the race,
            // after which the bar belongs to a scene that is gone.
            if (run.Scene == MenuScene.Name) most = MathF.Max(most, bar.FillAmount);
        }
        Assert.Equal("Race", run.Scene);
        Assert.InRange(run.Context.Time.FrameCount - shown, 118, 123);
        Assert.InRange(most, 0.98f, 1f);
        Assert.Contains(run.Log, l => l.StartsWith("1.0", StringComparison.Ordinal));
    }

    [Fact]
    public void The_loading_bar_holds_while_the_time_scale_is_zero()
    {
        var run = MenuRun.Start(MenuScene.Name, "0.2 click Play\n0.4 click ChooseTrack\n0.6 click Level1\n0.8 click ButtonMode\n").RunUntil(1.2);
        var bar = run.World.FindByName("LoadingBar")!.Get<UiFillImage>()!;
        float at = bar.FillAmount;
        run.Context.Time.TimeScale = 0;
        // Five seconds' worth of frames, well over the two that would fill the bar and load the
        // race.
        run.Frames(300);
        Assert.Equal(at, bar.FillAmount);
        Assert.Equal(MenuScene.Name, run.Scene);
    }

    [Fact]
    public void A_load_of_index_zero_from_the_race_passes_the_splash_for_one_second()
    {
        var run = MenuRun.Start(DowntrackGame.RaceIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)).Frames(10);
        run.Context.Scenes.Load(DowntrackGame.SplashIndex);
        // The load takes effect in this frame. With the next 58 the splash has had 59 frames, and
        // the last three carry it past one second.
        run.Frames(1);
        Assert.Equal(SplashScene.Name, run.Scene);
        run.Frames(58);
        Assert.Equal(SplashScene.Name, run.Scene);
        run.Frames(3);
        Assert.Equal("MainMenu", run.Scene);
    }

    [Fact]
    public void The_loading_panels_play_button_asks_for_a_scene_that_does_not_exist_and_nothing_else_happens()
    {
        var run = MenuRun.Start(MenuScene.Name).Frames(2);
        // The loading panel has not been opened in this run, so its component is found only with
        // inactive objects included.
        var bar = run.World.FindByType<MainMenu2>(includeInactive: true)!;
        bar.OnClick("play");
        run.Frames(2);
        Assert.Equal(MenuScene.Name, run.Scene);
        Assert.Contains("No scene is named '1'.", run.Log);
        bar.OnClick("rateus");
        bar.OnClick("moregames");
        Assert.Equal(new[] { ServiceSettings.OtherGamePage, ServiceSettings.OtherGamePage }, run.Context.App.UrlsOpened);
    }

    [Fact]
    public void The_spinner_turns_ten_degrees_a_frame()
    {
        var run = MenuRun.Start(MenuScene.Name, "0.2 click Play\n0.4 click ChooseTrack\n0.6 click Level1\n0.8 click ButtonMode\n").RunUntil(0.9);
        var spinner = run.World.FindByName("LoadinBg")!;
        float before = spinner.Transform.LocalEulerAngles.Z;
        run.Frames(3);
        // Three frames take 30 degrees off Z. DeltaAngle compares across the wrap: from 10, the
        // expected -20 equals a reading of 340.
        Assert.Equal(0f, Euler.DeltaAngle(before - 30f, spinner.Transform.LocalEulerAngles.Z), 2);
    }
}
