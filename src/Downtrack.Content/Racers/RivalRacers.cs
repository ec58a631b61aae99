using System.Numerics;
using Downtrack.Content.Levels;
using Downtrack.Content.Models;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Racers;

/// <summary>
/// Puts a level's rivals into the race: each built by the racer assembly, driven by the controller twin its spot
/// names, its rider following it. Called before the player's racer, so the rivals' riders come first in scene
/// order and the player's rider is the one after them (index 4 of five racers).
/// </summary>
public static class RivalRacers
{
    public static void AddAll(World world, LevelData level)
    {
        var taken = new HashSet<int> { Playerselection.PlayerIndex };
        for (int i = 0; i < level.Rivals.Count; i++)
        {
            var spot = level.Rivals[i];
            Add(world, i + 1, spot with { Racer = OwnModel(spot.Racer, taken) }, level.Start.Y);
        }
    }

    /// <summary>
    /// The spot's racer model, or the next one nobody rides yet when the player (or an earlier rival) has it: every
    /// racer on the road looks different. With more racers than models the spot's own choice stands.
    /// </summary>
    public static int OwnModel(int wanted, HashSet<int> taken)
    {
        for (int k = 0; k < RacerModels.Count; k++)
        {
            int model = (wanted + k) % RacerModels.Count;
            if (taken.Add(model)) return model;
        }
        return wanted;
    }

    public static RivalController Add(World world, int number, RivalSpot spot, float bodyHeight)
    {
        var kind = RacerKind.ForRival(number, spot.Racer);
        var start = new Vector3(spot.X, bodyHeight, spot.Z);
        var rider = RacerAssembly.AddRider(world, kind, start);
        var racer = RacerAssembly.AddBody(world, kind, start, rider);
        // Rivals face down the track at yaw 0 (their swerves swing back to it) and never tip: with every rotation
        // locked there is no tyre grip, so a turned rival still runs straight down its lane. The lane is held too
        // (x locked): loose blocker pieces and the player's bumps would otherwise shove a rival into a barrier,
        // where it would stand for the rest of the race.
        racer.Body.Transform.Rotation = Quaternion.Identity;
        rider.Transform.Rotation = Quaternion.Identity;
        racer.Rigidbody.Constraints = BodyConstraints.FreezeRotation | BodyConstraints.FreezePositionX;
        RivalController controller = spot.Controller == nameof(Ai_2Controller)
            ? new Ai_2Controller { SpeedofAi = spot.Speed, Ai_2mycharacter = rider.Transform }
            : new AiController { SpeedofAi = spot.Speed, mycharacter = rider.Transform };
        racer.Body.Add(controller);
        rider.Add(new Ai_Character { AiPlayer = racer.Body.Transform });
        return controller;
    }
}
