using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Tests.Finish;

public class FinishTests
{
    private const string Held = "0.5..40 hold\n";

    [Fact]
    public void A_winning_run_follows_the_completion_timeline()
    {
        using var run = FinishRun.Start(Held, rivalSpeed: 100, wallet: 500);
        run.Seconds(1);
        UIMANAGAER.coin += 7;   // as seven pick-ups would
        long finish = run.RunToFinish();
        var hud = run.Hud;
        var player = run.World.FindByType<Player>()!;

        // 0 s: place 1, untagged, the win sound, the player's crown, every rival raised to 200.
        Assert.Equal(1, player.FinishPlace);
        Assert.Equal(Tags.Untagged, player.Object.Tag);
        Assert.Equal(0, hud.Rank);
        Assert.Equal("1 TH", run.Text("ranktext"));
        Assert.Contains("WinSound", run.Sounds);
        Assert.DoesNotContain("fail", run.Sounds);
        var character = run.World.FindByName(Names.PlayerCharacter)!;
        Assert.True(character.Transform.GetChild(8).Object.ActiveSelf);
        Assert.All(run.World.FindAllByType<RivalController>(), r => Assert.Equal(FinishCollider.FinishSpeed, r.SpeedofAi));
        int total = UIMANAGAER.coin;   // the wallet plus what this race picked up
        Assert.Equal(507 + COINS.CoinCounting, total);
        Assert.False(run.Shows("levelcompletepannel"));
        Assert.Equal(500, run.Context.Settings.GetInt(ProgressKeys.TotalCoins));   // nothing stored yet

        // 2 s: the panel with the first-place badge; the coins stored and saved at once.
        run.Host.RunFrames(finish + 121 - run.Context.Time.FrameCount);
        Assert.True(run.Shows("levelcompletepannel"));
        Assert.True(run.Shows("Badge 1ST"));
        Assert.False(run.Shows("Badge 2ND"));
        Assert.Equal(total, run.Context.Settings.GetInt(ProgressKeys.TotalCoins));
        Assert.Equal(total, run.SavedCoins());
        Assert.False(run.Shows("Win controls"));

        // 3 s: three stars.
        run.Seconds(1.1);
        Assert.Equal(3, vfxController.instance!.currentLevel);

        // 5 s: the winner's controls and the post-race ad decision.
        Assert.False(run.Shows("Win controls"));
        run.Seconds(2);
        Assert.True(run.Shows("Win controls"));
        Assert.False(run.Shows("Retry controls"));
        Assert.Contains(run.Context.Ads.Records, r => r.Frame > finish + 290);

        // The coins were added exactly once.
        run.Seconds(3);
        Assert.Equal(total, run.SavedCoins());
    }

    /// <summary>A wallet near the top of an int: the race's pick-ups and the completion keep it at the top.</summary>
    [Fact]
    public void A_full_wallet_stays_full_through_the_race_pick_ups_and_the_completion()
    {
        using var run = FinishRun.Start(Held, rivalSpeed: 100, wallet: int.MaxValue - 3);
        long finish = run.RunToFinish();
        Assert.Equal(10, COINS.CoinCounting);   // the level's whole line of coins
        Assert.Equal(int.MaxValue, UIMANAGAER.coin);
        Assert.Equal("2147483647", run.Hud.Coinstext!.Text);
        run.Host.RunFrames(finish + 121 - run.Context.Time.FrameCount);
        Assert.True(run.Shows("levelcompletepannel"));
        Assert.Equal(int.MaxValue, run.SavedCoins());
    }

    [Fact]
    public void A_beaten_run_gets_its_place_two_stars_the_fail_sound_and_the_retry_controls()
    {
        using var run = FinishRun.Start(Held, rivalSpeed: 190);
        run.RunToFinish();
        var hud = run.Hud;
        var player = run.World.FindByType<Player>()!;
        Assert.Equal(5, player.FinishPlace);
        Assert.Equal(Tags.Player, player.Object.Tag);    // only the winner is untagged
        Assert.Equal(4, hud.Rank);
        Assert.Contains("fail", run.Sounds);
        Assert.DoesNotContain("WinSound", run.Sounds);
        var leader = run.World.FindByType<RankingSystem>()!.rankingSystems[0].Object;
        Assert.NotEqual(Names.PlayerCharacter, leader.Name);
        Assert.True(leader.Transform.GetChild(7).Object.ActiveSelf);
        run.Seconds(5.2);
        Assert.True(run.Shows("Badge 5TH"));
        Assert.Equal(2, vfxController.instance!.currentLevel);
        Assert.True(run.Shows("Retry controls"));
        Assert.False(run.Shows("Win controls"));
    }

