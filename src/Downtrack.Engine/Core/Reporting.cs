using System.Numerics;

namespace Downtrack.Engine;

/// <summary>A body that can tell its velocity (the rigid body), for reports.</summary>
public interface IVelocitySource
{
    Vector3 Velocity { get; }
}

public readonly record struct SoundPlayRecord(long Frame, string Source, string Clip);

/// <summary>An audio service that remembers what it played, for reports and tests.</summary>
public interface ISoundHistory
{
    IReadOnlyList<SoundPlayRecord> Played { get; }
}

/// <summary>
/// One named part of the run's JSON report that the game writes itself (the player, the racers, the coins ...):
/// the host writes the name and calls <see cref="Write"/> for the value, so a new section needs no host change.
/// </summary>
public interface IReportSection
{
    /// <summary>The report's field name; stable, documented in the README.</summary>
    string Name { get; }

    /// <summary>Writes exactly one JSON value (an object, a list, a number or null) for the field.</summary>
    void Write(System.Text.Json.Utf8JsonWriter writer, EngineContext context);
}

/// <summary>
/// The game's report sections in the order the report shows them: <see cref="All"/> at the end of the run,
/// <see cref="Samples"/> in each of the run's samples (a section may be in both).
/// </summary>
public sealed class ReportSections
{
    private readonly List<IReportSection> _sections = new();
    private readonly List<IReportSection> _samples = new();

    public IReadOnlyList<IReportSection> All => _sections;

    /// <summary>The sections every sample writes at the moment it is taken.</summary>
    public IReadOnlyList<IReportSection> Samples => _samples;

    /// <summary>Adds a section at the end; a second section with the same name replaces the first, keeping its place.</summary>
    public void Add(IReportSection section) => Put(_sections, section);

    /// <summary>Adds a section to every sample; the same name replaces, keeping its place.</summary>
    public void AddSample(IReportSection section) => Put(_samples, section);

    private static void Put(List<IReportSection> into, IReportSection section)
    {
        for (int i = 0; i < into.Count; i++)
            if (into[i].Name == section.Name) { into[i] = section; return; }
        into.Add(section);
    }
}
