using System.Text.Json;

namespace Downtrack.Engine;

/// <summary>
/// The report's "probes": for each probe (a name or a tag, matched exactly), every scene object whose name or tag
/// it is, in scene order: `name`, `tag`, `active` (active in the hierarchy), world `position`, `rotation` (Euler
/// angles) and `scale`, then, where the object has them, its first collider {`enabled`, `trigger`} and its renderer
/// {`enabled`, `color` [r, g, b, a]} (a mesh renderer, else a UI image). A probe that matches nothing is an empty
/// list. Only registered when a run asks for probes, so a run without them pays nothing; reading never changes the
/// scene.
/// </summary>
public sealed class SceneProbes : IReportSection
{
    private readonly string[] _probes;

    public SceneProbes(IEnumerable<string> probes) => _probes = probes.Distinct(StringComparer.Ordinal).ToArray();

    public string Name => "probes";

    public IReadOnlyList<string> Probes => _probes;

    /// <summary>Adds the probes to the end of the report and to every sample; nothing when there are none.</summary>
    public static void Register(EngineContext context, IReadOnlyList<string> probes)
    {
        if (probes.Count == 0) return;
        var section = new SceneProbes(probes);
        context.Reports.Add(section);
        context.Reports.AddSample(section);
    }

    public void Write(Utf8JsonWriter w, EngineContext c)
    {
        w.WriteStartObject();
        foreach (var probe in _probes)
        {
            w.WriteStartArray(probe);
            foreach (var o in c.World.Objects)
                if (!o.IsDestroyed && (o.Name == probe || o.Tag == probe)) WriteObject(w, o);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private static void WriteObject(Utf8JsonWriter w, SceneObject o)
    {
        w.WriteStartObject();
        w.WriteString("name", o.Name);
        w.WriteString("tag", o.Tag);
        w.WriteBoolean("active", o.ActiveInHierarchy);
        ReportJson.Vector(w, "position", o.Transform.Position);
        ReportJson.Vector(w, "rotation", o.Transform.EulerAngles);
        ReportJson.Vector(w, "scale", o.Transform.LossyScale);
        if (o.Get<Collider>() is { } collider)
        {
            w.WriteStartObject("collider");
            w.WriteBoolean("enabled", collider.Enabled);
            w.WriteBoolean("trigger", collider.IsTrigger);
            w.WriteEndObject();
        }
        if (o.Get<MeshRenderer>() is { } mesh) Renderer(w, mesh.Enabled, mesh.Color);
        else if (o.Get<UiImage>() is { } image) Renderer(w, image.Enabled, image.Color);
        w.WriteEndObject();
    }

    private static void Renderer(Utf8JsonWriter w, bool enabled, Color color)
    {
        w.WriteStartObject("renderer");
        w.WriteBoolean("enabled", enabled);
        w.WriteStartArray("color");
        ReportJson.Number(w, color.R);
        ReportJson.Number(w, color.G);
        ReportJson.Number(w, color.B);
        ReportJson.Number(w, color.A);
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
