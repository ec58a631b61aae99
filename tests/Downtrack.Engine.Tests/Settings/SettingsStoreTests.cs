/*
 * Exercises SettingsStore from first save to recovery after damage, mostly by saving, altering the
 * files by hand and opening the same path again. A fresh store is what proves a value reached the
 * disk, because the old one still holds it in memory. xUnit creates a new instance of the class
 * for each test case, so each gets its own temporary folder, which Dispose deletes. Every Log from
 * NewLog feeds the one _sink, so an assertion on its lines covers all stores opened that way so
 * far in the test.
 */
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-settings-").FullName;
    private string FilePath => Path.Combine(_dir, "settings.json");
    private readonly MemoryLogSink _sink = new();
    private Log NewLog() { var l = new Log(() => 0); l.AddSink(_sink); return l; }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_survive_a_save_and_reload_and_erase_all_clears_them()
    {
        var store = SettingsStore.Open(FilePath, NewLog());
        // The fallback 7 is returned but not stored, which is why HasKey is still false on the
        // next line.
        Assert.Equal(7, store.GetInt("level", 7));
        Assert.False(store.HasKey("level"));
        store.SetInt("level", 3);
        store.SetInt("TotalCoins", int.MinValue);
        Assert.True(store.Save());

        var again = SettingsStore.Open(FilePath, NewLog());
        Assert.Equal(3, again.GetInt("level"));
        Assert.Equal(int.MinValue, again.GetInt("TotalCoins"));
        again.DeleteAll();
        Assert.False(again.HasKey("level"));
        // Reopening after this save shows that the erased state replaced the values on disk, not
        // just those in memory.
        again.Save();
        Assert.Equal(0, SettingsStore.Open(FilePath, NewLog()).Count);
        // No line of any level is allowed, so opening a path with no file yet must be silent too.
        Assert.Empty(_sink.Lines);
    }

    /// <summary>Ways a good save gets damaged: each takes the good file's bytes and gives what is left on disk.</summary>
    public static TheoryData<string, Func<byte[], byte[]>> DamagedFiles => new()
    {
        { "empty", _ => Array.Empty<byte>() },
        { "garbage", _ => new byte[] { 0xff, 0x00, 0x13, 0x37 } },
        { "not json", _ => "level=3"u8.ToArray() },
        { "edited value", good => System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(good).Replace("\"level\": 2", "\"level\": 99999")) },
        { "truncated", good => good[..(good.Length / 2)] },
    };

    /// <summary>
    /// After two saves the file holds level 2 and the backup level 1. Whatever the damage,
    /// reopening must therefore give 1, never 2 or the edited 99999.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_logged_and_the_backup_is_used(string kind, Func<byte[], byte[]> damage)
    {
        var store = SettingsStore.Open(FilePath, NewLog());
        store.SetInt("level", 1);
        store.Save();                 // first save: becomes the backup on the next save
        store.SetInt("level", 2);
        store.Save();
        var good = File.ReadAllBytes(FilePath);
        var content = damage(good);
        // The "edited value" case relies on the exact text and spacing of the saved JSON. If the
        // format changed, its Replace would match nothing and the file would stay good, so this
        // stops the test with a clear reason.
        Assert.False(good.AsSpan().SequenceEqual(content), $"the damage '{kind}' changed nothing");
        File.WriteAllBytes(FilePath, content);

        var reopened = SettingsStore.Open(FilePath, NewLog());
        Assert.Equal(1, reopened.GetInt("level"));                       // the predecessor, from the backup
        Assert.NotNull(reopened.SetAsidePath);
        Assert.Equal(content, File.ReadAllBytes(reopened.SetAsidePath!)); // nothing is lost: the bad file is kept
        Assert.Contains(_sink.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("damaged"));
    }

    [Fact]
    public void A_damaged_file_without_a_good_backup_starts_empty_and_the_next_save_is_clean()
    {
        // This is well-formed JSON with a readable level of 4, but its checksum does not fit, so
        // the value must not be loaded.
        File.WriteAllText(FilePath, "{\"format\":1,\"values\":{\"level\":4},\"checksum\":\"00\"}");
        var store = SettingsStore.Open(FilePath, NewLog());
        Assert.Equal(0, store.Count);
        Assert.Contains(_sink.Lines, l => l.Text.Contains("empty settings"));
        store.SetInt("level", 5);
        store.Save();
        Assert.Equal(5, SettingsStore.Open(FilePath, NewLog()).GetInt("level"));
        // A third file would mean the save had kept the damaged content as a backup, where a later
        // load could fall back on it.
        Assert.Equal(2, Directory.GetFiles(_dir).Length);   // the file and the set-aside copy (no backup of a bad file)
    }

    [Fact]
    public void A_save_interrupted_between_its_renames_reloads_the_previous_save()
    {
        var store = SettingsStore.Open(FilePath, NewLog());
        store.SetInt("n", 1); store.Save();
        store.SetInt("n", 2); store.Save();
        File.Delete(FilePath);                                      // the moment between the two renames
        File.WriteAllText(FilePath + ".tmp", "{\"format\":1,\"val");  // and a torn temp file
        // Only the backup still holds a whole save, n = 1. The value 2 went with the deleted file,
        // and the torn temp file must not be taken for a save.
        Assert.Equal(1, SettingsStore.Open(FilePath, NewLog()).GetInt("n"));
    }

    [Fact]
    public void The_default_path_honours_the_override_then_the_variable_then_the_data_folder()
    {
        Assert.Equal("/x/s.json", SettingsStore.DefaultPath("/x/s.json"));
        // Environment variables belong to the whole process, so the earlier value is remembered
        // and put back in the finally block even when an assertion fails.
        var old = Environment.GetEnvironmentVariable(SettingsStore.PathVariable);
        try
        {
            Environment.SetEnvironmentVariable(SettingsStore.PathVariable, "/y/t.json");
            Assert.Equal("/y/t.json", SettingsStore.DefaultPath());
            // Setting null removes the variable, which leaves the data folder as the remaining
            // choice.
            Environment.SetEnvironmentVariable(SettingsStore.PathVariable, null);
            Assert.EndsWith(Path.Combine("Downtrack", "settings.json"), SettingsStore.DefaultPath());
        }
        finally { Environment.SetEnvironmentVariable(SettingsStore.PathVariable, old); }
    }

    [Fact]
    public void A_normal_exit_saves_writes_that_were_not_saved()
    {
        var context = new EngineContext(new EngineOptions { SettingsPath = FilePath });
        context.Scenes.Register(new SceneDefinition(0, "S", _ => { }));
        var loop = new EngineLoop(context);
        loop.Start("S");
        context.Settings.SetInt("TotalCoins", 42);
        loop.Tick(1f / 60);
        // Nothing in the test calls Save, so the 42 read back below must have been written by the
        // loop, at the latest during this shutdown.
        loop.Shutdown();
        Assert.Equal(42, SettingsStore.Open(FilePath, NewLog()).GetInt("TotalCoins"));
    }

    [Fact]
    public void An_unwritable_folder_is_logged_and_values_stay_in_memory()
    {
        // A regular file stands where the folder should be, so the write fails whatever the user's
        // permissions, even for root. Save must report this by returning false, not by throwing.
        var blocker = Path.Combine(_dir, "file-not-folder");
        File.WriteAllText(blocker, "x");
        var store = SettingsStore.Open(Path.Combine(blocker, "settings.json"), NewLog());
        store.SetInt("level", 2);
        Assert.False(store.Save());
        Assert.Equal(2, store.GetInt("level"));
        Assert.Contains(_sink.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("could not be saved"));
    }
}
