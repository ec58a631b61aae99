/*
 * Builds reports straight from a headless host, without the command line, and checks fields that
 * depend on the state of the game. Each test creates a host, starts a scene by index or name, runs
 * a number of frames and parses what Report.Build returns. The report shows the world at the
 * moment of the call, so frames and changes have to come before it.
 */
using System.Numerics;
using System.Text.Json;
using Downtrack.Content;
using Downtrack.Desktop.Hosting;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Desktop.Tests.Cli;

/// <summary>
/// The command line tests carry the same collection name, and xunit does not run classes of one
/// collection at the same time.
/// </summary>
[Collection("Game statics")]
public sealed class ReportTests
{
    [Fact]
    public void A_position_that_is_not_a_number_is_written_as_null_and_the_report_stays_valid()
    {
        var host = DowntrackGame.CreateHeadless(new EngineOptions());
        host.Start(DowntrackGame.RaceIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        host.RunFrames(2);
        // Set after the last frame, so that no game step works on the broken position before the
        // report is built. JSON has no form for NaN or infinity; the plain 3 shows that a valid
        // neighbour is kept.
        host.Context.World.FindByTag(Tags.Player)!.Transform.Position = new Vector3(float.NaN, float.PositiveInfinity, 3);

        using var doc = JsonDocument.Parse(Report.Build(host.Context, 0));
        var position = doc.RootElement.GetProperty("player").GetProperty("position");
        Assert.Equal(JsonValueKind.Null, position[0].ValueKind);
        Assert.Equal(JsonValueKind.Null, position[1].ValueKind);
        Assert.Equal(3, position[2].GetDouble());
    }

    /// <summary>
    /// Each row gives a script, the frames to run and the two expected prompts. The first stops
    /// before any press, the second after the press at 1 s, and the third after a drag from 2 to 3
    /// s has taken the racer off the road.
    /// </summary>
    [Theory]
    [InlineData("", 30, true, false)]                 // waiting for the first press
    [InlineData("1 press\n", 90, false, false)]      // racing
    [InlineData("1 press\n2..3 drag 2\n", 290, true, true)]   // just restarted after leaving the road
    public void The_report_says_which_race_prompts_show(string script, int frames, bool hold, bool offTrack)
    {
        // On the bare road: the blockers and rivals of level 0 would stop the drive off the edge.
        var host = DowntrackGame.CreateHeadless(new EngineOptions { Input = new ScriptedInput(InputScript.Parse(script)) }, BareLevel.Levels());
        host.Start(DowntrackGame.RaceIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        host.RunFrames(frames);
        using var doc = JsonDocument.Parse(Report.Build(host.Context, 0));
        var prompts = doc.RootElement.GetProperty("prompts");
        Assert.Equal(hold, prompts.GetProperty("holdToGo").GetBoolean());
        Assert.Equal(offTrack, prompts.GetProperty("offTheTrack").GetBoolean());
    }

    /// <summary>The menu's shared state: after "Buy" on racer 6, and later in the race it leads to.</summary>
    [Fact]
    public void The_report_carries_the_menus_screen_state_racer_wallet_and_offer()
    {
        // Six clicks on Next, at 0.5, 0.9 and so on to 2.5 s, lead to racer 6 before Buy is
        // clicked at 3.0 s.
        var script = "0.2 click Play\n" + string.Concat(Enumerable.Range(0, 6).Select(i => FormattableString.Invariant($"{0.5 + i * 0.4:0.0} click Next\n"))) + "3.0 click Buy\n";
        var scripted = new ScriptedInput(InputScript.Parse(script));
        var host = DowntrackGame.CreateHeadless(new EngineOptions { Input = scripted });
        // The host needs the input to be created and the input needs the host's buttons to click,
        // so they are joined here, before any frame runs.
        scripted.Buttons = host.Context.Ui;
        // The two stored amounts add up to the 15100 spendable coins checked below, enough for the
        // price of 15000.
        host.Context.Settings.SetInt(ProgressKeys.TotalCoins, 15000);
        host.Context.Settings.SetInt(ProgressKeys.AddMissionCoins, 100);
        host.Start(Content.Frontend.MenuScene.Name);
        // 3.2 s leaves a short while after the click on Buy for the menu to react.
        host.RunFrames(HeadlessHost.FramesFor(3.2));
        using (var doc = JsonDocument.Parse(Report.Build(host.Context, 0)))
        {
            var menu = doc.RootElement.GetProperty("menu");
            Assert.Equal(3, menu.GetProperty("screen").GetInt32());
            Assert.Equal(6, menu.GetProperty("racer").GetInt32());
            Assert.Equal(15100, menu.GetProperty("spendable").GetInt32());
            Assert.Equal(15000, menu.GetProperty("playerCost").GetInt32());
            Assert.Equal(JsonValueKind.Null, menu.GetProperty("levelName").ValueKind);
        }
        // The script is over by now, so the purchase is confirmed and the racer selected by direct
        // calls; the two frames after them bring in the race, where the racer number must still be
        // 6.
        host.Context.World.FindByType<buyPopUP>()!.OnButtonClick("YES");
        host.Context.World.FindByType<Playerselection>()!.OnButtonClick("Select");
        host.RunFrames(2);
        using (var doc = JsonDocument.Parse(Report.Build(host.Context, 0)))
        {
            var menu = doc.RootElement.GetProperty("menu");
            Assert.Equal(JsonValueKind.Null, menu.GetProperty("spendable").ValueKind);   // no wallet in the race
            Assert.Equal(6, menu.GetProperty("racer").GetInt32());
        }
    }
}
