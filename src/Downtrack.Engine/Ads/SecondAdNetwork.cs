namespace Downtrack.Engine;

/// <summary>How a show of the second network ended.</summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>
/// The second ad network: initialise with a game id, then each placement loads by itself and reloads after
/// every show; ask whether a placement is ready, and show it with a callback that hears how it ended.
/// </summary>
public sealed class SecondAdNetwork
{
    public const int Number = 2;
    /// <summary>The placement used when none is named: a video that may be skipped after a few seconds.</summary>
    public const string DefaultPlacement = "video";

    private readonly AdNetworks _hub;
    private readonly Dictionary<string, Slot> _slots = new();

    internal SecondAdNetwork(AdNetworks hub) => _hub = hub;

    public bool IsInitialized { get; private set; }
    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }

    private sealed class Slot
    {
        public required AdPlacement Placement;
        public AdCreative? Ready;
        public bool Showing;
        public int Load;
    }

    /// <summary>The first initialisation counts; later ones are recorded and change nothing.</summary>
    public void Initialize(string gameId, bool testMode)
    {
        if (IsInitialized) { _hub.Record(Number, "initialise", result: "already initialised"); return; }
        _hub.Record(Number, "initialise", result: testMode ? $"{gameId} test" : gameId);
        GameId = gameId;
        TestMode = testMode;
        IsInitialized = true;
        Add(new AdPlacement(DefaultPlacement, false));
        foreach (var p in _hub.Simulation.Placements)
            if (!_slots.ContainsKey(p.Name)) Add(p);
    }

    private void Add(AdPlacement placement)
    {
        var slot = new Slot { Placement = placement };
        _slots[placement.Name] = slot;
        LoadSlot(slot);
    }

    private void LoadSlot(Slot slot)
    {
        int load = ++slot.Load;
        var name = slot.Placement.Name;
        _hub.AnswerLoad(Number,
            () =>
            {
                if (load != slot.Load) return;
                slot.Ready = _hub.NextCreative();
                _hub.Record(Number, "loaded", name);
            },
            message =>
            {
                if (load != slot.Load) return;
                _hub.Record(Number, "failed", name, message);
                // A placement that found no ad tries again later, as the network does on its own.
                _hub.After(Math.Max(5, _hub.Simulation.LoadSeconds), () => { if (load == slot.Load && slot.Ready is null && !slot.Showing) LoadSlot(slot); });
            });
    }

    public bool IsReady(string? placement = null)
    {
        var name = placement ?? DefaultPlacement;
        bool ready = IsInitialized && _slots.TryGetValue(name, out var slot) && slot.Ready is not null && !slot.Showing;
        _hub.Record(Number, "second-ready", name, ready ? "yes" : "no");
        return ready;
    }

    /// <summary>Shows a placement; <paramref name="onResult"/> hears failed at once when nothing can be shown.</summary>
    public void Show(string? placement = null, Action<ShowResult>? onResult = null)
    {
        var name = placement ?? DefaultPlacement;
        _hub.Record(Number, "second-show", name);
        if (!IsInitialized || !_slots.TryGetValue(name, out var slot) || slot.Ready is null || slot.Showing
            || _hub.Overlays.IsCovering || _hub.Simulation.Viewer == AdOutcome.Failed)
        {
            if (_slots.TryGetValue(name, out var used) && used.Ready is not null && _hub.Simulation.Viewer == AdOutcome.Failed && !_hub.Overlays.IsCovering)
            {
                // The simulated playback fails: the ad is used up and a new one is fetched.
                used.Ready = null;
                LoadSlot(used);
            }
            Finish(name, ShowResult.Failed, onResult);
            return;
        }
        var creative = slot.Ready;
        slot.Ready = null;
        slot.Showing = true;
        _hub.Overlays.Cover(new CoverRequest(Number, name, CoverKind.Video, creative, slot.Placement.Rewarded,
            OnClosed: watched =>
            {
                slot.Showing = false;
                LoadSlot(slot);
                Finish(name, watched ? ShowResult.Finished : ShowResult.Skipped, onResult);
            },
            OnLeft: () => _hub.Record(Number, "left", name)) { TestAd = TestMode });
        _hub.Record(Number, "opened", name);
    }

    private void Finish(string name, ShowResult result, Action<ShowResult>? onResult)
    {
        _hub.Record(Number, "second-result", name, result.ToString().ToLowerInvariant());
        _hub.Raise($"second network result for '{name}'", onResult is null ? null : () => onResult(result));
    }
}
