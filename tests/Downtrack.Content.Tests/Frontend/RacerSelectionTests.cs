using System.Numerics;
using Downtrack.Content.Frontend;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Tests.Frontend;

public class RacerSelectionTests
{
    /// <summary>The menu with the racer selection open (state 1) after "Play", half a second in.</summary>
    private static (MenuRun Run, Playerselection Selection) Open(string script = "", Action<SettingsStore>? seed = null)
    {
        var run = MenuRun.Start(MenuScene.Name, "0.2 click Play\n" + script, developer: true, seed: seed).RunUntil(0.5);
        return (run, run.World.FindByType<Playerselection>()!);
    }

    /// <summary>Advances to a host time, calling a handler directly at the first frame past each time given.</summary>
    private static void At(MenuRun run, double seconds, Action act)
    {
        run.RunUntil(seconds);
        act();
    }

    [Fact]
    public void It_starts_on_the_free_racer_with_its_labels_and_the_camera_glides_to_it()
    {
        var (run, selection) = Open();
        Assert.Equal(0, Playerselection.PlayerIndex);
        Assert.Equal("Simple Wheel", run.Text("PlayerNameText"));
        Assert.Equal("FREE ", run.Text("PlayerPriceDisplayText"));
        Assert.Equal("Run", run.Text("playOrBuy"));
        run.RunUntil(3);
        Assert.Equal(MenuScene.CameraFor(0), selection.playerCamera!.Transform.LocalPosition);
    }

    /// <summary>A swipe by the pointer: its length and direction decide, exactly 20 pixels does nothing.</summary>
    [Theory]
    [InlineData(-20f, 0f, 2)]
    [InlineData(-20.5f, 0f, 3)]
    [InlineData(21f, 0f, 1)]
    [InlineData(0f, -21f, 1)]      // straight up counts as "previous"
    public void A_swipe_longer_than_twenty_pixels_changes_the_racer_once(float dx, float dy, int expected)
    {
        var (run, selection) = Open();
        At(run, 0.9, selection.showNextPlayer);
        At(run, 1.3, selection.showNextPlayer);
        Assert.Equal(2, Playerselection.PlayerIndex);
        run.RunUntil(1.7);   // past the 0.3 s wait after the last change
        // Press on the empty middle of the screen, then move by the swipe in one frame and hold on for a while.
        var source = new SwipeSource(new Vector2(640, 420), new Vector2(dx, dy));
        run.Context.InputSource = source;
        run.Frames(30);
        Assert.Equal(expected, Playerselection.PlayerIndex);
    }

    [Fact]
    public void Swipes_count_only_in_screen_state_one()
    {
        var (run, selection) = Open();
        At(run, 0.9, selection.showNextPlayer);
        run.RunUntil(1.5);
        MainMenuScreens.currentScreen = MainMenuScreens.MenuScreens.UnSufficentCoinsMenu;
        run.Context.InputSource = new SwipeSource(new Vector2(640, 420), new Vector2(-40, 0));
        run.Frames(30);
        Assert.Equal(1, Playerselection.PlayerIndex);
    }

    [Fact]
    public void Next_waits_a_third_of_a_second_between_changes_and_stops_at_the_last_racer()
    {
        var (run, selection) = Open();
        // Within the first 0.3 s of the scene nothing is accepted.
        var early = MenuRun.Start(MenuScene.Name).Frames(5);
        early.World.FindByType<Playerselection>(includeInactive: true)!.showNextPlayer();
        Assert.Equal(0, Playerselection.PlayerIndex);

        (run, selection) = Open();
        At(run, 1.0, selection.showNextPlayer);
        At(run, 1.2, selection.showNextPlayer);   // 0.2 s later: ignored
        Assert.Equal(1, Playerselection.PlayerIndex);
        for (int i = 0; i < 10; i++) At(run, 1.5 + i * 0.4, selection.showNextPlayer);
        Assert.Equal(8, Playerselection.PlayerIndex);
        Assert.Contains("playerIndex :9", run.Log);
        Assert.Equal("Name : FFF", run.Text("PlayerNameText"));
        Assert.Equal("12000 ", run.Text("PlayerPriceDisplayText"));   // the price that buying it charges
        At(run, 6, selection.showPreviousPlayer);
        Assert.Contains("playerIndex ------:7", run.Log);
    }

