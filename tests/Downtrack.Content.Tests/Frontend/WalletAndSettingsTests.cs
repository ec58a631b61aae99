/*
 * Checks the coin wallet, the developer keys and the player settings, mostly through a running
 * menu scene. The store keeps the wallet under "TotalCoins" and the mission reward apart from it
 * under "AddMissionCoins"; TotalCoins.Static holds their sum as the spendable total. Settings are
 * stored as whole numbers and passed on to the audio and the window, volumes as a fraction of 100.
 * Tests seed the store before the scene starts, then compare the stored values with the labels and
 * components.
 */
using Downtrack.Content.Frontend;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Tests.Frontend;

public class WalletAndSettingsTests
{
    [Fact]
    public void The_label_shows_the_wallet_and_the_spendable_total_adds_the_mission_reward()
    {
        var run = MenuRun.Start(MenuScene.Name, seed: s => { s.SetInt("TotalCoins", 900); s.SetInt("AddMissionCoins", 100); }).Frames(2);
        var wallet = TotalCoins.Static!;
        Assert.Equal("900", run.Text("TotalCoinstext"));
        Assert.Equal(1000, wallet.totalCoins);
        // The whole price comes out of the stored wallet, not the reward: 900 - 1000 = -100. The
        // debt is balanced by the reward, so the spendable total is -100 + 100 = 0.
        wallet.SubtractCoins(1000);
        Assert.Equal(-100, run.Context.Settings.GetInt("TotalCoins"));
        Assert.Equal("-100", run.Text("TotalCoinstext"));
        Assert.Equal(0, wallet.totalCoins);
        wallet.AddCoins(250);
        // getCoinCount gives the stored wallet without the reward: -100 + 250 = 150.
        Assert.Equal(150, wallet.getCoinCount());

        // A mission reward written while the menu is open waits for the next update.
        run.Context.Settings.SetInt("AddMissionCoins", 500);
        // totalCoins is a kept sum, still 150 + 100 here; UpdateCoins reads the store again and
        // makes it 150 + 500.
        Assert.Equal(250, wallet.totalCoins);
        wallet.UpdateCoins();
        Assert.Equal(650, wallet.totalCoins);
    }

    /// <summary>A wallet near the top of an int stays at the top instead of wrapping round to a debt.</summary>
    [Fact]
    public void A_full_wallet_stays_full_when_coins_are_added_and_the_mission_reward_counts_in()
    {
        const int nearTop = int.MaxValue - 50;
        var run = MenuRun.Start(MenuScene.Name, "1 key P", developer: true, s => { s.SetInt("TotalCoins", nearTop); s.SetInt("AddMissionCoins", 100); }).Frames(2);
        var wallet = TotalCoins.Static!;
        // The sum would be 50 above the largest int, so it is held there. The label below shows
        // the stored wallet, which the cap on the sum leaves alone.
        Assert.Equal(int.MaxValue, wallet.totalCoins);
        Assert.Equal(nearTop.ToString(System.Globalization.CultureInfo.InvariantCulture), run.Text("TotalCoinstext"));
        run.RunUntil(1.2);   // P: 10000 coins
        Assert.Equal(int.MaxValue, run.Context.Settings.GetInt("TotalCoins"));
        Assert.Equal("2147483647", run.Text("TotalCoinstext"));
        Assert.Equal(int.MaxValue, wallet.totalCoins);
        wallet.SubtractCoins(1000);
        // The subtraction starts from the capped wallet; coins cut off at the top are not
        // remembered.
        Assert.Equal(int.MaxValue - 1000, wallet.getCoinCount());
    }

    [Theory]
    [InlineData(false, "1 key P\n1 key Q", 900, true)]    // a player's stray keys do nothing
    [InlineData(true, "1 key P", 10900, true)]
    [InlineData(true, "1 key Q", 0, false)]               // erases every key, "level" included
    public void The_developer_keys_work_only_in_developer_mode(bool developer, string script, int coins, bool levelKept)
    {
        // "level" is not seeded here, so its presence does not come from this test's own values.
        // HasKey is needed below because an erased key and a stored 0 both read as 0 through
        // GetInt.
        var run = MenuRun.Start(MenuScene.Name, script, developer, s => { s.SetInt("TotalCoins", 900); s.SetInt("isPlayer3Purchased", 1); }).RunUntil(1.2);
        Assert.Equal(coins, run.Context.Settings.GetInt("TotalCoins"));
        Assert.Equal(levelKept, run.Context.Settings.HasKey("level"));
        Assert.Equal(levelKept, run.Context.Settings.HasKey("isPlayer3Purchased"));
    }

