/*
 * Drives the mission stages from counts in the settings store, which it polls on each frame. The
 * first OnEnabled seeds stage 1 when nothing is stored yet; without that the stage number reads 0
 * and OnFrame finds no stage to show. OnFrame looks the current stage up in the Stages table and
 * hands its three counts to Show and Tick for the labels and ticks. Once all three are done it
 * writes the next counts, the reward and the raised stage number back to the store.
 */
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// The missions panel: the three rows of the current stage, each its task with the remaining count or, once the
/// count is 0 or less, the task alone with a tick; a stage whose three rows are done pays its reward into
/// "AddMissionCoins" (replacing it), stores the next stage's counts and moves on. Stage 11 changes nothing.
/// </summary>
public sealed class Missions : Component
{
    /// <summary>One row of a stage: the count it reads and its two texts.</summary>
    public readonly record struct Row(string CountKey, string Pending, string Done);

    /// <summary>A stage: its three rows, the reward it pays, and the counts it stores for the next stage.</summary>
    public sealed record Stage(Row[] Rows, int Reward, (string Key, int Count)[] Next);

    /// <summary>
    /// Bounds the loop in OnFrame and must equal the length of Stages, which is indexed with the
    /// stage number minus one. Finishing stage 10 stores 11, which the loop never reaches.
    /// </summary>
    public const int LastStage = 10;