    /// <summary>Rivals that arrive after the player are still counted, each once, and lose their rival tag.</summary>
    [Fact]
    public void Rivals_arriving_after_the_winner_are_counted_once_each_and_untagged()
    {
        using var run = FinishRun.Start(Held, rivalSpeed: 100);
        run.RunToFinish();
        var finish = run.World.FindByType<FinishCollider>()!;
        Assert.Equal(1, finish.Arrivals);
        Assert.All(run.World.FindAllByType<RivalController>(), r => Assert.True(Tags.IsRival(r.Object.Tag)));
        run.Seconds(6);
        Assert.Equal(5, finish.Arrivals);
        Assert.All(run.World.FindAllByType<RivalController>(), r => Assert.Equal(Tags.Untagged, r.Object.Tag));
        Assert.Equal(1, run.World.FindByType<Player>()!.FinishPlace);
        Assert.Equal(0, run.Hud.Rank);
    }

    /// <summary>
    /// A beaten player is counted once: held against the line it bounces back into it again and again, and rolled
    /// back and into it anew it meets it once more, yet its place stays the one it got (it used to climb past the
    /// number of racers, each count stopping the racer and logging its sad animation again).
    /// </summary>
    [Fact]
    public void A_beaten_player_touching_the_line_again_keeps_its_place()
    {
        using var run = FinishRun.Start(Held, rivalSpeed: 190);
        run.RunToFinish();
        var finish = run.World.FindByType<FinishCollider>()!;
        var player = run.World.FindByType<Player>()!;
        Assert.Equal(5, player.FinishPlace);
        Assert.Equal(5, finish.Arrivals);
        run.Seconds(2.5);   // still held against the line

        var body = player.rb!;
        body.Position = body.Position with { Z = FinishRun.FinishZ - 30 };
        body.Velocity = new System.Numerics.Vector3(0, 0, 100);
        run.Seconds(2);
        Assert.True(player.Transform.Position.Z > FinishRun.FinishZ - 5, "it reached the line again");
        Assert.Equal(5, finish.Arrivals);
        Assert.Equal(5, player.FinishPlace);
        Assert.Equal(Tags.Player, player.Object.Tag);
        Assert.Single(run.Context.Memory.Lines, l => l.Text == "sadanim");
        Assert.Equal(4, run.Hud.Rank);
        Assert.True(run.Shows("Badge 5TH"));
        Assert.Single(run.Sounds, s => s == "fail");
    }

    [Fact]
    public void Before_the_finish_the_hud_shows_progress_level_rank_and_on_level_zero_the_help()
    {
        using var run = FinishRun.Start(Held, rivalSpeed: 100, level: 0);
        run.Seconds(0.2);
        Assert.True(run.Shows("Help"));
        Assert.Equal("1", run.Text("leveltext"));
        run.Seconds(1.5);
        var fill = run.World.FindByName("fillbar")!.Get<UiFillImage>()!;
        float z = run.World.FindByType<Player>()!.Transform.Position.Z;
        Assert.Equal(Math.Clamp(z / FinishRun.FinishZ, 0, 1), fill.FillAmount, 2);
        Assert.EndsWith(" TH", run.Text("ranktext"));
        run.RunToFinish();
        Assert.False(run.Shows("Help"));

        using var later = FinishRun.Start("", level: 3);
        later.Seconds(0.5);
        Assert.False(later.Shows("Help"));
        Assert.Equal("4", later.Text("leveltext"));
        Assert.Equal(5f / FinishRun.FinishZ, later.World.FindByName("fillbar")!.Get<UiFillImage>()!.FillAmount, 4);   // standing at the start
    }

