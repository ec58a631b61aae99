using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// Puts the saved level's track into the race scene when the scene is built, before any component's first frame,
/// so the finish line, blockers, boosts and coins exist when the others look for them.
/// </summary>
public sealed class Instatiator : Component
{
    /// <summary>One track template per level index, in order.</summary>
    public Template?[] Levels_Prefeb = Array.Empty<Template?>();
    /// <summary>The level index that was read from "level".</summary>
    public int loadLevel;

    /// <summary>The template index actually built: <see cref="loadLevel"/> held inside the list.</summary>
    public int LoadedIndex { get; private set; } = -1;

    protected override void OnCreated()
    {
        loadLevel = Context.Settings.GetInt(ProgressKeys.level, 0);
        if (Levels_Prefeb.Length == 0)
        {
            Log.Error("Instatiator: no level templates; the race has no track.");
            return;
        }
        LoadedIndex = ClampLevel(loadLevel, Levels_Prefeb.Length);
        if (LoadedIndex != loadLevel)
            Log.Info($"Level {loadLevel} is outside the levels 0 to {Levels_Prefeb.Length - 1}; playing level {LoadedIndex}.");
        if (Levels_Prefeb[LoadedIndex] is not { } template)
        {
            Log.Error($"Instatiator: level template {LoadedIndex} is missing; the race has no track.");
            return;
        }
        Instantiate(template);
    }

    /// <summary>
    /// The template for a saved index: "level" is raised after every finished race with no limit of its own, so an
    /// index past the list plays the last level, and a negative one (a damaged or edited save) the first.
    /// </summary>
    public static int ClampLevel(int index, int count) => index < 0 || count <= 0 ? 0 : index >= count ? count - 1 : index;
}
