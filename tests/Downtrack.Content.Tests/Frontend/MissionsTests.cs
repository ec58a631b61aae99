/*
 * Opens the missions panel of the menu scene in a MenuRun and checks the row texts, the ticks and
 * the settings it leaves. Open may seed the store before the scene starts. Rows and Ticks then
 * read the panel, and the tests compare them with the stored stage, counts and reward. Progress
 * passes through the settings store: a refresh reads the counts there, and when all three rows are
 * done it writes the reward, the next stage and that stage's counts.
 */
using Downtrack.Content.Frontend;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Tests.Frontend;

public class MissionsTests
{
    /// <summary>The menu with the missions panel opened, its first refresh done.</summary>
    private static MenuRun Open(Action<SettingsStore>? seed = null) =>
        MenuRun.Start(MenuScene.Name, "0.2 click Missions", seed: seed).RunUntil(0.4);

    /// <summary>
    /// Reads the labels from top to bottom, so an index here means the same row as in Ticks.
    /// </summary>
    private static string[] Rows(MenuRun run) => new[] { run.Text("task1"), run.Text("task2"), run.Text("task3") };

    private static bool[] Ticks(MenuRun run) => new[] { run.Shows("task1_Tickmark"), run.Shows("task2_Tickmark"), run.Shows("task3_Tickmark") };

    /// <summary>
    /// With nothing seeded, the panel itself must write the counts and set "startDailes" to 1.
    /// Without that setup the absent counts would read as done and stage one would pay at once.
    /// </summary>
    [Fact]
    public void A_first_start_on_an_empty_store_sets_up_stage_one()
    {
        var run = Open();
        Assert.Equal(new[] { "Collect 3000 coins, Left 3000", "Collect  20 Magnet, Left 20", "Jump 200 times, Left 100" }, Rows(run));
        Assert.Equal(new[] { false, false, false }, Ticks(run));
        var store = run.Context.Settings;
        Assert.Equal(1, store.GetInt("Mission"));
        Assert.Equal(1, store.GetInt("startDailes"));
        Assert.Equal(0, store.GetInt("AddMissionCoins"));
        // The handler is called directly, without a click, and the frame after it lets the panels
        // switch before they are checked.
        run.World.FindByType<Missions>()!.OnButtonClick("Close");
        run.Frames(1);
        Assert.True(run.Shows("MainMenuParent"));
        Assert.False(run.Shows("missionsParent"));
    }

    [Fact]
    public void Done_rows_show_their_text_alone_with_a_tick_absent_and_negative_counts_included()
    {
        // "startDailes" at 1 skips the first-start setup, which would overwrite these counts. The
        // magnet count is left out on purpose: absent reads as 0, so it is done like the -5, and
        // only the 7 keeps the stage open.
        var run = Open(s => { s.SetInt("startDailes", 1); s.SetInt("Mission", 1); s.SetInt("MissionCoinsCount", -5); s.SetInt("MissionJumpCount", 7); });
        Assert.Equal(new[] { "Collect 3000 coins", "Collect 20 Magnet", "Jump 200 times, Left 7" }, Rows(run));
        Assert.Equal(new[] { true, true, false }, Ticks(run));
        Assert.Contains("Swipe Left at missions", run.Log);
    }