    [Fact]
    public void The_keyboard_steps_through_the_racers_like_the_buttons()
    {
        var (run, _) = Open("1 key Right\n1.5 key Right\n2 key Left");
        run.RunUntil(2.2);
        Assert.Equal(1, Playerselection.PlayerIndex);
        Assert.Equal("3D Wheel", run.Text("PlayerNameText"));
        Assert.Equal("BUY", run.Text("playOrBuy"));
    }

    /// <summary>
    /// The keys or the d-pad reach Run without changing the racer: down onto the arrow, down to Back, right along
    /// the row to Run (the racer stays), Enter; and with the focus on an arrow, Left / Right still step the racer.
    /// </summary>
    [Theory]
    [InlineData("1 key Down\n1.4 key Down\n1.8 key Right\n2.2 key Enter", 0, true)]
    [InlineData("1..1.05 padkey Down\n1.4..1.45 padkey Down\n1.8..1.85 padkey Right\n2.2..2.25 padkey Enter", 0, true)]
    [InlineData("1 key Down\n1.4 key Right\n1.8 key Right", 2, false)]
    [InlineData("1 key Down\n1.4 key Down\n1.8 key Right\n2.2 key Right\n2.6 key Left", 0, false)]
    public void Left_and_right_step_the_racer_only_while_the_focus_is_off_the_bottom_row(string script, int racer, bool raceLoads)
    {
        var (run, _) = Open(script);
        run.RunUntil(3);
        Assert.Equal(racer, Playerselection.PlayerIndex);
        Assert.Equal(raceLoads, run.Scene == "Race");
    }

    /// <summary>Buying racer 6 (15000) with the wallet at, or one below, its price.</summary>
    [Theory]
    [InlineData(15000, true)]
    [InlineData(14999, false)]
    public void Buy_opens_the_confirmation_only_when_the_wallet_reaches_the_price(int coins, bool enough)
    {
        var (run, selection) = Open(seed: s => s.SetInt("TotalCoins", coins));
        for (int i = 0; i < 6; i++) At(run, 1 + i * 0.4, selection.showNextPlayer);
        Assert.Equal("buy", run.Text("playOrBuy"));
        selection.OnButtonClick("Buy");
        run.Frames(1);
        Assert.Equal(MainMenuScreens.MenuScreens.UnSufficentCoinsMenu, MainMenuScreens.currentScreen);
        Assert.False(run.Shows("PlayerSelectionParent"));
        Assert.Equal(enough, run.Shows("ByPopupMenuParent"));
        Assert.Equal(!enough, run.Shows("UnsufficentCoinsForPlayerselectionMenu"));
        if (enough)
        {
            Assert.Equal(15000, buyPopUP.PlayerCost);
            run.World.FindByType<buyPopUP>()!.OnButtonClick("YES");
            run.Frames(1);
            Assert.Equal(1, run.Context.Settings.GetInt("isPlayer6Purchased"));
            Assert.Equal(0, run.Context.Settings.GetInt("TotalCoins"));
            Assert.True(run.Shows("Select") && !run.Shows("Buy"));
            Assert.Equal("buy", run.Text("playOrBuy"));   // until the racer is shown again
            selection.showcarINFO();
            Assert.Equal("Run", run.Text("playOrBuy"));
            At(run, 4, selection.showNextPlayer);
            Assert.Equal("buy", run.Text("playOrBuy"));   // racer 7 is still for sale
        }
        else
        {
            run.World.FindByType<UnsufficentCoinsForPlayerselection>()!.OnButtonClick("ok");
            run.Frames(1);
            Assert.False(run.Shows("UnsufficentCoinsForPlayerselectionMenu"));
            Assert.True(run.Shows("PlayerSelectionParent"));   // back on the same racer
            Assert.Equal(6, Playerselection.PlayerIndex);
            Assert.Equal(14999, run.Context.Settings.GetInt("TotalCoins"));
        }
    }

