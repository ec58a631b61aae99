/*
 * Turns a confirmed purchase into a stored ownership flag and a coin deduction, then swaps the
 * pop-up for the racer selection. The racer comes from Playerselection.PlayerIndex and the price
 * from the static PlayerCost, so both must describe the same racer before "YES" arrives.
 */
using Downtrack.Engine;

namespace Downtrack.Game;

#pragma warning disable CS8981 // the game's own lower-case name

/// <summary>The purchase confirmation: "YES" pays <see cref="PlayerCost"/> and owns the racer shown, "NO" goes back.</summary>
public sealed class buyPopUP : Component
{
    public SceneObject? PlayerSelectionMenuParent;
    public SceneObject? buyPopUpMenuParent;
    public SceneObject? SelectBtn;
    public SceneObject? BuyBtn;
    /// <summary>The price of the racer being bought.</summary>
    public static int PlayerCost;

    public void OnButtonClick(string ButtonName)
    {
        if (ButtonName == "YES")
        {
            // Racer 3, for example, is stored as "isPlayer3Purchased" = 1; the value 1 is what
            // marks it as bought.
            Context.Settings.SetInt(ProgressKeys.Purchased(Playerselection.PlayerIndex), 1);
            TotalCoins.Static?.SubtractCoins(PlayerCost);
            SelectBtn?.SetActive(true);
            BuyBtn?.SetActive(false);
            PlayerSelectionMenuParent?.SetActive(true);
            buyPopUpMenuParent?.SetActive(false);
            SoundController.Static?.playSoundFromName("Click");
        }
        if (ButtonName == "NO")
        {
            SoundController.Static?.playSoundFromName("Click");
            PlayerSelectionMenuParent?.SetActive(true);
            buyPopUpMenuParent?.SetActive(false);
        }
    }
}
