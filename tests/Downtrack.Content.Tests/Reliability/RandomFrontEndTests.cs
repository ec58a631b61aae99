using Downtrack.Reliability;
using Xunit.Abstractions;

namespace Downtrack.Content.Tests.Reliability;

/// <summary>The whole game from the splash under seeded random clicks, taps, swipes and keys: no error, ever.</summary>
public sealed class RandomFrontEndTests(ITestOutputHelper output)
{
    [Fact]
    public void A_dozen_seeded_monkeys_play_the_menus_and_races_without_an_error()
    {
        var scenes = new SortedSet<string>(StringComparer.Ordinal);
        var buttons = new SortedSet<string>(StringComparer.Ordinal);
        int quits = 0;
        for (int seed = 1; seed <= 12; seed++)
        {
            var v = RandomFrontEnd.Run(seed, seconds: 60);
            Assert.True(v.Failure is null, $"seed {seed}: {v.Failure}\nscenes {string.Join(", ", v.Scenes)}; clicked {string.Join(", ", v.ButtonsClicked)}");
            scenes.UnionWith(v.Scenes);
            buttons.UnionWith(v.ButtonsClicked);
            if (v.Quit) quits++;
            output.WriteLine($"seed {seed}: {v.Frames} frames, {v.Clicks} clicks, {string.Join(", ", v.Scenes)}{(v.Quit ? ", quit" : "")}");
        }
        output.WriteLine($"scenes: {string.Join(", ", scenes)}; {quits} quit; {buttons.Count} buttons clicked: {string.Join(", ", buttons)}");
        // The monkeys must get somewhere for their silence to mean anything: past the menu into a race, and round its screens.
        Assert.Superset(new SortedSet<string> { "MainMenu", "Race" }, scenes);
        Assert.True(buttons.Count >= 15, $"only {buttons.Count} different buttons were clicked");
    }
}
