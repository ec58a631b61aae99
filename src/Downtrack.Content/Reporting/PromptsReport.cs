using System.Text.Json;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Reporting;

/// <summary>The report's "prompts": which of the race's start and restart prompts are showing, or null outside a race.</summary>
public sealed class PromptsReport : IReportSection
{
    public string Name => "prompts";

    public void Write(Utf8JsonWriter w, EngineContext c)
    {
        var prompts = c.World.FindByType<RacePrompts>();
        if (prompts is null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        w.WriteBoolean("holdToGo", prompts.ShowsHoldPrompt);
        w.WriteBoolean("offTheTrack", prompts.ShowsOffTrack);
        w.WriteEndObject();
    }
}
