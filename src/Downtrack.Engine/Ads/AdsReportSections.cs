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

/// <summary>The report's "adFill": whether each simulated network fills its loads this run (--ad-fill, --ad-fill-1, --ad-fill-2).</summary>
public sealed class AdFillReportSection : IReportSection
{
    public string Name => "adFill";

    public void Write(Utf8JsonWriter w, EngineContext c)
    {
        w.WriteStartObject();
        w.WriteBoolean("first", c.Ads.Simulation.FillsFor(1));
        w.WriteBoolean("second", c.Ads.Simulation.FillsFor(2));
        w.WriteEndObject();
    }
}

/// <summary>The report's "internetSwitches": every switch of the internet's reachability made during the run, in order.</summary>
public sealed class InternetSwitchesReportSection : IReportSection
{
    public string Name => "internetSwitches";

    public void Write(Utf8JsonWriter w, EngineContext c)
    {
        w.WriteStartArray();
        foreach (var (frame, reachable) in c.App.InternetSwitches)
        {
            w.WriteStartObject();
            w.WriteNumber("frame", frame);
            w.WriteBoolean("reachable", reachable);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
