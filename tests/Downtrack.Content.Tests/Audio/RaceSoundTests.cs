/*
 * Runs the real game headless and reads back the history of started sounds, to pin down which clip
 * plays from which source and how often. One test reloads the race scene under a running game; the
 * other drives a click player added to the world by hand.
 */
using Downtrack.Content.Scenes;
using Downtrack.Engine;
using Downtrack.Game;
using Downtrack.TestKit;

namespace Downtrack.Content.Tests.Audio;

public class RaceSoundTests
{
    [Fact]
    public void A_race_reloaded_twice_starts_its_music_exactly_once()
    {
        var host = TestHost.Game().Host;
        host.RunSeconds(2);
        var manager = Soundmanager.Instance;
        Assert.NotNull(manager);

        // The start is the first load and this loop adds two, hence three loads below but a single
        // "GameBg" record: the sound manager outlives a reload, and a second one from the reloaded
        // scene would fail the last assert.
        for (int reload = 0; reload < 2; reload++)
        {
            host.Context.Scenes.Load(DowntrackGame.RaceIndex);
            host.RunSeconds(2);
        }

        Assert.Equal(3, host.Context.Scenes.Loads.Count(l => l.BuildIndex == DowntrackGame.RaceIndex));
        var played = host.Context.GetSystem<ISoundHistory>()!.Played;
        var music = Assert.Single(played, p => p.Clip == "GameBg");
        Assert.Equal(new SoundPlayRecord(1, "Background_As", "GameBg"), music);
        Assert.Same(manager, Soundmanager.Instance);
        Assert.True(manager!.Background_As!.IsPlaying);
        Assert.Single(host.Context.World.Objects, o => o.Name == "Soundmanager" && o.Get<Soundmanager>() is not null);
    }

    [Fact]
    public void The_click_player_plays_the_games_click()
    {
        var host = TestHost.Game().Host;
        host.RunFrames(1);
        var player = SoundSetup.AddClickPlayer(host.Context.World);
        player.playSoundFromName("Click");
        player.playCoinSound();
        var played = host.Context.GetSystem<ISoundHistory>()!.Played;
        Assert.Contains(new SoundPlayRecord(1, "SoundController", "Click"), played);
        Assert.Contains(new SoundPlayRecord(1, "Coin", "Coincollect"), played);
        Assert.Same(Soundmanager.Instance!.Background_As, player.bgSound);
    }
}
