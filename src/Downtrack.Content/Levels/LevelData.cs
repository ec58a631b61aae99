using System.Numerics;

namespace Downtrack.Content.Levels;

public enum StretchKind
{
    /// <summary>Open road: nothing at the edges, a careless racer falls off.</summary>
    Open,
    /// <summary>Side walls with wall-throw volumes ("leftwall" / "rightwall") along both edges.</summary>
    Tunnel,
}

public enum Side { Left, Right }

/// <summary>A stretch of road from <see cref="From"/> to <see cref="To"/> along z.</summary>
public readonly record struct Stretch(StretchKind Kind, float From, float To)
{
    public float Length => To - From;
    public float MidZ => (From + To) / 2f;
}

/// <summary>A ramp: rises <see cref="Rise"/> over <see cref="Length"/> from <see cref="At"/>, then ends in the air.</summary>
public readonly record struct Ramp(float At, float Length, float Rise, float Width)
{
    public float EndZ => At + Length;
}

/// <summary>
/// A trigger volume along one edge from <see cref="From"/> to <see cref="To"/> ("LeftTrigger" / "RightTrigger"),
/// reaching <see cref="Width"/> in from the road's edge (wide enough to cross the rivals' lanes).
/// </summary>
public readonly record struct SideVolume(Side Side, float From, float To, float Width = SideVolume.EdgeWidth)
{
    /// <summary>The width of a volume that only lines the edge.</summary>
    public const float EdgeWidth = 1.2f;
}

/// <summary>A computer racer: where it starts, how fast it cruises, which racer model and which controller twin.</summary>
public readonly record struct RivalSpot(float X, float Z, float Speed, int Racer, string Controller);

/// <summary>A road blocker: "side" ones burst, "center" ones stand; the lane gives the look-ahead tag.</summary>
public readonly record struct BlockerSpot(string Kind, string Lane, float X, float Z);

/// <summary>A speed boost pad.</summary>
public readonly record struct BoostSpot(float X, float Z, float Length);

/// <summary>Coins in a straight row, one every <see cref="Every"/> units from <see cref="From"/> to <see cref="To"/>.</summary>
public readonly record struct CoinLine(float X, float From, float To, float Every);

/// <summary><see cref="Count"/> coins over a jump-shaped arc <see cref="Height"/> high, <see cref="Length"/> long from <see cref="At"/>.</summary>
public readonly record struct CoinArc(float X, float At, float Length, float Height, int Count);

/// <summary>A hurdle: "moving" ones slide backwards, "turning" ones turn slowly.</summary>
public readonly record struct HurdleSpot(string Kind, float X, float Z);

/// <summary>
/// One level as its file describes it (docs/levels.md). Only the road, its stretches, ramps and the player's start
/// are built today; the rest is read and checked so the features that build it find it ready.
/// </summary>
public sealed record LevelData
{
    public const int CurrentFormat = 1;
    /// <summary>The road slab's thickness; its top is at y = 0.</summary>
    public const float RoadThickness = 2f;

    /// <summary>The file the level was read from (a built-in one by its file name, "level-07.json").</summary>
    public string File { get; init; } = "";
    public required string Name { get; init; }
    public required string Theme { get; init; }
    public required float RoadWidth { get; init; }
    public required float RoadFrom { get; init; }
    public required float RoadTo { get; init; }
    /// <summary>The player's body centre at the start (one radius above the road).</summary>
    public required Vector3 Start { get; init; }
    /// <summary>Where the finish line stands along z, or null for a level without one.</summary>
    public float? Finish { get; init; }
    public required IReadOnlyList<Stretch> Stretches { get; init; }
    public IReadOnlyList<Ramp> Ramps { get; init; } = Array.Empty<Ramp>();
    public IReadOnlyList<SideVolume> SideVolumes { get; init; } = Array.Empty<SideVolume>();
    public IReadOnlyList<RivalSpot> Rivals { get; init; } = Array.Empty<RivalSpot>();
    public IReadOnlyList<BlockerSpot> Blockers { get; init; } = Array.Empty<BlockerSpot>();
    public IReadOnlyList<BoostSpot> Boosts { get; init; } = Array.Empty<BoostSpot>();
    public IReadOnlyList<CoinLine> CoinLines { get; init; } = Array.Empty<CoinLine>();
    public IReadOnlyList<CoinArc> CoinArcs { get; init; } = Array.Empty<CoinArc>();
    public IReadOnlyList<HurdleSpot> Hurdles { get; init; } = Array.Empty<HurdleSpot>();

    public float HalfWidth => RoadWidth / 2f;
    public float Length => RoadTo - RoadFrom;
}