    /// <summary>Every way out of a race but its completion leaves "TotalCoins" as it was.</summary>
    [Theory]
    [InlineData("Home")]
    [InlineData("Quit")]
    [InlineData("Retry")]
    [InlineData("OffTrack")]
    public void Leaving_a_race_any_other_way_stores_no_coins(string way)
    {
        using var run = FinishRun.Start(way == "OffTrack" ? "0.5..40 hold\n1.9..3 drag 8\n" : Held, wallet: 500);
        run.Seconds(1.8);
        UIMANAGAER.coin += 7;   // as seven pick-ups would
        var hud = run.Hud;
        switch (way)
        {
            case "Home": hud.Home(); break;
            case "Quit": hud.Quit(); break;
            case "Retry": hud.onretrybuttonpress(); break;
        }
        run.Seconds(way == "OffTrack" ? 4 : 0.1);
        Assert.True(run.Context.Scenes.Loads.Count >= 2, "left the race");
        Assert.Equal(500, run.Context.Settings.GetInt(ProgressKeys.TotalCoins));
        Assert.Equal(500, run.SavedCoins() is -1 ? 500 : run.SavedCoins());
    }

    [Fact]
    public void Escape_during_the_timeline_holds_it_and_no_resumes_it_where_it_was()
    {
        using var run = FinishRun.Start(Held);
        long finish = run.RunToFinish();
        run.Seconds(1);
        run.Context.InputSource = new KeyOnce(Key.Escape);
        run.Host.RunFrames(1);
        Assert.True(run.Shows("QuitPanel"));
        Assert.Equal(0f, run.Context.Time.TimeScale);
        run.Seconds(5);
        Assert.False(run.Shows("levelcompletepannel"));   // held at about 1 s of the timeline
        run.Hud.closePanel();
        Assert.Equal(1f, run.Context.Time.TimeScale);
        Assert.False(run.Shows("QuitPanel"));
        run.Seconds(0.9);
        Assert.False(run.Shows("levelcompletepannel"));
        run.Seconds(0.25);
        Assert.True(run.Shows("levelcompletepannel"));
        Assert.True(finish > 0);
    }

    /// <summary>
    /// Home from the pause panel and Yes on the quit question, both met at time scale 0: the splash hands over to the
    /// menu after its second with no touch (Home left the scale at 0 and the splash waited for one for ever).
    /// </summary>
    [Theory]
    [InlineData("Home")]
    [InlineData("Quit")]
    public void Leaving_a_paused_race_passes_the_splash_in_one_second(string way)
    {
        using var run = FinishRun.Start("");
        run.Seconds(1);
        if (way == "Home") run.Hud.onpausebuttonpress();
        else
        {
            run.Context.InputSource = new KeyOnce(Key.Escape);
            run.Host.RunFrames(1);
        }
        Assert.Equal(0f, run.Context.Time.TimeScale);
        if (way == "Home") run.Hud.Home(); else run.Hud.Quit();
        run.Host.RunFrames(1);
        Assert.Equal(0, run.Context.Scenes.ActiveBuildIndex);
        Assert.Equal(1f, run.Context.Time.TimeScale);
        run.Seconds(0.9);
        Assert.Equal(0, run.Context.Scenes.ActiveBuildIndex);
        run.Seconds(0.2);
        Assert.Equal("MainMenu", run.Context.Scenes.ActiveName);
    }

    /// <summary>"No" on the quit question goes back to where the player was: paused, if the pause panel is open.</summary>
    [Fact]
    public void Escape_over_the_pause_panel_then_no_leaves_the_race_paused_until_resume()
    {
        using var run = FinishRun.Start(Held);
        run.Seconds(1.5);
        run.Hud.onpausebuttonpress();
        run.Context.InputSource = new KeyOnce(Key.Escape);
        run.Host.RunFrames(1);
        Assert.True(run.Shows("QuitPanel") && run.Shows("PausePanel"));
        run.Hud.closePanel();
        float z = run.World.FindByType<Player>()!.Transform.Position.Z;
        run.Seconds(1);
        Assert.False(run.Shows("QuitPanel"));
        Assert.True(run.Shows("PausePanel"));
        Assert.Equal(0f, run.Context.Time.TimeScale);
        Assert.Equal(z, run.World.FindByType<Player>()!.Transform.Position.Z);
        run.Hud.onresumebuttonpress();
        Assert.Equal(1f, run.Context.Time.TimeScale);
        Assert.False(run.Shows("PausePanel"));
    }

