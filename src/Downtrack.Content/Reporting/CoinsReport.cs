using System.Text.Json;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Reporting;

/// <summary>
/// The report's "coins": `picked`, the race's pick-ups (`COINS.CoinCounting`); `total`, the race's running coin
/// total (`UIMANAGAER.coin`); `hud`, the text the race HUD's coin label shows, or null without a HUD.
/// </summary>
public sealed class CoinsReport : IReportSection
{
    public string Name => "coins";

    public void Write(Utf8JsonWriter w, EngineContext c)
    {
        w.WriteStartObject();
        w.WriteNumber("picked", COINS.CoinCounting);
        w.WriteNumber("total", UIMANAGAER.coin);
        if (c.World.FindByType<UIMANAGAER>()?.Coinstext is { } label) w.WriteString("hud", label.Text);
        else w.WriteNull("hud");
        w.WriteEndObject();
    }
}
