using System.Text.Json;
using Downtrack.Content.Levels;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Reporting;

/// <summary>
/// The report's "level": the saved index, the level index built, its file, name and theme; and "bend", the world
/// bend's four values. Both null outside a race.
/// </summary>
public sealed class LevelReport : IReportSection
{
    private readonly RaceLevels _levels;

    public LevelReport(RaceLevels levels) => _levels = levels;

    public string Name => "level";

    public void Write(Utf8JsonWriter w, EngineContext c)
    {
        var level = c.World.FindByType<Instatiator>();
        if (level is null || level.LoadedIndex < 0) { w.WriteNullValue(); return; }
        var data = _levels.For(level.loadLevel);
        w.WriteStartObject();
        w.WriteNumber("index", level.LoadedIndex);
        w.WriteNumber("saved", level.loadLevel);
        w.WriteNumber("count", _levels.Count);
        w.WriteString("file", data.File);
        w.WriteString("name", data.Name);
        w.WriteString("theme", data.Theme);
        if (data.Finish is { } f) w.WriteNumber("finish", f); else w.WriteNull("finish");
        w.WriteEndObject();
    }
}

/// <summary>The report's "bend": the world-bend controller's bend and bias values, or null without one.</summary>
public sealed class BendReport : IReportSection
{
    public string Name => "bend";

    public void Write(Utf8JsonWriter w, EngineContext c)
    {
        var bend = c.World.FindByType<WorldBend>();
        if (bend is null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        w.WriteNumber("bendX", bend.BendX);
        w.WriteNumber("biasX", bend.BiasX);
        w.WriteNumber("bendY", bend.BendY);
        w.WriteNumber("biasY", bend.BiasY);
        w.WriteEndObject();
    }
}
