using Downtrack.Engine;

namespace Downtrack.Content.Tracks;

/// <summary>How a scenery theme lights the race: the sky at the top, the fog at the horizon, the sun and the ambient light.</summary>
public sealed record ThemeLook(Color Sky, Color Fog, float FogStart, float FogEnd, Color Sun, float SunIntensity, Color Ambient, float AmbientIntensity);

/// <summary>The scenery themes a level file may name ("theme"), and their light.</summary>
public static class Themes
{
    public const string Islands = "islands";
    public const string City = "city";
    public const string Night = "night";
    public const string Desert = "desert";

    public static readonly string[] All = { Islands, City, Night, Desert };

    public static ThemeLook Look(string theme) => theme switch
    {
        City => new(Color.FromBytes(120, 150, 190), Color.FromBytes(196, 204, 214), 240, 1100, Color.FromBytes(255, 240, 220), 1.0f, Color.FromBytes(170, 176, 190), 0.55f),
        Night => new(Color.FromBytes(10, 14, 38), Color.FromBytes(26, 30, 58), 200, 1000, Color.FromBytes(150, 170, 255), 0.45f, Color.FromBytes(90, 100, 150), 0.55f),
        Desert => new(Color.FromBytes(120, 175, 225), Color.FromBytes(238, 214, 176), 260, 1200, Color.FromBytes(255, 232, 190), 1.15f, Color.FromBytes(210, 180, 150), 0.5f),
        _ => new(Color.FromBytes(92, 158, 230), Color.FromBytes(205, 226, 244), 260, 1200, Color.FromBytes(255, 246, 228), 1.05f, Color.FromBytes(160, 180, 210), 0.5f),
    };
}
