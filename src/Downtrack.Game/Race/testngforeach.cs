using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game;

#pragma warning disable CS8981 // the game's own lower-case name

/// <summary>Keeps its object 20 units behind the player's body along the track.</summary>
public sealed class testngforeach : Component
{
    /// <summary>Filled by content; nothing reads it.</summary>
    public List<Transform> cubes = new();

    protected override void OnFrame()
    {
        var player = FindByType<Player>();
        if (player is null) return;
        Transform.Position = player.Transform.Position - new Vector3(0, 0, 20);
    }
}
#pragma warning restore CS8981
