using Downtrack.Content.Frontend;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Tests.Frontend;

public class MenuScreensTests
{
    private static MenuRun Menu(string script = "", bool developer = false, Action<SettingsStore>? seed = null) =>
        MenuRun.Start(MenuScene.Name, script, developer, seed);

    [Fact]
    public void A_first_menu_start_creates_level_zero_and_a_later_one_leaves_it()
    {
        var fresh = Menu().Frames(2);
        Assert.True(fresh.Context.Settings.HasKey("level"));
        Assert.Equal(0, fresh.Context.Settings.GetInt("level", -1));
        var later = Menu(seed: s => s.SetInt("level", 5)).Frames(2);
        Assert.Equal(5, later.Context.Settings.GetInt("level"));
        Assert.True(fresh.Shows("MainMenuParent") && fresh.Shows("TotalCoinsParent"));
        Assert.False(fresh.Shows("exitParent") || fresh.Shows("LoadingMenuParent") || fresh.Shows("PlayerSelectionParent"));
    }

    /// <summary>The back key by the screen state it meets: the panel it shows, the state it leaves, whether it quits.</summary>
    [Theory]
    [InlineData(0, "exitParent", 8, false)]
    [InlineData(1, "MainMenuParent", 1, false)]
    [InlineData(2, "PlayerSelectionParent", 2, false)]
    [InlineData(3, "MainMenuParent", 3, false)]
    [InlineData(4, "PlayerSelectionParent", 1, false)]
    [InlineData(5, "MainMenuParent", 5, false)]
    [InlineData(7, "MainMenuParent", 7, false)]
    [InlineData(8, "MainMenuParent", 0, true)]
    [InlineData(9, "MainMenuParent", 9, false)]     // out of the table: nothing changes
    [InlineData(-1, "MainMenuParent", -1, false)]
    public void The_back_key_follows_the_screen_state(int state, string shown, int after, bool quits)
    {
        var run = Menu("1 key Escape").Frames(2);
        MainMenuScreens.currentScreen = (MainMenuScreens.MenuScreens)state;
        run.RunUntil(1.1);
        Assert.True(run.Shows(shown), $"{shown} should show");
        foreach (var other in new[] { "exitParent", "MainMenuParent", "PlayerSelectionParent" })
            if (other != shown) Assert.False(run.Shows(other), $"{other} should be hidden");
        Assert.Equal(after, (int)MainMenuScreens.currentScreen);
        Assert.Equal(quits, run.Context.App.QuitRequested);
        Assert.True(run.Shows("TotalCoinsParent"));   // the back key never touches the coin display
    }

    [Fact]
    public void Escape_twice_on_the_main_menu_quits_and_exit_then_no_brings_the_coins_back()
    {
        var twice = Menu("0.5 key Escape\n1 key Escape").RunUntil(1.2);
        Assert.True(twice.Context.App.QuitRequested);

        var exit = Menu("0.5 click Exit").RunUntil(0.7);
        Assert.True(exit.Shows("exitParent"));
        Assert.False(exit.Shows("TotalCoinsParent"));
        Assert.Equal(MainMenuScreens.MenuScreens.mainmenu, MainMenuScreens.currentScreen);

        var no = Menu("0.5 click Exit\n0.8 click No").RunUntil(1);
        Assert.True(no.Shows("MainMenuParent") && no.Shows("TotalCoinsParent"));
        Assert.False(no.Shows("exitParent"));
        Assert.Equal(2, no.Clicks);

        // After "Exit" the first back key opens the confirmation again (state 8) and only the second quits.
        var afterExit = Menu("0.5 click Exit\n0.8 key Escape").RunUntil(1);
        Assert.Equal(MainMenuScreens.MenuScreens.exitmenu, MainMenuScreens.currentScreen);
        Assert.False(afterExit.Context.App.QuitRequested);
        var yes = Menu("0.5 click Exit\n0.8 click Yes").RunUntil(1);
        Assert.True(yes.Context.App.QuitRequested);
    }

    /// <summary>The tall panels reach up over the title: it steps aside while one shows and comes back after.</summary>
    [Theory]
    [InlineData("Settings", "SettingsParent")]
    [InlineData("Missions", "missionsParent")]
    [InlineData("Credits", "CreditsMenuParent")]
    public void The_title_steps_aside_for_the_tall_panels(string button, string panel)
    {
        var run = Menu("0.5 click " + button + "\n1 key Escape").RunUntil(0.4);
        Assert.True(run.Shows("Title"));
        run.RunUntil(0.8);
        Assert.True(run.Shows(panel));
        Assert.False(run.Shows("Title") || run.Shows("Tagline"));
        run.RunUntil(1.2);
        Assert.True(run.Shows("MainMenuParent"));
        Assert.False(run.Shows(panel));
        Assert.True(run.Shows("Title") && run.Shows("Tagline"));
    }

