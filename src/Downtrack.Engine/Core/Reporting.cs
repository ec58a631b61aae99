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

/// <summary>The game's report sections in the order the report shows them.</summary>
public sealed class ReportSections
{
    private readonly List<IReportSection> _sections = new();

    public IReadOnlyList<IReportSection> All => _sections;

    /// <summary>Adds a section; a second section with the same name replaces the first, keeping its place.</summary>
    public void Add(IReportSection section)
    {
        for (int i = 0; i < _sections.Count; i++)
            if (_sections[i].Name == section.Name) { _sections[i] = section; return; }
        _sections.Add(section);
    }
}
