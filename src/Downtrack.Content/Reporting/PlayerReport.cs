using System.Numerics;
using System.Text.Json;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Reporting;

/// <summary>The report's "player": the body tagged "Player" (position, rotation, velocity, tag), or null.</summary>
public sealed class PlayerReport : IReportSection
{
    public string Name => "player";

    public void Write(Utf8JsonWriter w, EngineContext c)
    {
        var player = c.World.FindByTag(Tags.Player);
        if (player is null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        ReportJson.Vector(w, "position", player.Transform.Position);
        ReportJson.Vector(w, "rotation", player.Transform.EulerAngles);
        ReportJson.Vector(w, "velocity", player.Get<IVelocitySource>()?.Velocity ?? Vector3.Zero);
        w.WriteString("tag", player.Tag);
        w.WriteEndObject();
    }
}
