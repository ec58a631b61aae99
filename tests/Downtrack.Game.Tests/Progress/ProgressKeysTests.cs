/*
 * Checks the names of the saved progress keys and that integers stored under them survive a save
 * and a reopen. The round trip fills one SettingsStore, saves it, reads the file back through a
 * second store, empties that one and confirms with a third that nothing is left. xUnit makes a new
 * instance for each test case, so each works in its own temporary directory, which Dispose
 * deletes.
 */
using Downtrack.Engine;

namespace Downtrack.Game.Tests.Progress;

public sealed class ProgressKeysTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-keys-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(1, "isPlayer1Purchased")]
    [InlineData(8, "isPlayer8Purchased")]
    [InlineData(12, "isPlayer12Purchased")]
    [InlineData(0, "isPlayer0Purchased")]
    public void A_racers_purchase_flag_is_named_by_its_decimal_index(int racer, string name) =>
        Assert.Equal(name, ProgressKeys.Purchased(racer));

    [Fact]
    public void Every_key_is_listed_once_and_each_survives_a_save_with_its_exact_name()
    {
        var names = ProgressKeys.All.Select(k => k.Name).ToList();
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        // The list must hold 22 names, so adding or dropping a key means changing this sum.
        Assert.Equal(3 + 8 + 11, names.Count);
        Assert.Contains("MissionRoll/SlideCount", names);
        Assert.All(ProgressKeys.All, k => Assert.Equal(ProgressKeys.Absent, k.Default));

        var path = Path.Combine(_dir, "settings.json");
        var store = SettingsStore.Open(path, new Log(() => 0));
        for (int i = 0; i < names.Count; i++) store.SetInt(names[i], i - 5);   // -5 .. 16, with a stored 0
        Assert.True(store.Save());
        var again = SettingsStore.Open(path, new Log(() => 0));
        for (int i = 0; i < names.Count; i++)
        {
            Assert.True(again.HasKey(names[i]), names[i]);
            // The fallback 99 lies outside the stored range of -5 to 16, so a key that was lost
            // cannot pass for a stored one.
            Assert.Equal(i - 5, again.GetInt(names[i], 99));
        }
        // names are compared with their letter case
        Assert.False(again.HasKey("totalcoins"));
        Assert.Equal(ProgressKeys.Absent, again.GetInt("Level"));

        again.DeleteAll();
        Assert.True(again.Save());
        Assert.Equal(0, SettingsStore.Open(path, new Log(() => 0)).Count);
    }
}