    /// <summary>
    /// A keyboard player on the finish panel's controls: Down replays the star reveal and neither focuses a button
    /// nor moves the focus, Left and Right move between the two buttons, Up does nothing (it went to the reward
    /// button above, from which Down came back into the row), Enter presses the focused button.
    /// </summary>
    [Theory]
    [InlineData(100, "NEXT", 4)]    // a win: Next raises the level
    [InlineData(190, "RETRY", 3)]
    public void On_the_finish_controls_down_replays_the_stars_and_only_left_and_right_move_the_focus(float rivalSpeed, string first, int level)
    {
        // After the post-race ad (it covers from 5 s after the finish for about 5 s).
        const double At = 16;
        string Key(double t, string key) => $"{(At + t).ToString(System.Globalization.CultureInfo.InvariantCulture)} key {key}\n";
        using var run = FinishRun.Start("0.5..40 hold\n" + Key(0, "Down") + Key(0.5, "Right") + Key(1, "Down") + Key(1.5, "Right") + Key(2, "Up") + Key(2.5, "Left") + Key(3, "Enter"), rivalSpeed);
        run.RunToFinish();
        run.Seconds(At - 0.2 - run.Context.Time.UnscaledTotal);
        Assert.False(run.Context.Ads.Overlays.IsCovering);
        Assert.True(run.Shows(first));
        var stars = starFxController.myStarFxController!;
        Assert.True(stars.isEnd);   // the reveal is over
        string? Focused() => run.Context.Ui.Focus.Focused?.Object.Name;
        var seen = new List<string?>();
        for (int i = 0; i < 6; i++)
        {
            run.Seconds(0.5);
            seen.Add(Focused());
            if (i == 0) Assert.False(stars.isEnd);   // Down started the reveal again
        }
        Assert.Equal(new[] { null, first, first, "HOME", "HOME", first }, seen);
        run.Seconds(0.5);
        Assert.Equal(2, run.Context.Scenes.Loads.Count);   // Enter reloaded the race
        Assert.Equal("Race", run.Context.Scenes.ActiveName);
        Assert.Equal(level, run.Context.Settings.GetInt(ProgressKeys.level));
    }

    [Fact]
    public void Next_raises_the_level_and_reloads_the_race_and_home_passes_the_splash()
    {
        using var run = FinishRun.Start(Held, level: 3);
        run.RunToFinish();
        run.Seconds(2.5);
        run.Hud.onnextbuttonpress();
        run.Host.RunFrames(1);
        Assert.Equal(4, run.Context.Settings.GetInt(ProgressKeys.level));
        Assert.Equal("Race", run.Context.Scenes.ActiveName);
        Assert.Equal(2, run.Context.Scenes.Loads.Count);

        run.Hud.Home();
        run.Host.RunFrames(1);
        Assert.Equal(0, run.Context.Scenes.ActiveBuildIndex);
        run.Seconds(1.1);
        Assert.Equal("MainMenu", run.Context.Scenes.ActiveName);
    }

    [Fact]
    public void Pause_holds_the_race_and_resume_lets_it_go_on_and_a_lost_window_focus_pauses()
    {
        using var run = FinishRun.Start(Held);
        run.Seconds(1.5);
        run.Hud.onpausebuttonpress();
        float z = run.World.FindByType<Player>()!.Transform.Position.Z;
        run.Seconds(1);
        Assert.True(run.Shows("PausePanel"));
        Assert.Equal(z, run.World.FindByType<Player>()!.Transform.Position.Z);
        run.Hud.onresumebuttonpress();
        run.Seconds(0.5);
        Assert.True(run.World.FindByType<Player>()!.Transform.Position.Z > z + 30);

        run.Context.App.HasFocus = false;
        run.Host.RunFrames(2);
        Assert.True(run.Shows("PausePanel"));
        Assert.Equal(0f, run.Context.Time.TimeScale);
    }

