namespace Downtrack.Engine;

/// <summary>
/// The two simulated ad networks of a context and what they share: the host clock their loads run on, the
/// record of every call and event (for reports), the overlays they show, and the simulated viewer. Nothing
/// here reaches a real network, a shell or a file: ads are our own overlays and the fill is a setting.
/// </summary>
public sealed class AdNetworks : IFrameSystem
{
    private readonly EngineContext _context;
    private readonly List<AdRecord> _records = new();
    private readonly List<(double Due, long Seq, Action Act)> _pending = new();
    private long _seq;
    private int _nextCreative;

    public AdNetworks(EngineContext context, AdSimulation? simulation = null)
    {
        _context = context;
        Simulation = simulation ?? new AdSimulation();
        Overlays = new AdOverlays(this, context);
        First = new FirstAdNetwork(this);
        Second = new SecondAdNetwork(this);
    }

    public AdSimulation Simulation { get; }
    public FirstAdNetwork First { get; }
    public SecondAdNetwork Second { get; }
    public AdOverlays Overlays { get; }

    /// <summary>Every call and event, in order.</summary>
    public IReadOnlyList<AdRecord> Records => _records;

    /// <summary>Loads, countdowns and videos run on the host clock, under a full-window ad too.</summary>
    public bool RunsWhileSuspended => true;

    internal EngineContext Context => _context;
    internal double Now => _context.Time.UnscaledTotal;

    internal void Record(int network, string op, string? placement = null, string? result = null) =>
        _records.Add(new AdRecord(_context.Time.FrameCount, network, op, placement, result));

    /// <summary>Runs an action after a number of host seconds, in request order among equal times.</summary>
    internal void After(double seconds, Action act) => _pending.Add((Now + Math.Max(0, seconds), _seq++, act));

    /// <summary>
    /// Answers a load after the fill delay: the ad, or why there is none. The internet is asked when the
    /// answer comes, as a real request would find out.
    /// </summary>
    internal void AnswerLoad(int network, Action loaded, Action<string> failed) => After(Simulation.LoadSeconds, () =>
    {
        if (!_context.App.InternetReachable) failed("Network error: no internet connection");
        else if (!Simulation.FillsFor(network)) failed("No fill: no ad to show right now");
        else loaded();
    });

    /// <summary>The next house ad, in turn.</summary>
    internal AdCreative NextCreative()
    {
        var list = Simulation.Creatives;
        if (list.Count == 0) return Placeholder;
        var c = list[_nextCreative % list.Count];
        _nextCreative++;
        return c;
    }

    private static readonly AdCreative Placeholder =
        new("Your product here", "Advertise with us", "Learn more", Color.FromBytes(60, 70, 100), Color.FromBytes(255, 200, 60), null);

    /// <summary>Calls the game's handler; a handler that throws is logged and the network carries on.</summary>
    internal void Raise(string what, Action? handler)
    {
        if (handler is null) return;
        try { handler(); }
        catch (Exception e) { _context.Log.Error($"Ad event handler '{what}' failed: {e}"); }
    }

    public void Update(EngineContext context)
    {
        RunDue();
        Overlays.Update();
    }

    private void RunDue()
    {
        if (_pending.Count == 0) return;
        var now = Now + 1e-9;
        while (true)
        {
            int best = -1;
            for (int i = 0; i < _pending.Count; i++)
            {
                var p = _pending[i];
                if (p.Due > now) continue;
                if (best < 0 || p.Due < _pending[best].Due || (p.Due == _pending[best].Due && p.Seq < _pending[best].Seq)) best = i;
            }
            if (best < 0) return;
            var act = _pending[best].Act;
            _pending.RemoveAt(best);
            act();
        }
    }
}
