using System.Numerics;
using System.Text.Json;
using Downtrack.Content;
using Downtrack.Desktop.Hosting;
using Downtrack.Engine;

namespace Downtrack.Desktop.Tests.Cli;

[Collection("Game statics")]
public sealed class ReportTests
{
    [Fact]
    public void A_position_that_is_not_a_number_is_written_as_null_and_the_report_stays_valid()
    {
        var host = DowntrackGame.CreateHeadless(new EngineOptions());
        host.Start(DowntrackGame.StartScene);
        host.RunFrames(2);
        host.Context.World.FindByTag("Player")!.Transform.Position = new Vector3(float.NaN, float.PositiveInfinity, 3);

        using var doc = JsonDocument.Parse(Report.Build(host.Context, 0));
        var position = doc.RootElement.GetProperty("player").GetProperty("position");
        Assert.Equal(JsonValueKind.Null, position[0].ValueKind);
        Assert.Equal(JsonValueKind.Null, position[1].ValueKind);
        Assert.Equal(3, position[2].GetDouble());
    }
}
