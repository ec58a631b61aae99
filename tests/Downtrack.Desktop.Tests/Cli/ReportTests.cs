using System.Numerics;
using System.Text.Json;
using Downtrack.Content;
using Downtrack.Desktop.Hosting;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Desktop.Tests.Cli;

[Collection("Game statics")]
public sealed class ReportTests
{
    [Fact]
    public void A_position_that_is_not_a_number_is_written_as_null_and_the_report_stays_valid()
    {
        var host = DowntrackGame.CreateHeadless(new EngineOptions());
        host.Start(DowntrackGame.RaceIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        host.RunFrames(2);
        host.Context.World.FindByTag(Tags.Player)!.Transform.Position = new Vector3(float.NaN, float.PositiveInfinity, 3);

        using var doc = JsonDocument.Parse(Report.Build(host.Context, 0));
        var position = doc.RootElement.GetProperty("player").GetProperty("position");
        Assert.Equal(JsonValueKind.Null, position[0].ValueKind);
        Assert.Equal(JsonValueKind.Null, position[1].ValueKind);
        Assert.Equal(3, position[2].GetDouble());
    }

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
}
