using System.Numerics;
using System.Text.Json;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Reporting;

/// <summary>
/// The report's "racers": every racing body, the player's and the rivals', in scene order, with name, tag,
/// position, rotation and velocity, its visible rider ("character": position, yaw, whether its crown shows) and,
/// for the player, the racer model the body shows. Racers are known by their driving component, not their tag,
/// since the finish line untags them.
/// </summary>
public sealed class RacersReport : IReportSection
{
    public string Name => "racers";

    public void Write(Utf8JsonWriter w, EngineContext c)
    {
        w.WriteStartArray();
        foreach (var o in c.World.Objects)
        {
            if (o.IsDestroyed) continue;
            var player = o.Get<Player>();
            var rival = player is null ? o.Get<RivalController>() : null;
            if (player is null && rival is null) continue;
            w.WriteStartObject();
            w.WriteString("name", o.Name);
            w.WriteString("tag", o.Tag);
            ReportJson.Vector(w, "position", o.Transform.Position);
            ReportJson.Vector(w, "rotation", o.Transform.EulerAngles);
            ReportJson.Vector(w, "velocity", o.Get<IVelocitySource>()?.Velocity ?? Vector3.Zero);
            var rider = player?.Character?.Transform ?? rival?.Rider;
            var crown = player?.Character?.Crown ?? rider?.Object.Get<Ai_Character>()?.Crown;
            w.WritePropertyName("character");
            if (rider is null || rider.Object.IsDestroyed) w.WriteNullValue();
            else
            {
                w.WriteStartObject();
                ReportJson.Vector(w, "position", rider.Position);
                w.WritePropertyName("yaw");
                ReportJson.Number(w, rider.EulerAngles.Y);
                w.WriteBoolean("crown", crown is { IsDestroyed: false, ActiveInHierarchy: true });
                w.WriteEndObject();
            }
            if (player is not null) w.WriteNumber("model", player.ShownModel);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
