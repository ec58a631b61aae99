using System.Numerics;
using Downtrack.Content.Levels;
using Downtrack.Content.Models;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Tracks;

/// <summary>
/// Lays a level's coins: straight lines one every so many units, and arcs shaped like a jump. Each coin is a
/// still trigger sphere with the coin behaviour; only its picture spins.
/// </summary>
internal static class CoinBuilder
{
    /// <summary>A coin's centre above the road: the racer's centre, so a racer on the road runs through it.</summary>
    public const float Height = 1f;
    /// <summary>The trigger reaches a little beyond the disc, so a racer brushing its edge takes it.</summary>
    public const float TriggerRadius = 0.95f;
    /// <summary>Degrees a second the picture turns.</summary>
    public const float SpinSpeed = 200f;

    public static void Build(World world, SceneObject root, LevelData level)
    {
        int n = 0;
        foreach (var line in level.CoinLines)
            foreach (var at in Line(line)) Add(world, root, at, ++n);
        foreach (var arc in level.CoinArcs)
            foreach (var at in Arc(arc)) Add(world, root, at, ++n);
    }

    /// <summary>From <c>From</c> to <c>To</c> (both ends when they fall on the step), one every <c>Every</c>.</summary>
    public static IEnumerable<Vector3> Line(CoinLine line)
    {
        int count = (int)MathF.Floor((line.To - line.From) / line.Every + 1e-4f) + 1;
        for (int i = 0; i < count; i++) yield return new Vector3(line.X, Height, line.From + i * line.Every);
    }

    /// <summary><c>Count</c> coins spread evenly over the arc's length, rising to <c>Height</c> at its middle.</summary>
    public static IEnumerable<Vector3> Arc(CoinArc arc)
    {
        for (int i = 0; i < arc.Count; i++)
        {
            float t = (float)i / (arc.Count - 1);
            yield return new Vector3(arc.X, Height + arc.Height * 4 * t * (1 - t), arc.At + arc.Length * t);
        }
    }

    private static void Add(World world, SceneObject root, Vector3 at, int number)
    {
        var coin = world.Create($"Coin {number}", root);
        coin.Transform.Position = at;
        coin.Add(new MeshRenderer { Mesh = CoinModel.Mesh, SpinSpeed = SpinSpeed });
        coin.Add(new SphereCollider { Radius = TriggerRadius, IsTrigger = true });
        coin.Add(new COINS());
    }
}
