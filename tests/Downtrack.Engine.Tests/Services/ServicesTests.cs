/*
 * Checks the engine's application services and its random number generator without opening
 * anything real. The address and quit tests build an EngineContext over a HeadlessApplicationHost,
 * act through c.App, then compare what the host recorded, what c.App recorded and what the
 * in-memory log holds. The random tests use EngineRandom alone with fixed seeds, so their outcome
 * repeats from run to run.
 */
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Services;

public class ServicesTests
{
    /// <summary>
    /// The newline case begins with a valid https address and is still refused, so looking at the
    /// prefix alone would not pass.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/game", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("https://example.org/\n--flag", false)]
    [InlineData("-a https://example.org", false)]
    public void Only_http_and_https_addresses_reach_the_host(string? address, bool opened)
    {
        var host = new HeadlessApplicationHost();
        var c = new EngineContext(new EngineOptions { Host = host });
        Assert.Equal(opened, c.App.OpenUrl(address));
        Assert.Equal(opened ? 1 : 0, host.Opened.Count);
        Assert.Equal(opened ? 1 : 0, c.App.UrlsOpened.Count);
        Assert.Equal(!opened, c.Memory.Lines.Any(l => l.Level == LogLevel.Error && l.Text.StartsWith("Refused")));
    }

    [Fact]
    public void Reachability_override_quit_and_sleep_are_recorded()
    {
        var host = new HeadlessApplicationHost { InternetReachable = false };
        var c = new EngineContext(new EngineOptions { Host = host });
        Assert.False(c.App.InternetReachable);
        // The host still reports false here, so a true answer can only come from the override.
        c.App.InternetOverride = true;
        Assert.True(c.App.InternetReachable);
        c.App.ScreenSleepTimeout = ApplicationServices.SleepNever;
        c.App.Quit();
        c.App.Quit();
        Assert.True(host.Quitted && c.App.QuitRequested);
        Assert.Equal(new[] { ApplicationServices.SleepNever }, c.App.SleepTimeoutsSet);
        // Quit was called twice, so a single line shows that the repeated call logs nothing more.
        Assert.Single(c.Memory.Lines, l => l.Text == "Quit requested");
    }

    [Theory]
    [InlineData(0, 9)]
    [InlineData(-3, 3)]
    [InlineData(5, 6)]
    public void Random_integers_cover_the_half_open_range_uniformly(int min, int max)
    {
        var r = new EngineRandom(42);
        var counts = new int[max - min];
        const int draws = 20000;
        // A draw equal to max would index one past the array and throw, so the upper bound is
        // checked here too.
        for (int i = 0; i < draws; i++) counts[r.Range(min, max) - min]++;
        double expected = (double)draws / counts.Length;
        // For -3 to 3 there are 6 counters expecting about 3333 draws each, so 3000 to 3666
        // passes.
        Assert.All(counts, n => Assert.InRange(n, expected * 0.9, expected * 1.1));
    }

    [Fact]
    public void Random_is_reproducible_per_seed_and_an_empty_range_gives_its_minimum()
    {
        var a = new EngineRandom(7); var b = new EngineRandom(7); var other = new EngineRandom(8);
        var sa = Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
        Assert.NotEqual(sa, Enumerable.Range(0, 20).Select(_ => other.Range(0, 1000)));
        Assert.Equal(4, a.Range(4, 4));
        Assert.Equal(4, a.Range(4, 2));
    }
}
