using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// Orders the racers by how far they have come (world z), leader first, every frame: a stable ascending sort,
/// then reversed, so racers at exactly the same z swap places each frame. One sits on each racer's character.
/// </summary>
public sealed class RankingSystem : Component
{
    /// <summary>The index of the player's entry in <see cref="defaultstates"/>: the rivals come first in the scene.</summary>
    public const int PlayerEntry = 4;

    public List<RankingSystem> rankingSystems = new();
    public RankingSystem[] defaultstates = Array.Empty<RankingSystem>();
    public bool stopranking = true;
    private List<RankingSystem> _sorted = new();

    protected override void OnCreated()
    {
        defaultstates = World.FindAllByType<RankingSystem>().ToArray();
        foreach (var r in defaultstates) rankingSystems.Add(r);
    }

    protected override void OnFrame()
    {
        if (!stopranking) return;
        // A stable insertion sort into the spare list (equal keys keep their order), which then becomes the order.
        _sorted.Clear();
        foreach (var r in rankingSystems)
        {
            float key = r.Transform.Position.Z;
            int at = _sorted.Count;
            while (at > 0 && _sorted[at - 1].Transform.Position.Z > key) at--;
            _sorted.Insert(at, r);
        }
        (rankingSystems, _sorted) = (_sorted, rankingSystems);
        rankingSystems.Reverse();
    }
}