    [Fact]
    public void P_and_q_in_the_same_frame_add_then_erase()
    {
        // P is held just long enough to share a frame with Q. In the other order the added coins
        // would write "TotalCoins" again after the erase, and the key would exist.
        var run = MenuRun.Start(MenuScene.Name, "1..1.01 keyhold P\n1 key Q", developer: true).RunUntil(1.2);
        Assert.False(run.Context.Settings.HasKey("TotalCoins"));
    }

    [Fact]
    public void The_settings_panel_writes_its_keys_and_the_sound_and_window_follow_at_once()
    {
        // No settings are seeded, so the clicks start from the defaults: music goes from 100 to 80
        // in two steps of 10, VSync from on to off and full screen from off to on.
        var run = MenuRun.Start(MenuScene.Name, "0.3 click Settings\n0.5 click MusicDown\n0.6 click MusicDown\n0.7 click EffectsUp\n0.8 click VSync\n0.9 click FullScreen\n").RunUntil(1);
        var store = run.Context.Settings;
        Assert.Equal(80, store.GetInt(PlayerSettings.MusicVolume));
        Assert.Equal(100, store.GetInt(PlayerSettings.EffectsVolume));   // already at the top
        Assert.Equal(0, store.GetInt(PlayerSettings.VSync));
        Assert.Equal(1, store.GetInt(PlayerSettings.FullScreen));
        Assert.Equal(0.8f, run.Context.Audio.MusicVolume, 4);
        Assert.False(run.Context.App.VSync);
        Assert.True(run.Context.App.FullScreen);
        Assert.Equal("80 %", run.Text("MusicValue"));

        Assert.Equal("On", run.World.FindByType<SettingsPanel>(includeInactive: true)!.ghostsValue!.Text);
        run = MenuRun.Start(MenuScene.Name, "0.3 click Settings\n0.5 click Ghosts").RunUntil(0.7);
        // The fallback of -1 proves that the click stored a 0, since a missing key would give -1.
        Assert.Equal(0, run.Context.Settings.GetInt(PlayerSettings.Ghosts, -1));
        Assert.Equal("Off", run.World.FindByType<SettingsPanel>(includeInactive: true)!.ghostsValue!.Text);

        run = MenuRun.Start(MenuScene.Name, "0.3 click Settings\n0.5 click Back").RunUntil(0.7);
        Assert.True(run.Shows("MainMenuParent"));
        Assert.False(run.Shows("SettingsParent"));
    }

    [Theory]
    [InlineData(250, -40, 1f, 0f)]
    [InlineData(55, 30, 0.55f, 0.3f)]
    public void Stored_settings_out_of_range_read_as_the_nearest_allowed_value(int music, int effects, float musicVolume, float effectsVolume)
    {
        // A bare context without a scene is enough, as Apply only carries stored values over to
        // the audio and the window.
        var context = new EngineContext();
        context.Settings.SetInt(PlayerSettings.MusicVolume, music);
        context.Settings.SetInt(PlayerSettings.EffectsVolume, effects);
        PlayerSettings.Apply(context);
        // Values are held to 0..100 and then divided by 100: 250 gives 1, -40 gives 0 and 55 gives
        // 0.55.
        Assert.Equal(musicVolume, context.Audio.MusicVolume, 4);
        Assert.Equal(effectsVolume, context.Audio.EffectsVolume, 4);
        // Neither key was stored, so these are the defaults: VSync on, full screen off.
        Assert.True(context.App.VSync);
        Assert.False(context.App.FullScreen);
    }

    [Fact]
    public void The_music_volume_scales_only_music_sources()
    {
        var run = MenuRun.Start(MenuScene.Name).Frames(2);
        var manager = Soundmanager.Instance!;
        // The IsMusic flag decides which volume applies to a source, so the background source must
        // carry it and the other must not.
        Assert.True(manager.Background_As!.IsMusic);
        Assert.False(manager.As!.IsMusic);
    }
}