    /// <summary>
    /// Each stage with its three counts at 0: it pays its reward (replacing the last), stores the next stage's counts
    /// and the same frame shows the next stage's rows, each pending with its new count.
    /// </summary>
    [Theory]
    [InlineData(1, 100, "Collect 20 Jet Pack, Left 20", "Collect 30 Magnet 30", "Collect 5000 coins, Left 5000")]
    [InlineData(2, 500, "Collect 7000 coins, Left 7000", "Collect 30 Jet Pack, Left 30", "Jump 300 times, Left 300")]
    [InlineData(3, 1000, "Collect 20 Magnet , Left 20", "Destroy 20 Barrels, Left 20", "Collect 9000 coins, Left 9000")]
    [InlineData(4, 1500, "Collect 40 Magnet, Left 40", "Collect 20 Jump Powers, Left 20", "Collect 60 2X Powers, Left 60")]
    [InlineData(5, 2000, "Collect 12000 coins, Left 12000", "Roll/Slide 20 times, Left 20", "Collect 40 Jump,Left 40")]
    [InlineData(6, 2500, "Collect  20 Magnet, Left 40", "Collect 60 Jet Pack, Left 60", "Collect 80 2X Powers,Left 80")]
    [InlineData(7, 3000, "Roll/Slide 60 times, Left 60", "Destroy 80 Barrels, Left 80", "Destroy 80 Pots, Left 100")]
    [InlineData(8, 3500, "Collect 20 Jet Pack Powers, Left 40", "Collect 30 MagnetPowers 50", "Destroy 200 Pots, Left 200")]
    [InlineData(9, 4000, "Collect 20000 coins, Left 20000", "Destroy  120 Barrels, Left 120", "Destroy 400 Pots, Left 400")]
    public void A_stage_with_all_rows_done_pays_and_moves_on_in_the_same_frame(int stage, int reward, string row1, string row2, string row3)
    {
        // The stored stage counts from 1 and the Stages table from 0, hence stage - 1. The old
        // reward of 777 tells replacing from adding: stage 1 must leave 100, not 877.
        var run = Open(s =>
        {
            s.SetInt("startDailes", 1);
            s.SetInt("Mission", stage);
            s.SetInt("AddMissionCoins", 777);
            foreach (var row in Missions.Stages[stage - 1].Rows) s.SetInt(row.CountKey, 0);
        });
        var store = run.Context.Settings;
        Assert.Equal(stage + 1, store.GetInt("Mission"));
        Assert.Equal(reward, store.GetInt("AddMissionCoins"));
        // "Left" shows the stored count while the goal is fixed text, so the two may differ, as in
        // "Collect 20 Magnet, Left 40" after stage 6.
        Assert.Equal(new[] { row1, row2, row3 }, Rows(run));
        Assert.Equal(new[] { false, false, false }, Ticks(run));
        Assert.Equal(0, store.GetInt("TotalCoins"));   // the reward is never moved into the wallet
    }

    /// <summary>
    /// Stage 11 has no rows of its own: the panel keeps the tenth stage's texts, without the "Left"
    /// part.
    /// </summary>
    [Fact]
    public void The_tenth_stage_finishes_the_missions_and_stage_eleven_changes_nothing()
    {
        var run = Open(s =>
        {
            s.SetInt("startDailes", 1);
            s.SetInt("Mission", 10);
            foreach (var row in Missions.Stages[9].Rows) s.SetInt(row.CountKey, 0);
        });
        var store = run.Context.Settings;
        Assert.Equal(11, store.GetInt("Mission"));
        Assert.Equal(5000, store.GetInt("AddMissionCoins"));
        var shown = Rows(run);
        Assert.Equal(new[] { "Collect 20000 coins", "Destroy  120 Barrels", "Destroy 400 Pots" }, shown);
        // A copy is needed, since comparing the live store with itself would pass whatever
        // changed. The 30 frames after it would show a reward paid twice or a stage moved on
        // again.
        var before = new Dictionary<string, int>(store.Values);
        run.Frames(30);
        Assert.Equal(before, store.Values);
        Assert.Equal(shown, Rows(run));
    }

    [Fact]
    public void Counts_written_while_the_panel_shows_are_picked_up_by_the_next_refresh()
    {
        var run = Open();
        // These are the count keys of stage one; the next frame pays 100 and stores stage two's
        // counts, which the loop below sets to 0 in turn.
        foreach (var key in new[] { "MissionCoinsCount", "MissionMagnetPowerCount", "MissionJumpCount" }) run.Context.Settings.SetInt(key, 0);
        run.Frames(1);
        Assert.Equal(2, run.Context.Settings.GetInt("Mission"));
        Assert.Equal(100, run.Context.Settings.GetInt("AddMissionCoins"));
        foreach (var row in Missions.Stages[1].Rows) run.Context.Settings.SetInt(row.CountKey, 0);
        run.Frames(1);
        Assert.Equal(500, run.Context.Settings.GetInt("AddMissionCoins"));   // replaced, not summed
    }
}
