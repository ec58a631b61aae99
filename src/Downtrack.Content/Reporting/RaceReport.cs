using System.Text.Json;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Reporting;

/// <summary>
/// The report's "race": `finished` (the completion sequence has started), `place` (what the finish line handed
/// the player, 0 before), `rank` (the HUD's rank index, frozen at the finish), `leader` (the object name of the
/// ranking's first entry now), `time` (the race time in seconds from the first press to the finish line, null
/// before the finish), `best` (the level's best time in seconds as the panel shows it: this race's when it is a
/// new best, else the one before; null when none), `newBest` (this race beat the level's best), `ghost` (a ghost
/// of the best run races in this scene); null outside a race.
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
        var result = c.World.FindByType<RaceResult>();
        var timer = c.World.FindByType<RaceTimer>();
        if (timer is { Finished: true }) w.WriteNumber("time", timer.FinishTime);
        else w.WriteNull("time");
        int? best = result?.IsNewBest == true ? result.Millis : result?.PreviousBest;
        if (best is { } ms) w.WriteNumber("best", ms / 1000.0);
        else w.WriteNull("best");
        w.WriteBoolean("newBest", result?.IsNewBest == true);
        w.WriteBoolean("ghost", c.World.FindByType<GhostRacer>() is { Racing: true });
        w.WriteEndObject();
    }
}
