using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// What a video watched to the end pays, on either network: twice the coins picked up in this race, added to
/// the wallet and saved at once; then the race's running total and its coin label catch up.
/// </summary>
internal static class VideoReward
{
    public static void Pay(EngineContext context)
    {
        var settings = context.Settings;
        int total = settings.GetInt(ProgressKeys.TotalCoins, ProgressKeys.Absent);
        settings.SetInt(ProgressKeys.TotalCoins, CoinTotals.Add(total, 2L * COINS.CoinCounting));
        settings.Save();
        UIMANAGAER.coin = settings.GetInt(ProgressKeys.TotalCoins, ProgressKeys.Absent);
        COINS.instance?.CoinsUpdate();
    }
}
