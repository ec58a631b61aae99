/*
 * Pins down which ad the director's Winner call picks after a race. Each test fills or starves the
 * two simulated networks, notes the record count, calls Winner and translates the new records into
 * one word through Action. The choice depends on the saved level, on the static AdsCounter and on
 * what is loaded at that moment. The table test checks single decisions, while the later tests
 * play six races in a row to show how the decisions follow from one another.
 */
using Downtrack.Engine;

namespace Downtrack.Game.Tests.Ads;

/// <summary>
/// Action compares whole strings of the form "network op placement", so a record that carries a
/// result text does not match. Its tests run from top to bottom: a call that shows an ad counts as
/// a show even if it also requests one.
/// </summary>
public sealed class WinnerTests
{
    /// <summary>What one Winner call did: showed the interstitial, showed the second network's video, requested an interstitial, or nothing.</summary>
    private static string Action(List<string> ops) =>
        ops.Contains("1 interstitial-show interstitial") ? "interstitial"
        : ops.Contains("2 second-show video") ? "second"
        : ops.Contains("1 interstitial-create interstitial") ? "request"
        : "nothing";

    [Theory]
    // saved level 6 or less: interstitial first, whatever the counter and the second network
    [InlineData(6, 1, true, true, "interstitial")]
    [InlineData(6, 2, false, true, "request")]
    [InlineData(6, 3, false, true, "request")]
    [InlineData(6, 3, true, true, "interstitial")]
    [InlineData(0, 6, false, true, "request")]
    // above 6, counter 1 and 5 (odd, remainder 1 or 2): interstitial first
    [InlineData(7, 1, true, true, "interstitial")]
    [InlineData(7, 1, false, true, "request")]
    [InlineData(7, 5, true, true, "interstitial")]
    [InlineData(7, 5, false, true, "request")]
    // counter 2 and 4 (even, remainder 1 or 2): interstitial, else the second network, else a request
    [InlineData(7, 2, true, true, "interstitial")]
    [InlineData(7, 2, false, true, "second")]
    [InlineData(7, 2, false, false, "request")]
    [InlineData(7, 4, true, false, "interstitial")]
    [InlineData(7, 4, false, true, "second")]
    // counter 3 and 6 (remainder 0): the second network even with an interstitial loaded, else interstitial first
    [InlineData(7, 3, true, true, "second")]
    [InlineData(7, 3, true, false, "interstitial")]
    [InlineData(7, 3, false, false, "request")]
    [InlineData(12, 6, true, true, "second")]
    [InlineData(12, 6, false, false, "request")]
    public void One_call_picks_its_ad_by_level_counter_and_readiness(int level, int counter, bool interstitialLoaded, bool secondReady, string expected)
    {
        // The level is written to the settings before the scene starts. The manager is left out,
        // so that a second-network video can come from the director alone.
        using var f = new AdsFixture(new AdSimulation { Fill = interstitialLoaded, SecondNetworkFill = secondReady }, level: level, withManager: false);
        f.Seconds(3.1);
        // Winner counts before it decides, so the counter is set one lower. For counter 6 it
        // starts at 5, the call makes it 6, the remainder by 3 is 0 and the second network goes
        // first.
        AdsDirector.AdsCounter = counter - 1;
        int mark = f.Mark;
        f.Director.Winner();
        Assert.Equal(expected, Action(f.Ops(mark)));
        // The counter falls back to 0 once it passes 5, so it runs in rounds of six calls.
        Assert.Equal(counter > 5 ? 0 : counter, AdsDirector.AdsCounter);
    }

    [Fact]
    public void Offline_a_call_only_counts()
    {
        using var f = new AdsFixture(level: 9, withManager: false);
        f.Seconds(3.1);
        AdsDirector.InternetAvailable = false;
        // Both are switched off: the flag is what the director remembers, and the override is what
        // a new look at the connection would find.
        f.Online = false;
        int mark = f.Mark;
        for (int i = 0; i < 3; i++) f.Director.Winner();
        Assert.Empty(f.Ops(mark));
        Assert.Equal(3, AdsDirector.AdsCounter);
    }

    /// <summary>
    /// Keeps an interstitial ready before each race, so the counter alone decides: 3 and 6 divide
    /// by 3 and go to the second network, the other four calls show the interstitial.
    /// </summary>
    [Fact]
    public void Six_races_with_both_networks_filling_give_two_interstitials_then_the_second_network_twice_over()
    {
        using var f = new AdsFixture(level: 9, withManager: false);
        f.Seconds(3.1);
        var seen = new List<string>();
        for (int race = 1; race <= 6; race++)
        {
            // Skipped when an interstitial is still waiting, as after race 3, where the second
            // network was shown instead and the loaded one was not used up.
            if (!f.Ads.Overlays.IsCovering && !LoadedNow(f))
            {
                f.Director.RequestInterstitial();   // another interstitial came in during the race
                f.Seconds(1.1);
            }
            int mark = f.Mark;
            f.Director.Winner();
            seen.Add(Action(f.Ops(mark)));
            f.Seconds(20);   // the viewer closes the ad; the next race runs
            Assert.False(f.Ads.Overlays.IsCovering);
        }
        Assert.Equal(new[] { "interstitial", "interstitial", "second", "interstitial", "interstitial", "second" }, seen);
        Assert.Equal(0, AdsDirector.AdsCounter);
    }

    /// <summary>
    /// Call 1 shows the interstitial loaded at start-up. Calls 2 and 4 are even and find none, so
    /// the second network steps in; calls 3 and 6 go to it anyway. Call 5 is odd with remainder 2,
    /// so it wants an interstitial and, having none, requests one.
    /// </summary>
    [Fact]
    public void Left_alone_an_interstitial_shown_is_not_replaced_until_a_later_call_requests_one()
    {
        using var f = new AdsFixture(level: 9, withManager: false);
        f.Seconds(3.1);
        var seen = new List<string>();
        for (int race = 1; race <= 6; race++)
        {
            int mark = f.Mark;
            f.Director.Winner();
            seen.Add(Action(f.Ops(mark)));
            f.Seconds(20);
        }
        Assert.Equal(new[] { "interstitial", "second", "second", "second", "request", "second" }, seen);
    }

    /// <summary>
    /// Reads the state from the records: the latest of the three operations tells whether an
    /// interstitial is ready ("loaded"), used up (shown) or still on its way (created). The "or"
    /// joins the operation names alone, so the network and placement conditions apply to all three.
    /// </summary>
    private static bool LoadedNow(AdsFixture f)
    {
        var last = f.Ads.Records.LastOrDefault(r => r.Network == 1 && r.Placement == "interstitial" && r.Op is "loaded" or "interstitial-show" or "interstitial-create");
        return last.Op == "loaded";
    }
}
