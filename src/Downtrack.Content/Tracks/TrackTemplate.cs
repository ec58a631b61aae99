using Downtrack.Content.Levels;
using Downtrack.Engine;

namespace Downtrack.Content.Tracks;

/// <summary>A level as a prepared object: instantiating it builds the level's track under a root named "Track".</summary>
public static class TrackTemplate
{
    public const string RootName = "Track";

    public static Template Create(LevelData level) => new(RootName, root => TrackBuilder.Build(root, level));

    /// <summary>A template whose level is looked up only when it is built.</summary>
    public static Template Create(Func<LevelData> level) => new(RootName, root => TrackBuilder.Build(root, level()));
}
