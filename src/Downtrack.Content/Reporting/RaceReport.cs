using System.Text.Json;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Reporting;

/// <summary>
/// The report's "race": `finished` (the completion sequence has started), `place` (what the finish line handed
/// the player, 0 before), `rank` (the HUD's rank index, frozen at the finish), `leader` (the object name of the
/// ranking's first entry now); null outside a race.
/// </summary>
public sealed class RaceReport : IReportSection
{
    public string Name => "race";

    public void Write(Utf8JsonWriter w, EngineContext c)
    {
        var ui = c.World.FindByType<UIMANAGAER>();
        if (ui is null) { w.WriteNullValue(); return; }
        var ranking = c.World.FindByType<RankingSystem>();
        w.WriteStartObject();
        w.WriteBoolean("finished", ui.Completed);
        w.WriteNumber("place", c.World.FindByType<Player>()?.FinishPlace ?? 0);
        w.WriteNumber("rank", ui.Rank);
        if (ranking is { rankingSystems.Count: > 0 }) w.WriteString("leader", ranking.rankingSystems[0].Object.Name);
        else w.WriteNull("leader");
        w.WriteEndObject();
    }
}
