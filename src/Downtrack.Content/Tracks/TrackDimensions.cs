namespace Downtrack.Content.Tracks;

/// <summary>Sizes every track shares; the road's width and length come from the level.</summary>
internal static class TrackDimensions
{
    public const float RoadThickness = Levels.LevelData.RoadThickness;
    public const float WallHeight = 7f;
    public const float WallThickness = 1f;
    /// <summary>Width of the wall-throw volume inside each wall.</summary>
    public const float ThrowVolumeWidth = 1.2f;
    public const float ThrowVolumeHeight = 6f;
}
