using System.Text.Json;
using Downtrack.Desktop.Cli;

namespace Downtrack.Desktop.Tests.Frontend;

/// <summary>The path a new player takes, from the splash through a purchase and a won race back to the menu.</summary>
[Collection("Game statics")]
public sealed class PlayerPathTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-path-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Docs(params string[] parts) => TestKit.RepoFiles.Find(["docs", .. parts]);

    [Fact]
    public void Splash_menu_purchase_race_finish_and_home_keep_the_purchase_and_count_the_race_coins_once()
    {
        var settings = Path.Combine(_dir, "settings.json");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        string[] args = { "--headless", "--scene", "0", "--set", "TotalCoins=20000",
            "--level-file", Docs("hud-levels", "win.json"), "--ad-fill", "no",
            "--input", Docs("path-scripts", "shop-to-finish.txt"), "--seconds", "24",
            "--report", "-", "--settings", settings };
        Assert.Equal(0, CommandLine.Invoke(args, o => Launcher.Run(o, stdout, stderr), stderr));
        var report = JsonDocument.Parse(stdout.ToString()).RootElement;

        var scenes = report.GetProperty("scenesLoaded").EnumerateArray().Select(s => s.GetProperty("name").GetString()).ToList();
        // HOME on the level-complete panel leads through the splash to the menu.
        Assert.Equal(new[] { "Splash", "MainMenu", "Race", "Splash", "MainMenu" }, scenes);
        // 15000 paid for racer 6, then the ten coins of the fixture's centre line, added once on completion.
        var saved = report.GetProperty("settings");
        Assert.Equal(20000 - 15000 + 10, saved.GetProperty("TotalCoins").GetInt32());
        Assert.Equal(1, saved.GetProperty("isPlayer6Purchased").GetInt32());
        // What the menu shows is what is kept on disk for the next start.
        var again = new StringWriter();
        Assert.Equal(0, CommandLine.Invoke(new[] { "--headless", "--scene", "MainMenu", "--frames", "2", "--report", "-",
            "--settings", settings }, o => Launcher.Run(o, again, stderr), stderr));
        var next = JsonDocument.Parse(again.ToString()).RootElement;
        Assert.Equal(5010, next.GetProperty("settings").GetProperty("TotalCoins").GetInt32());
        Assert.Contains(next.GetProperty("ui").EnumerateArray(),
            e => e.TryGetProperty("text", out var t) && t.GetString() == "5010");
    }
}
