using Downtrack.Content.Levels;
using Downtrack.Content.Tests.Finish;

namespace Downtrack.Content.Tests.Levels;

/// <summary>
/// The name a level file's best time, ghost and last race are kept under: its name's runs of ASCII letters, digits
/// and '-' joined by '_', at most 64 of them, "level" when none are left; a built-in level's is its index.
/// </summary>
public class RaceKeyTests
{
    public static TheoryData<string, string> Names => new()
    {
        // the level's name, its key
        { "Finish test", "file-Finish_test" },
        { "  spaced   out  ", "file-spaced_out" },
        { "a,b;;c!", "file-a_b_c" },
        { "-dash-ed-", "file--dash-ed-" },
        { "Élan vital 2", "file-lan_vital_2" },
        { "", "file-level" },
        { "!!! ???", "file-level" },
        { new string('x', 70), "file-" + new string('x', 64) },
        { new string('y', 63) + " z", "file-" + new string('y', 63) + "_" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_level_file_is_kept_under_its_names_words(string name, string key)
    {
        var level = LevelFile.Parse(FinishRun.Level(100), "finish-test.json") with { Name = name };
        var levels = new RaceLevels(level);
        Assert.Equal(key, levels.RaceKey(0));
        Assert.Equal(key, levels.RaceKey(7));
    }

    [Fact]
    public void A_built_in_level_is_kept_under_the_index_that_plays()
    {
        var levels = new RaceLevels();
        Assert.Equal("level-3", levels.RaceKey(3));
        Assert.Equal("level-0", levels.RaceKey(-2));
        Assert.Equal($"level-{LevelCatalog.Count - 1}", levels.RaceKey(10_000));
    }
}
