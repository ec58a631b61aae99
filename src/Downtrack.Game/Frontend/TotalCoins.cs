/*
 * Keeps the coin balance in the settings store and mirrors it in a field and a label. Adding or
 * subtracting writes the store first, then UpdateCoins re-reads it, so the store stays the source
 * of truth. Playerselection reads the field through Static to decide whether a racer is
 * affordable, and counts a missing wallet as 0 coins.
 */
using System.Globalization;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// The menu's coin wallet: shows "TotalCoins", keeps the spendable total ("TotalCoins" plus "AddMissionCoins"),
/// adds and subtracts coins. Its developer keys (P: 10000 coins, Q: erase every saved key) work only in developer
/// mode, so a stray key on a desktop keyboard cannot wipe a player's progress.
/// </summary>
public sealed class TotalCoins : Component
{
    public SceneObject? MainMenuParent;
    public SceneObject? LoadingMenuParent;
    public SceneObject? PlayerSelectionParent;
    public SceneObject? ByPopupMenuParent;
    public SceneObject? UnSufficentCoinsMenuParent;
    public SceneObject? UnsufficentCoinsForPlayerselectionMenu;
    public static TotalCoins? Static;
    public UiText? TotalCoinstext;
    public int totalCoins;
    private bool started;

    protected override void OnEnabled()
    {
        if (started) return;
        started = true;
        UpdateCoins();
        // Published after UpdateCoins, so whoever finds the wallet here reads a filled total.
        Static = this;
    }

    protected override void OnDestroyed()
    {
        // Clears the reference only if it is still its own, so a wallet published later is kept.
        if (ReferenceEquals(Static, this)) Static = null;
    }

    protected override void OnFrame()
    {
        if (!Context.DeveloperMode) return;
        if (Input.WentDown(Key.P)) AddCoins(10000);
        if (Input.WentDown(Key.Q)) Context.Settings.DeleteAll();
    }

    public void UpdateCoins()
    {
        var store = Context.Settings;
        // The field can exceed the label: with 500 stored and 200 mission coins it holds 700 while
        // the label shows 500.
        totalCoins = CoinTotals.Add(store.GetInt(ProgressKeys.TotalCoins), store.GetInt(ProgressKeys.AddMissionCoins));
        if (TotalCoinstext is not null) TotalCoinstext.Text = store.GetInt(ProgressKeys.TotalCoins).ToString(CultureInfo.InvariantCulture);
    }

    public void AddCoins(int AddingCoins)
    {
        var store = Context.Settings;
        store.SetInt(ProgressKeys.TotalCoins, CoinTotals.Add(store.GetInt(ProgressKeys.TotalCoins), AddingCoins));
        UpdateCoins();
    }

    public void SubtractCoins(int SubtractingCoins)
    {
        var store = Context.Settings;
        // Widened to long before negating, because negating int.MinValue as an int overflows back
        // to itself.
        store.SetInt(ProgressKeys.TotalCoins, CoinTotals.Add(store.GetInt(ProgressKeys.TotalCoins), -(long)SubtractingCoins));
        UpdateCoins();
    }

    public int getCoinCount() => Context.Settings.GetInt(ProgressKeys.TotalCoins);

    /// <summary>
    /// Erases the whole store, so the player's settings and progress go with the coins.
    /// </summary>
    public void ClearCoins() => Context.Settings.DeleteAll();

    public void DeActive()
    {
        MainMenuParent?.SetActive(false);
        LoadingMenuParent?.SetActive(false);
        PlayerSelectionParent?.SetActive(false);
        ByPopupMenuParent?.SetActive(false);
        UnSufficentCoinsMenuParent?.SetActive(false);
        UnsufficentCoinsForPlayerselectionMenu?.SetActive(false);
    }
}
