using System.Text.Json;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Reporting;

/// <summary>
/// The report's "menu": the front end's shared state that no panel shows as such. `screen` is the back key's screen
/// state (`MainMenuScreens.currentScreen` as its number), `racer` the chosen racer index the race shows, `spendable`
/// the wallet's spendable total ("TotalCoins" plus "AddMissionCoins" at its last update; null without a wallet, that
/// is outside the menu), `playerCost` the price of the racer offered last, `levelName` the level setting picked last
/// (null until one is).
/// </summary>
public sealed class MenuReport : IReportSection
{
    public string Name => "menu";

    public void Write(Utf8JsonWriter w, EngineContext c)
    {
        w.WriteStartObject();
        w.WriteNumber("screen", (int)MainMenuScreens.currentScreen);
        w.WriteNumber("racer", Playerselection.PlayerIndex);
        if (TotalCoins.Static is { IsDestroyed: false } wallet) w.WriteNumber("spendable", wallet.totalCoins);
        else w.WriteNull("spendable");
        w.WriteNumber("playerCost", buyPopUP.PlayerCost);
        if (levelSelection.levelName is { } name) w.WriteString("levelName", name);
        else w.WriteNull("levelName");
        w.WriteEndObject();
    }
}