    /// <summary>
    /// Stage n is entry n - 1, and the order of its rows is the order of the labels and ticks. Next
    /// must hold a count for each row key of the following stage: a key left out keeps its old
    /// value, and an absent or used-up one reads as done at once. The numbers inside the texts are
    /// plain literals, not derived from the counts.
    /// </summary>
    public static readonly Stage[] Stages =
    {
        new(new Row[] { new(ProgressKeys.MissionCoinsCount, "Collect 3000 coins, Left ", "Collect 3000 coins"), new(ProgressKeys.MissionMagnetPowerCount, "Collect  20 Magnet, Left ", "Collect 20 Magnet"), new(ProgressKeys.MissionJumpCount, "Jump 200 times, Left ", "Jump 200 times") },
            100, new[] { (ProgressKeys.MissionCoinsCount, 5000), (ProgressKeys.MissionMagnetPowerCount, 30), (ProgressKeys.MissionFlyPowerCount, 20) }),
        new(new Row[] { new(ProgressKeys.MissionFlyPowerCount, "Collect 20 Jet Pack, Left ", "Collect 20 Jet Pack"), new(ProgressKeys.MissionMagnetPowerCount, "Collect 30 Magnet ", "Collect 30 Magnet"), new(ProgressKeys.MissionCoinsCount, "Collect 5000 coins, Left ", "Collect 5000 coins") },
            500, new[] { (ProgressKeys.MissionCoinsCount, 7000), (ProgressKeys.MissionJumpCount, 300), (ProgressKeys.MissionFlyPowerCount, 30) }),
        new(new Row[] { new(ProgressKeys.MissionCoinsCount, "Collect 7000 coins, Left ", "Collect 7000 coins"), new(ProgressKeys.MissionFlyPowerCount, "Collect 30 Jet Pack, Left ", "Collect 30 Jet Pack "), new(ProgressKeys.MissionJumpCount, "Jump 300 times, Left ", "Jump 300 times") },
            1000, new[] { (ProgressKeys.MissionCoinsCount, 9000), (ProgressKeys.MissionMagnetPowerCount, 20), (ProgressKeys.MissionDestroyBarrelCount, 20) }),
        new(new Row[] { new(ProgressKeys.MissionMagnetPowerCount, "Collect 20 Magnet , Left ", "Collect 20 Magnet"), new(ProgressKeys.MissionDestroyBarrelCount, "Destroy 20 Barrels, Left ", "Destroy 20 Barrels"), new(ProgressKeys.MissionCoinsCount, "Collect 9000 coins, Left ", "Collect 9000 coins") },
            1500, new[] { (ProgressKeys.MissionMagnetPowerCount, 40), (ProgressKeys.Mission2XPowerCount, 60), (ProgressKeys.MissionJumpPowerCount, 20) }),
        new(new Row[] { new(ProgressKeys.MissionMagnetPowerCount, "Collect 40 Magnet, Left ", "Collect 40 Magnet "), new(ProgressKeys.MissionJumpPowerCount, "Collect 20 Jump Powers, Left ", "Collect 20 Jump Powers"), new(ProgressKeys.Mission2XPowerCount, "Collect 60 2X Powers, Left ", "Collect 60 2X Powers") },
            2000, new[] { (ProgressKeys.MissionCoinsCount, 12000), (ProgressKeys.MissionJumpPowerCount, 40), (ProgressKeys.MissionRollSlideCount, 20) }),
        new(new Row[] { new(ProgressKeys.MissionCoinsCount, "Collect 12000 coins, Left ", "Collect 12000 coins"), new(ProgressKeys.MissionRollSlideCount, "Roll/Slide 20 times, Left ", "Roll/Slide 20 times"), new(ProgressKeys.MissionJumpPowerCount, "Collect 40 Jump,Left ", "Collect 40 Jump ") },
            2500, new[] { (ProgressKeys.MissionMagnetPowerCount, 40), (ProgressKeys.MissionFlyPowerCount, 60), (ProgressKeys.Mission2XPowerCount, 80) }),
        new(new Row[] { new(ProgressKeys.MissionMagnetPowerCount, "Collect  20 Magnet, Left ", "Collect  20 Magnet"), new(ProgressKeys.MissionFlyPowerCount, "Collect 60 Jet Pack, Left ", "Collect 60 Jet Pack"), new(ProgressKeys.Mission2XPowerCount, "Collect 80 2X Powers,Left ", "Collect 80 2X Powers") },
            3000, new[] { (ProgressKeys.MissionRollSlideCount, 60), (ProgressKeys.MissionDestroyBarrelCount, 80), (ProgressKeys.MissionDestroyPotsCount, 100) }),
        new(new Row[] { new(ProgressKeys.MissionRollSlideCount, "Roll/Slide 60 times, Left ", "Roll/Slide 60 times"), new(ProgressKeys.MissionDestroyBarrelCount, "Destroy 80 Barrels, Left ", "Destroy 80 Barrels"), new(ProgressKeys.MissionDestroyPotsCount, "Destroy 80 Pots, Left ", "Destroy 80 Pots") },
            3500, new[] { (ProgressKeys.MissionFlyPowerCount, 40), (ProgressKeys.MissionMagnetPowerCount, 50), (ProgressKeys.MissionDestroyPotsCount, 200) }),
        new(new Row[] { new(ProgressKeys.MissionFlyPowerCount, "Collect 20 Jet Pack Powers, Left ", "Collect 20 Jet Pack Powers"), new(ProgressKeys.MissionMagnetPowerCount, "Collect 30 MagnetPowers ", "Collect 30 MagnetPowers"), new(ProgressKeys.MissionDestroyPotsCount, "Destroy 200 Pots, Left ", "Destroy 200 Pots") },
            4000, new[] { (ProgressKeys.MissionCoinsCount, 20000), (ProgressKeys.MissionDestroyBarrelCount, 120), (ProgressKeys.MissionDestroyPotsCount, 400) }),
        new(new Row[] { new(ProgressKeys.MissionCoinsCount, "Collect 20000 coins, Left ", "Collect 20000 coins"), new(ProgressKeys.MissionDestroyBarrelCount, "Destroy  120 Barrels, Left ", "Destroy  120 Barrels"), new(ProgressKeys.MissionDestroyPotsCount, "Destroy 400 Pots, Left ", "Destroy 400 Pots") },
            5000, Array.Empty<(string, int)>()),
    };

    public UiText? task1;
    public UiText? task2;
    public UiText? task3;
    public SceneObject? mainMenuParent;
    public SceneObject? MissionParent;
    public SceneObject? task1_Tickmark;
    public SceneObject? task2_Tickmark;
    public SceneObject? task3_Tickmark;
    /// <summary>
    /// Set by the first enable of a panel, cleared when that panel is destroyed or by
    /// GameStatics.Reset, so readers must expect null.
    /// </summary>
    public static Missions? Static;
    /// <summary>
    /// Keeps the set-up in OnEnabled to one run per component, however often the panel is shown
    /// again.
    /// </summary>
    private bool started;
    // What each label shows now, so an unchanged row is not rewritten (and no string made) every frame.
    private readonly int[] _shownStage = { -1, -1, -1 };
    /// <summary>
    /// Means something only together with _shownStage: the -1 there matches no stage, so the first
    /// Show of each row gets through although the counts start at 0.
    /// </summary>
    private readonly int[] _shownCount = new int[3];

