using System.Text.Json;

namespace Downtrack.Engine;

/// <summary>
/// The report's "ads": every call and event of the two simulated networks in order, as
/// {frame, network, op, placement, result} with the last two only where they apply.
/// </summary>
public sealed class AdsReportSection : IReportSection
{
    public string Name => "ads";

    public void Write(Utf8JsonWriter w, EngineContext c)
    {
        w.WriteStartArray();
        foreach (var r in c.Ads.Records)
        {
            w.WriteStartObject();
            w.WriteNumber("frame", r.Frame);
            w.WriteNumber("network", r.Network);
            w.WriteString("op", r.Op);
            if (r.Placement is not null) w.WriteString("placement", r.Placement);
            if (r.Result is not null) w.WriteString("result", r.Result);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}

/// <summary>The report's "suspendedFrames": host frames in which a full-window ad held the game.</summary>
public sealed class SuspensionReportSection : IReportSection
{
    public string Name => "suspendedFrames";

    public void Write(Utf8JsonWriter w, EngineContext c) => w.WriteNumberValue(c.Suspension.SuspendedFrames);
}
