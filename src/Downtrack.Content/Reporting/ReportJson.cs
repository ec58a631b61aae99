using System.Numerics;
using System.Text.Json;

namespace Downtrack.Content.Reporting;

/// <summary>How the game's report sections write their values: vectors as [x, y, z] rounded to 4 places.</summary>
public static class ReportJson
{
    public static void Vector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(Math.Round(v.X, 4));
        w.WriteNumberValue(Math.Round(v.Y, 4));
        w.WriteNumberValue(Math.Round(v.Z, 4));
        w.WriteEndArray();
    }
}