    protected override void OnEnabled()
    {
        if (started) return;
        started = true;
        Static = this;
        var store = Context.Settings;
        // An absent key reads 0, so a new store gets its first counts, Mission goes from 0 to 1
        // and startDailes from 0 to 1. Later starts find 1 and leave the progress alone.
        if (store.GetInt(ProgressKeys.startDailes) <= 0)
        {
            store.SetInt(ProgressKeys.MissionCoinsCount, 3000);
            store.SetInt(ProgressKeys.MissionMagnetPowerCount, 20);
            store.SetInt(ProgressKeys.MissionJumpCount, 100);
            store.SetInt(ProgressKeys.Mission, store.GetInt(ProgressKeys.Mission) + 1);
            store.SetInt(ProgressKeys.startDailes, store.GetInt(ProgressKeys.startDailes) + 1);
        }
        task1_Tickmark?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        // A newer panel may have taken Static over, and destroying the older one must not clear
        // it.
        if (ReferenceEquals(Static, this)) Static = null;
    }

    protected override void OnFrame()
    {
        var store = Context.Settings;
        for (int s = 1; s <= LastStage; s++)
        {
            // The stage is read again on each pass. When stage 1 completes, Mission becomes 2 and
            // the pass for s = 2 fills in the new rows within the same frame.
            if (store.GetInt(ProgressKeys.Mission) != s) continue;
            var stage = Stages[s - 1];
            bool allDone = true;
            for (int r = 0; r < 3; r++)
            {
                var row = stage.Rows[r];
                int count = store.GetInt(row.CountKey);
                if (count >= 1)
                {
                    allDone = false;
                    Show(r, s, count, row.Pending);
                }
                else
                {
                    // A count below 0 is done as well. Show gets 0 instead of the real count, so a
                    // count that keeps falling does not rewrite the label.
                    Tick(r)?.SetActive(true);
                    Show(r, s, 0, row.Done);
                    if (s == 1 && r == 1) Log.Info("Swipe Left at missions");
                }
            }
            if (!allDone) continue;
            // The ticks go off before the loop reaches the next stage, whose pass turns on those
            // of its own finished rows.
            task1_Tickmark?.SetActive(false);
            task2_Tickmark?.SetActive(false);
            task3_Tickmark?.SetActive(false);
            // Keys shared between stages start afresh here: the coins count, at 0 or less after
            // stage 1, becomes 5000 for stage 2.
            foreach (var (key, value) in stage.Next) store.SetInt(key, value);
            store.SetInt(ProgressKeys.AddMissionCoins, stage.Reward);
            store.SetInt(ProgressKeys.Mission, store.GetInt(ProgressKeys.Mission) + 1);
        }
    }

    /// <summary>Sets a row's label: the pending text and the count, or (count 0) the done text alone.</summary>
    private void Show(int row, int stage, int count, string text)
    {
        // The text need not be compared, since row, stage and count decide it. The stage is part
        // of the check because two stages can show the same count under different texts.
        if (_shownStage[row] == stage && _shownCount[row] == count) return;
        _shownStage[row] = stage;
        _shownCount[row] = count;
        var label = row == 0 ? task1 : row == 1 ? task2 : task3;
        // The row is already noted as shown by now, so a label assigned later stays unwritten
        // until the stage or the count changes.
        if (label is null) return;
        // A count of 2999 in the first row of stage 1 gives "Collect 3000 coins, Left 2999". The
        // invariant culture keeps the number's format the same under any system language.
        label.Text = count >= 1 ? text + count.ToString(System.Globalization.CultureInfo.InvariantCulture) : text;
    }

    /// <summary>
    /// Rows are 0 to 2, matching the order in Stage.Rows; the result is null when that tick is not
    /// assigned.
    /// </summary>
    private SceneObject? Tick(int row) => row == 0 ? task1_Tickmark : row == 1 ? task2_Tickmark : task3_Tickmark;

    public void OnButtonClick(string ButtonName)
    {
        // Closing only swaps the panels, as counts and stage already live in the settings store.
        if (ButtonName != "Close") return;
        SoundController.Static?.playSoundFromName("Click");
        MissionParent?.SetActive(false);
        mainMenuParent?.SetActive(true);
    }
}
