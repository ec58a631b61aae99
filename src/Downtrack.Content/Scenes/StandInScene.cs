using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Content.Scenes;

/// <summary>An empty race stand-in: a ground slab and a marker, until the race is built.</summary>
internal static class StandInScene
{
    public static void Build(World world)
    {
        var ground = world.Create("Ground");
        ground.Tag = "Ground";
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        world.Create("Marker +x").Transform.Position = new Vector3(5, 1, 10);
        SoundSetup.AddSoundManager(world);
    }
}
