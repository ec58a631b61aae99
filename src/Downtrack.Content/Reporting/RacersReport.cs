using System.Numerics;
using System.Text.Json;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Reporting;

/// <summary>One racing body at one moment.</summary>
public readonly record struct RacerState(string Name, string Tag, Vector3 Position, Vector3 Velocity);

/// <summary>
/// The report's "racers": every racing body, the player's and the rivals', in scene order, with name, tag,
/// position and velocity. Racers are known by their driving component, not their tag, since the finish line
/// untags them.
/// </summary>
public sealed class RacersReport : IReportSection
{
    public string Name => "racers";

    public void Write(Utf8JsonWriter w, EngineContext c)
    {
        var racers = new List<RacerState>();
        Capture(c, racers);
        WriteList(w, racers);
    }

    public static void Capture(EngineContext c, List<RacerState> into)
    {
        foreach (var o in c.World.Objects)
        {
            if (o.IsDestroyed || (o.Get<Player>() is null && o.Get<RivalController>() is null)) continue;
            into.Add(new RacerState(o.Name, o.Tag, o.Transform.Position, o.Get<IVelocitySource>()?.Velocity ?? Vector3.Zero));
        }
    }

    public static void WriteList(Utf8JsonWriter w, IReadOnlyList<RacerState> racers)
    {
        w.WriteStartArray();
        foreach (var r in racers)
        {
            w.WriteStartObject();
            w.WriteString("name", r.Name);
            w.WriteString("tag", r.Tag);
            ReportJson.Vector(w, "position", r.Position);
            ReportJson.Vector(w, "velocity", r.Velocity);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
