using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Settings;

/// <summary>
/// Files that players have on their disks. Data/settings-v1.json was written in the first file format and must
/// load for as long as the game exists: never edit it; a new format must go on reading it.
/// </summary>
public sealed class SettingsFormatTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-format-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_version_1_file_loads_with_every_value_and_no_complaint()
    {
        var path = Path.Combine(_dir, "settings.json");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Settings", "Data", "settings-v1.json"), path);
        var log = new Log(() => 0);
        var lines = new MemoryLogSink();
        log.AddSink(lines);

        var store = SettingsStore.Open(path, log);

        Assert.Empty(lines.Lines);
        Assert.Null(store.SetAsidePath);
        Assert.False(store.IsDirty);
        Assert.Equal(new Dictionary<string, int>
        {
            ["AddMissionCoins"] = 250,
            ["Mission"] = int.MinValue,
            ["MissionRoll/SlideCount"] = -2,
            ["Stufe/Größe"] = 7,   // a key beyond ASCII: the checksum reads it as UTF-8
            ["TotalCoins"] = 15000,
            ["isPlayer2Purchased"] = 1,
            ["level"] = 3,
            ["startDailes"] = int.MaxValue,
        }, store.Values);
    }

    [Fact]
    public void Preparing_the_format_reads_back_what_it_wrote_without_touching_a_file()
    {
        var before = Directory.GetFileSystemEntries(Environment.CurrentDirectory);
        Assert.True(SettingsStore.PrepareFormat());
        Assert.Equal(before, Directory.GetFileSystemEntries(Environment.CurrentDirectory));
    }
}
