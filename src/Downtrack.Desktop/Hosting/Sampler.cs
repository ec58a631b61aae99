using System.Numerics;
using Downtrack.Content.Reporting;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Desktop.Hosting;

/// <summary>One sample of a run: the player's position, the clock's scale and step, every racer and the visible UI.</summary>
public sealed record Sample(double T, Vector3 Player, float TimeScale, float FixedDeltaTime, IReadOnlyList<RacerState> Racers, IReadOnlyList<UiEntry> Ui);

/// <summary>Records the race every so many seconds of host time, for the report.</summary>
public sealed class Sampler
{
    private readonly double? _every;
    private double _next;

    public Sampler(double? everySeconds) => _every = everySeconds;

    public List<Sample> Samples { get; } = new();

    public void Sample(EngineContext context)
    {
        if (_every is not { } every) return;
        var t = context.Time.UnscaledTotal;
        if (t + 1e-9 < _next) return;
        _next += every;
        var player = PlayerReport.Find(context);
        var racers = new List<RacerState>();
        RacersReport.Capture(context, racers);
        var ui = new List<UiEntry>();
        UiReport.Capture(context, ui);
        Samples.Add(new Sample(t, player?.Transform.Position ?? Vector3.Zero, context.Time.TimeScale, context.Time.FixedStepLength, racers, ui));
    }
}
