using System.Numerics;

namespace Downtrack.Content.Tracks;

internal enum SectionKind
{
    /// <summary>Open road: nothing at the edges, a careless racer falls off.</summary>
    Open,
    /// <summary>Side walls with wall-throw volumes along both edges.</summary>
    Tunnel,
}

/// <summary>A stretch of road from <see cref="StartZ"/> to <see cref="EndZ"/>.</summary>
internal readonly record struct Section(SectionKind Kind, float StartZ, float EndZ)
{
    public float Length => EndZ - StartZ;
    public float MidZ => (StartZ + EndZ) / 2f;
}

/// <summary>A ramp on the road: rises <see cref="Rise"/> over <see cref="Length"/> from <see cref="StartZ"/>, then ends in the air.</summary>
internal readonly record struct Ramp(float StartZ, float Length, float Rise, float Width)
{
    public float EndZ => StartZ + Length;
    public float SlopeDegrees => MathF.Atan2(Rise, Length) * 180f / MathF.PI;
}

/// <summary>
/// The first track: a straight road along +z, 20 wide with its top at y = 0, long enough for about 40 s at the fast
/// speed (150 units/s). Open stretches alternate with walled tunnels; two gentle ramps launch the racer.
/// </summary>
internal static class TrackLayout
{
    public const float RoadWidth = 20f;
    public const float HalfWidth = RoadWidth / 2f;
    public const float RoadThickness = 2f;
    public const float WallHeight = 7f;
    public const float WallThickness = 1f;
    /// <summary>Width of the wall-throw volume inside each wall.</summary>
    public const float ThrowVolumeWidth = 1.2f;
    public const float ThrowVolumeHeight = 6f;
    public const float StartZ = -20f;
    public const float EndZ = 6300f;
    public static readonly Vector3 PlayerStart = new(0, 1f, 5f);

    public static readonly Section[] Sections =
    {
        new(SectionKind.Open, StartZ, 600),
        new(SectionKind.Tunnel, 600, 1400),
        new(SectionKind.Open, 1400, 1900),
        new(SectionKind.Tunnel, 1900, 2700),
        new(SectionKind.Open, 2700, 3400),
        new(SectionKind.Tunnel, 3400, 4200),
        new(SectionKind.Open, 4200, 4800),
        new(SectionKind.Tunnel, 4800, 5600),
        new(SectionKind.Open, 5600, EndZ),
    };

    public static readonly Ramp[] Ramps =
    {
        new(1600, 40, 5, 12),
        new(4400, 36, 4, 12),
    };

    public static float Length => EndZ - StartZ;

    public static Section SectionAt(float z)
    {
        foreach (var s in Sections)
            if (z >= s.StartZ && z < s.EndZ) return s;
        return Sections[^1];
    }
}
