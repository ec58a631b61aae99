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
