using Downtrack.Content.Levels;
using Downtrack.Content.Racers;
using Downtrack.Content.Sounds;

namespace Downtrack.Content;

/// <summary>
/// The race's shared, process-wide assets a spare thread may make before the first race load asks for them: the
/// built-in levels' list (their files unread), the racer meshes and the sound bank's clip list (unrendered). All are pure functions of the game's own data, built
/// once under a lock; whichever thread comes first builds them and the other waits for the same result, so a race
/// plays and looks the same whether this ran, half ran or never did.
/// </summary>
public static class RaceAssetsWarmup
{
    /// <summary>In the order the load needs them: the built-in levels' list, the racer meshes, the sound bank.</summary>
    public static void Prepare()
    {
        _ = LevelCatalog.Count;
        RacerMeshes.PrepareAll();
        _ = GameSounds.Bank;
    }
}
