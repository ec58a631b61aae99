using System.Numerics;
using System.Text.Json;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Reporting;

/// <summary>
/// The report's "player": the player's racing body (position, rotation, velocity, tag, and `exactPosition`: the
/// position unrounded, each value the float itself, so two runs can be compared to the last bit), or null. A race won
/// in first place takes the body's "Player" tag away, so the body is also found by its mover.
/// </summary>
public sealed class PlayerReport : IReportSection
{
    public string Name => "player";

    public static SceneObject? Find(EngineContext c) =>
        c.World.FindByTag(Tags.Player) ?? c.World.FindByType<Player>()?.Object;

    public void Write(Utf8JsonWriter w, EngineContext c)
    {
        var player = Find(c);
        if (player is null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        ReportJson.Vector(w, "position", player.Transform.Position);
        ReportJson.Vector(w, "rotation", player.Transform.EulerAngles);
        ReportJson.Vector(w, "velocity", player.Get<IVelocitySource>()?.Velocity ?? Vector3.Zero);
        w.WriteString("tag", player.Tag);
        var p = player.Transform.Position;
        w.WriteStartArray("exactPosition");
        foreach (var v in new[] { p.X, p.Y, p.Z })
            if (float.IsFinite(v)) w.WriteNumberValue((double)v);
            else w.WriteNullValue();
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
