namespace Downtrack.Engine;

/// <summary>
/// Whether something outside the game (a full-window ad) covers it. While covered, the loop runs no fixed
/// steps, no hooks, no scheduled calls, routines or rotations, and scaled time stands still; the host clock,
/// the UI (so the cover takes its clicks), audio and the ad networks go on. The time scale is not touched.
/// </summary>
public sealed class Suspension
{
    private readonly List<object> _holders = new();

    /// <summary>True while at least one holder covers the game.</summary>
    public bool IsSuspended => _holders.Count > 0;

    /// <summary>Host frames that ran while the game was covered.</summary>
    public long SuspendedFrames { get; private set; }

    /// <summary>Covers the game from the next frame on; a holder counts once however often it asks.</summary>
    public void Begin(object holder)
    {
        if (!_holders.Contains(holder)) _holders.Add(holder);
    }

    /// <summary>Uncovers the game for this holder; the game runs again from the next frame when none is left.</summary>
    public void End(object holder) => _holders.Remove(holder);

    internal void CountFrame() => SuspendedFrames++;
}
