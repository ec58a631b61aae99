namespace Downtrack.Game;

/// <summary>
/// Sums of coin totals held at the ends of an int: a wallet near the top plus a race's coins, a video reward or a
/// mission reward stays at the top instead of wrapping round to a debt.
/// </summary>
public static class CoinTotals
{
    public static int Add(int total, long coins) => (int)Math.Clamp(total + coins, int.MinValue, int.MaxValue);
}
