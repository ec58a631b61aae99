using System.Numerics;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Desktop.Hosting;

/// <summary>Records the player's position every so many seconds of host time, for the report.</summary>
public sealed class Sampler
{
    private readonly double? _every;
    private double _next;

    public Sampler(double? everySeconds) => _every = everySeconds;

    public List<(double T, Vector3 Player)> Samples { get; } = new();

    public void Sample(EngineContext context)
    {
        if (_every is not { } every) return;
        var t = context.Time.UnscaledTotal;
        if (t + 1e-9 < _next) return;
        _next += every;
        var player = context.World.FindByTag(Tags.Player);
        Samples.Add((t, player?.Transform.Position ?? Vector3.Zero));
    }
}
