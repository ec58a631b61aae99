/*
 * Tests the menu's click player: how it picks a source, what it does with unusable names or
 * missing sources, and who holds the static reference. Each test gets a running menu scene from
 * InMenu, calls the player directly and checks the recorder's events or the state of the sources.
 * Time passes only through RunFrames at 60 frames a second, so whether a clip is still sounding
 * can be counted in frames.
 */
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Game.Tests.Audio;

public class SoundControllerTests
{
    /// <summary>
    /// No sound manager is present, so the recorder holds nothing but what the test itself
    /// triggers. The one frame lets the player be enabled and publish itself in Static.
    /// </summary>
    private static (AudioRig Rig, SoundController Player) InMenu()
    {
        var rig = new AudioRig(managerInRace: false);
        rig.Host.Start("MainMenu");
        rig.Host.RunFrames(1);
        return (rig, SoundController.Static!);
    }

    /// <summary>
    /// Lists the source of each click in playing order, which shows the choice made for each call.
    /// </summary>
    private static List<string> ClickSources(AudioRig rig) =>
        rig.Recorder.Played.Where(p => p.Clip == "Click").Select(p => p.Source).ToList();

    /// <summary>
    /// The clicks fall on frames 0, 2, 4, 8, 8 and 15. The first source sounds during frames 0 to 6
    /// and 8 to 14, so it is free at 0, 8 and 15 and busy at 2, 4 and the second click at 8. The
    /// second source is not checked: at frame 4 it takes a click while its last one still sounds.
    /// </summary>
    [Fact]
    public void Clicks_take_the_first_source_when_it_is_free_and_the_second_while_it_sounds()
    {
        var (rig, player) = InMenu();
        // the click lasts 0.1 s = 6 frames; frames passed before each click:
        foreach (var wait in new[] { 0, 2, 2, 4, 0, 7 })
        {
            rig.Host.RunFrames(wait);
            player.playSoundFromName("Click");
        }
        Assert.Equal(new[] { "SoundController", "Second", "Second", "SoundController", "Second", "SoundController" }, ClickSources(rig));
    }

    /// <summary>
    /// The name must match exactly. A miss leaves a log line and no exception, so the calling
    /// button handler can go on.
    /// </summary>
    [Theory]
    [InlineData("click")]      // letter case counts
    [InlineData("Boing")]
    [InlineData("")]
    public void An_unknown_name_plays_nothing_and_the_handler_carries_on(string name)
    {
        var (rig, player) = InMenu();
        player.playSoundFromName(name);
        Assert.Empty(rig.Recorder.Played);
        Assert.True(rig.Context.Memory.Contains($"SoundController: no clip named '{name}'."));
    }

    [Fact]
    public void A_name_without_a_clip_plays_nothing()
    {
        var (rig, player) = InMenu();
        // "Pop" has index 1, past the end of Clips, so this covers a name list longer than the
        // clip list; the null entry below covers a slot left empty.
        player.ClipsName = new[] { "Click", "Pop" };   // Clips holds one entry only
        player.playSoundFromName("Pop");
        player.Clips = new AudioClip?[] { null };
        player.playSoundFromName("Click");
        Assert.Empty(rig.Recorder.Played);
    }

    [Fact]
    public void With_the_first_source_busy_and_no_second_nothing_plays()
    {
        var (rig, player) = InMenu();
        player.audioSources = new[] { player.audioSources[0] };
        player.playSoundFromName("Click");
        player.playSoundFromName("Click");
        Assert.Single(rig.Recorder.Played);
        // The 10 frames outlast the 6-frame click, so it is the empty array and not a busy source
        // that keeps the last call silent.
        player.audioSources = Array.Empty<AudioSource?>();
        rig.Host.RunFrames(10);
        player.playSoundFromName("Click");
        Assert.Single(rig.Recorder.Played);
    }

    /// <summary>
    /// The clip lasts 0.5 s, or 30 frames. At frame 10 the call is dropped, at frame 31 the source
    /// is free again and the coin sounds a second time.
    /// </summary>
    [Fact]
    public void The_coin_sound_never_layers_on_its_source()
    {
        var (rig, player) = InMenu();
        player.playCoinSound();
        rig.Host.RunFrames(10);
        player.playCoinSound();           // 0.5 s clip still sounding
        Assert.Equal(1, rig.Starts("Coin"));
        rig.Host.RunFrames(21);
        player.playCoinSound();
        Assert.Equal(2, rig.Starts("Coin"));
    }

    [Fact]
    public void StopBG_mutes_the_music_but_it_keeps_playing()
    {
        var (rig, player) = InMenu();
        player.bgSound!.PlayOneShot(AudioRig.Clip("Tune", 5));
        player.StopBG();
        Assert.Equal(0f, player.bgSound.Volume);
        Assert.True(player.bgSound.IsPlaying);
        // The last event is the volume change, so no stop followed it.
        Assert.Equal(0f, rig.Recorder.Events.Last().Volume);
        Assert.Equal(AudioEventKind.Volume, rig.Recorder.Events.Last().Kind);
    }

    [Fact]
    public void StopSounds_stops_only_the_source_on_the_players_own_object()
    {
        var (_, player) = InMenu();
        player.playSoundFromName("Click");
        // Goes to the child's source because the first is busy, so both are sounding when
        // StopSounds is called.
        player.playSoundFromName("Click");   // the second source
        player.StopSounds();
        Assert.False(player.audioSources[0]!.IsPlaying);
        Assert.True(player.audioSources[1]!.IsPlaying);
    }

    [Fact]
    public void Static_is_published_on_first_enable_and_not_taken_back_by_a_later_one()
    {
        var (rig, first) = InMenu();
        var other = rig.Context.World.Create("Other");
        // An inactive object keeps the added component from being enabled, which separates adding
        // from publishing.
        other.SetActive(false);
        var second = other.Add(new SoundController());
        Assert.Same(first, SoundController.Static);   // not enabled yet, so not published
        other.SetActive(true);
        Assert.Same(second, SoundController.Static);
        first.Enabled = false;
        first.Enabled = true;                          // a second enabling does not take it back
        Assert.Same(second, SoundController.Static);
    }

    /// <summary>
    /// Leaving the menu destroys the player and clears Static, so callers in a race find null.
    /// Coming back builds a new player, which publishes itself in turn.
    /// </summary>
    [Fact]
    public void Static_follows_the_menu_scene()
    {
        var (rig, first) = InMenu();
        Assert.Same(first, SoundController.Static);
        rig.Load(AudioRig.Race);
        Assert.Null(SoundController.Static);
        rig.Load(AudioRig.Menu);
        Assert.NotNull(SoundController.Static);
        Assert.NotSame(first, SoundController.Static);
    }
}
