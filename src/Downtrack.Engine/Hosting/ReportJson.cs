using System.Numerics;
using System.Text.Json;

namespace Downtrack.Engine;

/// <summary>How the game's report sections write their values: vectors as [x, y, z] rounded to 4 places (null for a component that is not a number).</summary>
public static class ReportJson
{
    /// <summary>Writes a vector as a named field, or as a bare value when <paramref name="name"/> is null.</summary>
    public static void Vector(Utf8JsonWriter w, string? name, Vector3 v)
    {
        if (name is null) w.WriteStartArray();
        else w.WriteStartArray(name);
        Number(w, v.X);
        Number(w, v.Y);
        Number(w, v.Z);
        w.WriteEndArray();
    }

    /// <summary>JSON has no NaN or infinity: a broken value is written as null, so the report still says what happened.</summary>
    public static void Number(Utf8JsonWriter w, float value)
    {
        if (float.IsFinite(value)) w.WriteNumberValue(Math.Round(value, 4));
        else w.WriteNullValue();
    }
}
