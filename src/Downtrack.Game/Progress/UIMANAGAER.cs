using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// The race HUD. For now it carries the slots other race components use: the crown templates, the coin pick-up
/// effect, the coin label and the race's running coin total.
/// </summary>
public sealed partial class UIMANAGAER : Component
{
    /// <summary>Running coin total of the race: the wallet at race start plus this race's pick-ups.</summary>
    public static int coin;

    public Template? playercrown;
    public Template? aicrown;
    public Template? coingeffect;
    /// <summary>The coin label; the coins rewrite it on every pick-up.</summary>
    public UiText? Coinstext;

}