    /// <summary>The first Enter (or pad A) on the exit question focuses "No" and the second answers it: a stray press never quits.</summary>
    [Theory]
    [InlineData("0.5 click Exit\n0.8 key Enter\n1.0 key Enter")]
    [InlineData("0.5 click Exit\n0.8..0.85 padkey Enter\n1.0..1.05 padkey Enter")]
    public void Enter_on_the_exit_question_answers_no(string script)
    {
        var run = Menu(script).RunUntil(0.9);
        Assert.Equal("No", run.Context.Ui.Focus.Focused?.Object.Name);
        run.RunUntil(1.2);
        Assert.False(run.Context.App.QuitRequested);
        Assert.False(run.Shows("exitParent"));
        Assert.True(run.Shows("MainMenuParent"));
    }

    /// <summary>The main menu's buttons: what shows after, the state, the addresses opened, the clicks heard.</summary>
    [Theory]
    [InlineData("Play", "PlayerSelectionParent", 1, "")]
    [InlineData("Missions", "missionsParent", 7, "")]
    [InlineData("More", "MainMenuParent", 0, ServiceSettings.DeveloperPage)]
    [InlineData("Review", "MainMenuParent", 0, ServiceSettings.GamePage)]
    public void Main_menu_buttons(string button, string shown, int state, string url)
    {
        var run = Menu($"0.5 click {button}").RunUntil(0.7);
        Assert.True(run.Shows(shown));
        Assert.Equal(state, (int)MainMenuScreens.currentScreen);
        Assert.Equal(url.Length == 0 ? Array.Empty<string>() : new[] { url }, run.Context.App.UrlsOpened);
        Assert.Equal(1, run.Clicks);
        Assert.Equal(button == "Play", run.Log.Contains("this is maninew  :"));
    }

    [Fact]
    public void After_play_and_back_the_state_stays_one_so_the_back_key_shows_the_main_menu()
    {
        var run = Menu("0.5 click Play\n0.8 click Back\n1.1 key Escape").RunUntil(1.3);
        Assert.True(run.Shows("MainMenuParent"));
        Assert.False(run.Shows("exitParent"));
        Assert.Equal(MainMenuScreens.MenuScreens.playerSelectionMenu, MainMenuScreens.currentScreen);
    }

    /// <summary>
    /// The back key on a panel that no screen state names: it never leaves that panel on screen. The level and
    /// control selection go to the main menu with the racer selection's state kept; the credits step back to the
    /// main menu (state 0), so only a further back key asks to leave.
    /// </summary>
    [Theory]
    [InlineData("0.2 click Play\n0.4 click ChooseTrack\n", "LevelSelectionParent", 1)]
    [InlineData("0.2 click Play\n0.4 click ChooseTrack\n0.6 click Level1\n", "ControlSelectionParent", 1)]
    [InlineData("0.2 click Credits\n", "CreditsMenuParent", 0)]
    public void The_back_key_leaves_no_selection_or_credits_panel_behind(string open, string panel, int state)
    {
        var run = Menu(open + "0.9 key Escape\n").RunUntil(0.85);
        Assert.True(run.Shows(panel), $"{panel} should be open");
        run.RunUntil(1.0);
        Assert.False(run.Shows(panel), $"{panel} should be closed by the back key");
        Assert.True(run.Shows("MainMenuParent"));
        Assert.False(run.Shows("exitParent"));
        Assert.Equal(state, (int)MainMenuScreens.currentScreen);
        Assert.False(run.Context.App.QuitRequested);
        Assert.True(run.Shows("TotalCoinsParent"));
    }

    /// <summary>Level and control selection: exact names only, what shows after, the level name kept.</summary>
    [Theory]
    [InlineData("0.6 click Level1", "ControlSelectionParent", "GamePlay")]
    [InlineData("0.6 click Level2", "ControlSelectionParent", "cityGameplay")]
    [InlineData("0.6 click Level3", "ControlSelectionParent", "NightGameplay")]
    [InlineData("0.6 click BACK", "PlayerSelectionParent", null)]
    [InlineData("0.6 click Level2\n0.8 click Back\n1.0 click Level1", "ControlSelectionParent", "GamePlay")]
    [InlineData("0.6 click Level1\n0.8 click AccelarationMode", "LoadingMenuParent", "GamePlay")]
    [InlineData("0.6 click Level1\n0.8 click ButtonMode", "LoadingMenuParent", "GamePlay")]
    public void Level_and_control_selection(string steps, string shown, string? levelName)
    {
        var run = Menu("0.2 click Play\n0.4 click ChooseTrack\n" + steps).RunUntil(1.2);
        Assert.True(run.Shows(shown), $"{shown} should show");
        Assert.Equal(levelName, levelSelection.levelName);
        Assert.Equal(shown != "LoadingMenuParent", run.Shows("TotalCoinsParent"));
    }

    [Fact]
    public void The_wrong_letter_case_of_back_does_nothing_on_either_panel()
    {
        var run = Menu("0.2 click Play\n0.4 click ChooseTrack\n0.6 click Level1").RunUntil(0.8);
        run.World.FindByType<levelSelection>(includeInactive: true)!.OnButtonClick("Back");
        run.World.FindByType<ControlSelection>()!.OnButtonClic("BACK");
        run.Frames(1);
        Assert.True(run.Shows("ControlSelectionParent"));
        Assert.False(run.Shows("LevelSelectionParent") || run.Shows("PlayerSelectionParent"));
    }
}
