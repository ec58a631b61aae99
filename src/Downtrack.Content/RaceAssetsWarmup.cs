using Downtrack.Content.Levels;
using Downtrack.Content.Racers;
using Downtrack.Content.Sounds;
using Downtrack.Content.Tracks;

namespace Downtrack.Content;

/// <summary>
/// The race's shared, process-wide assets a spare thread may make before the first race load asks for them: the
/// built-in levels' list (their files unread), the racer meshes and the sound bank's clip list (unrendered). All are pure functions of the game's own data, built
/// once under a lock; whichever thread comes first builds them and the other waits for the same result, so a race
/// plays and looks the same whether this ran, half ran or never did.
/// </summary>
public static class RaceAssetsWarmup
{
    /// <summary>
    /// In the order the load needs them: the built-in levels' list, the racer meshes, the sound bank; then the first
    /// built-in level, read and kept as the catalogue keeps every level it reads (a fresh save races it, and reading
    /// it readies the level format for whichever level is read next: about 6 ms of a first read).
    /// </summary>
    public static void Prepare()
    {
        _ = LevelCatalog.Count;
        RacerMeshes.PrepareAll();
        _ = GameSounds.Bank;
        _ = LevelCatalog.Level(0);
    }

    /// <summary>
    /// The scenery meshes of the level a race is expected to play (the level file, or the built-in level the save
    /// names), cached per theme and stretch like every scenery mesh, under the scenery's lock. A wrong guess only
    /// leaves a spare mesh in that cache.
    /// </summary>
    public static void PrepareScenery(Func<LevelData> level) => Scenery.Prepare(level());
}