    /// <summary>
    /// Once the stars show, the level-complete panel's badge, times, "New best!", title and controls overlap
    /// neither the stars nor each other, lie inside the panel, and the panel ends above the banner strip.
    /// </summary>
    [Fact]
    public void The_level_complete_panel_keeps_its_lines_clear_of_the_stars_and_the_banner()
    {
        using var run = FinishRun.Start(Held);
        run.RunToFinish();
        run.Seconds(5.5);
        var rects = new List<UiRect>();
        run.World.FindAllByType(rects);
        ScreenRect Of(string name) => rects.Single(r => r.Object.Name == name && r.Object.ActiveInHierarchy).ScreenRect;
        string[] lines = { "Badge 1ST", "RaceTime", "BestTime", "NewBest", "Complete title", "NEXT", "HOME" };
        var stars = rects.Where(r => r.Object.Name.StartsWith("Slot ", StringComparison.Ordinal) && r.Object.ActiveInHierarchy).Select(r => r.ScreenRect).ToList();
        Assert.Equal(3, stars.Count);
        var panel = Of("levelcompletepannel");
        const float bannerHeight = 64;   // the banner strip along the bottom edge
        Assert.True(panel.Bottom <= Of("RaceHUD").Bottom - bannerHeight * run.Context.Ui.Scale, $"panel ends at {panel.Bottom}");
        static bool Overlap(ScreenRect a, ScreenRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = Of(lines[i]);
            Assert.True(line.X >= panel.X && line.Right <= panel.Right && line.Y >= panel.Y && line.Bottom <= panel.Bottom, $"{lines[i]} {line} leaves the panel {panel}");
            foreach (var star in stars) Assert.False(Overlap(line, star), $"{lines[i]} {line} overlaps a star {star}");
            for (int j = i + 1; j < lines.Length; j++) Assert.False(Overlap(line, Of(lines[j])), $"{lines[i]} overlaps {lines[j]}");
        }
    }

    /// <summary>The first Enter on the quit question focuses "No" and the second answers it: the race goes on.</summary>
    [Fact]
    public void Enter_on_the_quit_question_answers_no()
    {
        using var run = FinishRun.Start(Held + "1 key Escape\n1.3 key Enter\n1.6 key Enter\n");
        run.Seconds(1.4);
        Assert.True(run.Shows("QuitPanel"));
        Assert.Equal("No", run.Context.Ui.Focus.Focused?.Object.Name);
        float z = run.World.FindByType<Player>()!.Transform.Position.Z;
        run.Seconds(0.6);
        Assert.False(run.Shows("QuitPanel"));
        Assert.Equal(DowntrackGame.RaceIndex, run.Context.Scenes.ActiveBuildIndex);
        run.Seconds(0.5);
        Assert.True(run.World.FindByType<Player>()!.Transform.Position.Z > z + 30);
    }

    /// <summary>The pause and quit questions lie over the whole HUD: the reward button under them takes no press.</summary>
    [Theory]
    [InlineData("PausePanel")]
    [InlineData("QuitPanel")]
    public void The_pause_and_quit_questions_cover_the_reward_button(string panel)
    {
        using var run = FinishRun.Start(Held);
        run.Seconds(1);
        var reward = run.World.FindByName(Scenes.GameAds.RewardButtonName)!.Get<UiButton>()!;
        var centre = reward.Object.Get<UiRect>()!.ScreenRect.Center;
        Assert.Same(reward, run.Context.Ui.HitTest(centre));
        if (panel == "PausePanel") run.Hud.onpausebuttonpress();
        else run.Context.InputSource = new KeyOnce(Key.Escape);
        run.Host.RunFrames(2);
        Assert.True(run.Shows(panel));
        Assert.NotSame(reward, run.Context.Ui.HitTest(centre));
    }
}

/// <summary>A key that goes down for one frame, then nothing.</summary>
internal sealed class KeyOnce : IInputSource
{
    private readonly Key _key;
    private bool _done;

    public KeyOnce(Key key) => _key = key;

    public void Poll(InputSnapshot s, double hostTime)
    {
        s.KeysHeld = _done ? Key.None : _key;
        s.KeysWentDown = _done ? Key.None : _key;
        _done = true;
    }
}