    /// <summary>
    /// The way to the race through the level and control selection is open only for an owned racer, like "Select":
    /// on a racer for sale "Choose track" is not on screen, so a click there races nothing.
    /// </summary>
    [Theory]
    [InlineData(0, true)]      // the free racer
    [InlineData(2, false)]     // for sale
    [InlineData(-2, true)]     // racer 2, bought earlier
    public void Choose_track_shows_only_for_an_owned_racer(int racer, bool owned)
    {
        int index = Math.Abs(racer);
        var script = string.Concat(new[] { "0.5 click Next\n", "0.9 click Next\n" }.Take(index)) + "1.3 click ChooseTrack\n1.5 click Level1\n1.7 click ButtonMode\n";
        var (run, _) = Open(script, s => { if (racer < 0) s.SetInt(ProgressKeys.Purchased(index), 1); });
        run.RunUntil(1.2);
        Assert.Equal(index, Playerselection.PlayerIndex);
        Assert.Equal(owned, run.Shows("ChooseTrack"));
        Assert.Equal(owned, run.Shows("Select"));
        run.RunUntil(4.5);
        Assert.Equal(owned ? "Race" : MenuScene.Name, run.Scene);
        if (!owned) Assert.True(run.Shows("PlayerSelectionParent"));
    }

    [Fact]
    public void Buy_on_the_free_racer_opens_nothing_but_sets_state_three_and_no_rolls_back_nothing()
    {
        var (run, selection) = Open();
        selection.OnButtonClick("Buy");
        run.Frames(1);
        Assert.True(run.Shows("PlayerSelectionParent"));
        Assert.False(run.Shows("ByPopupMenuParent") || run.Shows("UnsufficentCoinsForPlayerselectionMenu"));
        Assert.Equal(MainMenuScreens.MenuScreens.UnSufficentCoinsMenu, MainMenuScreens.currentScreen);
    }

    [Fact]
    public void No_closes_the_confirmation_and_pays_nothing()
    {
        var (run, selection) = Open(seed: s => s.SetInt("TotalCoins", 2000));
        At(run, 1, selection.showNextPlayer);
        selection.OnButtonClick("Buy");
        run.World.FindByType<buyPopUP>()!.OnButtonClick("NO");
        run.Frames(1);
        Assert.True(run.Shows("PlayerSelectionParent"));
        Assert.False(run.Shows("ByPopupMenuParent"));
        Assert.Equal(2000, run.Context.Settings.GetInt("TotalCoins"));
        Assert.Equal(0, run.Context.Settings.GetInt("isPlayer1Purchased"));
    }

    [Fact]
    public void Select_on_an_owned_racer_races_with_it_and_asks_for_the_banner()
    {
        var (run, selection) = Open(seed: s => s.SetInt("isPlayer6Purchased", 1));
        for (int i = 0; i < 6; i++) At(run, 1 + i * 0.4, selection.showNextPlayer);
        Assert.Equal("Run", run.Text("playOrBuy"));
        selection.OnButtonClick("Select");
        run.Frames(2);
        Assert.Equal("Race", run.Scene);
        Assert.Equal(6, Playerselection.PlayerIndex);
        var player = run.World.FindByType<Player>()!;
        Assert.True(player.tyres[6].ActiveSelf);
        Assert.False(player.tyres[0].ActiveSelf);
        Assert.True(AdsDirector.isShowBanner);
        Assert.Contains(run.Context.Ads.Records, e => e.Op == "banner-create");
    }
}

/// <summary>Holds the pointer at a place for a frame, then at the place moved by a swipe, for the rest of the run.</summary>
internal sealed class SwipeSource : IInputSource
{
    private readonly Vector2 _from;
    private readonly Vector2 _by;
    private int _frame;

    public SwipeSource(Vector2 from, Vector2 by)
    {
        _from = from;
        _by = by;
    }

    public void Poll(InputSnapshot s, double hostTime)
    {
        s.PointerHeld = true;
        s.PointerWentDown = _frame == 0;
        s.PointerWentUp = false;
        s.PointerPosition = _frame == 0 ? _from : _from + _by;
        _frame++;
    }
}
