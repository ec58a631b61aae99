using System.Text.Json;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Reporting;

/// <summary>The samples' "player": the position of the player's racing body ([0, 0, 0] when there is none).</summary>
public sealed class PlayerPositionSample : IReportSection
{
    public string Name => "player";

    public void Write(Utf8JsonWriter w, EngineContext c) =>
        ReportJson.Vector(w, null, PlayerReport.Find(c)?.Transform.Position ?? System.Numerics.Vector3.Zero);
}
