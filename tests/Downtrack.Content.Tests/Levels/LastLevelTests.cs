using Downtrack.Content.Levels;
using Downtrack.Content.Tests.Finish;
using Downtrack.Game;

namespace Downtrack.Content.Tests.Levels;

/// <summary>
/// The saved "level" against the list of levels: the race plays the level the index names, held inside the list,
/// and the HUD's label and "next" follow the level played, so past the last level both stay on the last.
/// </summary>
public class LastLevelTests
{
    private const string Held = "0.5..40 hold\n";
    private static readonly int Last = LevelCatalog.Levels.Count - 1;

    public static TheoryData<int, int> Saved => new()
    {
        // saved "level", the level that plays
        { 0, 0 },
        { 5, 5 },
        { Last - 1, Last - 1 },
        { Last, Last },
        { Last + 1, Last },
        { 1000, Last },
        { -4, 0 },   // only an edited or damaged save holds one
    };

    [Theory]
    [MemberData(nameof(Saved))]
    public void The_label_shows_the_level_played_and_next_leads_to_the_one_after_it_or_the_last_again(int saved, int played)
    {
        using var run = FinishRun.Start(Held, level: saved);
        run.Seconds(0.3);
        Assert.Equal(played, run.World.FindByType<Instatiator>()!.LoadedIndex);
        Assert.Equal(saved, run.World.FindByType<Instatiator>()!.loadLevel);
        Assert.Equal($"{played + 1}", run.Text("leveltext"));

        run.RunToFinish();
        run.Seconds(2.5);
        run.Hud.onnextbuttonpress();
        run.Host.RunFrames(2);
        Assert.Equal(played + 1, run.Context.Settings.GetInt(ProgressKeys.level));
        int next = Math.Min(played + 1, Last);
        Assert.Equal(next, run.World.FindByType<Instatiator>()!.LoadedIndex);
        Assert.Equal($"{next + 1}", run.Text("leveltext"));
    }
}
