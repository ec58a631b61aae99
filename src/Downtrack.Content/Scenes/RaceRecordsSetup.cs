using System.Globalization;
using System.Numerics;
using Downtrack.Content.Levels;
using Downtrack.Content.Models;
using Downtrack.Content.Racers;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Scenes;

/// <summary>
/// What the race keeps of itself: its time against the level's best on the level-complete panel, the ghost of
/// the best run (a translucent copy of its racer with no body), and the race as an input script once it finished.
/// </summary>
internal static class RaceRecordsSetup
{
    /// <summary>How much of the ghost shows: enough to read its racer, little enough to see the road through it.</summary>
    public const float GhostOpacity = 0.45f;
    public const string GhostName = "Ghost";

    public static void Add(World world, SceneObject hud, RaceLevels levels, int savedLevel, string raceKey, RaceRecords records, RaceTimer timer, Vector3 start)
    {
        var panel = hud.Get<UIMANAGAER>()?.levelcompletepannel;
        var result = hud.Add(new RaceResult { records = records, raceKey = raceKey, timer = timer });
        if (panel is not null) RaceHud.AddTimes(world, panel, result);

        var header = new List<KeyValuePair<string, string>>
        {
            new("level", savedLevel.ToString(CultureInfo.InvariantCulture)),
            new("racer", Playerselection.PlayerIndex.ToString(CultureInfo.InvariantCulture)),
            new("seed", world.Context.Random.Seed.ToString(CultureInfo.InvariantCulture)),
            new("scene", DowntrackGame.RaceIndex.ToString(CultureInfo.InvariantCulture)),
        };
        if (levels.LevelFilePath is { } path) header.Add(new("level-file", path));
        hud.Add(new RaceReplay { records = records, raceKey = raceKey, header = header });

        var ghost = records.Ghost(raceKey);
        // Room for a run half as long again as the best one, so even a slow race fills no more than its first room.
        if (ghost is not null) timer.trailCapacity = Math.Max(GhostRun.InitialCapacity, ghost.Count + ghost.Count / 2);
        AddGhost(world, ghost, timer, start);
    }

    private static void AddGhost(World world, GhostRun? run, RaceTimer timer, Vector3 start)
    {
        var ghost = world.Create(GhostName);
        ghost.Transform.SetPose(start, Euler.ToQuaternion(0, Player.RestingYaw, 0));
        int racer = run is null ? 0 : Math.Clamp(run.Racer, 0, RacerModels.Count - 1);
        var model = ghost.CreateChild(RacerModels.Names[racer] + " ghost");
        model.Add(new MeshRenderer { Mesh = RacerMeshes.Get(racer), Color = new Color(0.62f, 0.93f, 1f, GhostOpacity) });
        ghost.Add(new GhostRacer { timer = timer, run = run, model = model, radius = RacerAssembly.BodyRadius });
    }
}
