/*
 * Tests the sound manager that outlives scene loads and owns the music. The first manager to start
 * becomes Instance and keeps its object across loads; a later copy removes its own component. On a
 * scene change the surviving manager starts the menu music in "MainMenu" and the race music in any
 * other scene, each once per run. The tests load scenes through AudioRig and then read starts and
 * stops from the recorder, which tells a restart apart from music that simply went on.
 */
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Game.Tests.Audio;

public class SoundmanagerTests
{
    /// <summary>
    /// The retries must leave the music untouched, so the test counts starts and also checks that
    /// no stop was recorded: a stop and restart would be heard as a break.
    /// </summary>
    [Fact]
    public void The_race_music_starts_once_per_run_however_often_the_race_reloads()
    {
        var rig = new AudioRig();
        rig.Host.Start("1");
        rig.Host.RunFrames(1);
        var first = Soundmanager.Instance;
        Assert.NotNull(first);
        Assert.Equal(1, rig.Starts("GameBg"));

        rig.Load(AudioRig.Race);   // a retry
        rig.Load(AudioRig.Race);   // a next level
        Assert.Equal(1, rig.Starts("GameBg"));
        Assert.Same(first, Soundmanager.Instance);
        Assert.True(first!.Background_As!.IsPlaying);
        Assert.DoesNotContain(rig.Recorder.Events, e => e.Kind == AudioEventKind.Stop);
        // every reload brought a copy, and each gave way
        Assert.Equal(3, rig.ManagersMade.Count);
        // The start and two loads make three managers; the first survives and the two after it are
        // destroyed.
        Assert.All(rig.ManagersMade.Skip(1), m => Assert.True(m.IsDestroyed));
        Assert.Single(rig.Context.World.Objects, o => o.Get<Soundmanager>() is not null);
    }

    [Fact]
    public void Menu_and_race_music_each_start_once_and_the_race_stops_the_menu_music()
    {
        var rig = new AudioRig(managerInSplash: true, managerInRace: false);
        rig.Host.Start("0");
        rig.Host.RunFrames(1);
        // the splash is not the menu: the race music's rule takes any other name, so it starts here
        Assert.Equal(1, rig.Starts("GameBg"));
        Assert.Equal(0, rig.Starts("MenusoundBg"));

        rig.Load(AudioRig.Menu);
        Assert.Equal(1, rig.Starts("MenusoundBg"));
        // Both pieces have had their one start by now, so the three loads that follow add none,
        // whichever scene they enter.
        rig.Load(AudioRig.Race);
        rig.Load(AudioRig.Splash);
        rig.Load(AudioRig.Menu);
        Assert.Equal(1, rig.Starts("MenusoundBg"));
        Assert.Equal(1, rig.Starts("GameBg"));
    }

    [Fact]
    public void Starting_in_the_menu_plays_the_menu_music_then_the_first_race_replaces_it()
    {
        var rig = new AudioRig(managerInRace: false, managerInMenu: true);
        rig.Host.Start("MainMenu");
        // Half a second of frames, to show that the menu music is started once and not again on
        // each frame.
        rig.Host.RunFrames(30);
        Assert.Equal(new[] { "MenusoundBg" }, rig.Recorder.Played.Select(p => p.Clip));

        rig.Load(AudioRig.Race);
        // Filtered to the music source and kept in order, so the list proves that the menu piece
        // is stopped before the race piece starts.
        var events = rig.Recorder.Events.Where(e => e.Source == "Background_As").Select(e => (e.Kind, e.Clip));
        Assert.Equal(new[]
        {
            (AudioEventKind.Start, "MenusoundBg"),
            (AudioEventKind.Stop, "MenusoundBg"),
            (AudioEventKind.Start, "GameBg"),
        }, events);

        rig.Load(AudioRig.Menu);   // back in the menu: nothing restarts, the race music plays on
        Assert.Equal(1, rig.Starts("MenusoundBg"));
        Assert.True(Soundmanager.Instance!.Background_As!.IsPlaying);
    }

    /// <summary>
    /// Silence is no reason to start again: the manager goes by what it has already started, not by
    /// whether the source is playing. With pieces of 0.5 s, each 2 s wait leaves the source silent
    /// before the next scene loads.
    /// </summary>
    [Fact]
    public void Music_that_has_played_to_its_end_is_not_started_again()
    {
        var rig = new AudioRig(managerInRace: false, managerInMenu: true, musicSeconds: 0.5f);
        rig.Host.Start("MainMenu");
        rig.Host.RunSeconds(2);   // the menu piece ends after 0.5 s
        var music = Soundmanager.Instance!.Background_As!;
        Assert.False(music.IsPlaying);
        Assert.Equal(1, rig.Starts("MenusoundBg"));

        rig.Load(AudioRig.Race);
        rig.Host.RunSeconds(2);   // so does the race piece
        Assert.False(music.IsPlaying);
        rig.Load(AudioRig.Race);
        rig.Load(AudioRig.Menu);
        rig.Host.RunSeconds(1);
        Assert.False(music.IsPlaying);
        Assert.Equal(1, rig.Starts("MenusoundBg"));
        Assert.Equal(1, rig.Starts("GameBg"));
    }

    [Fact]
    public void A_second_manager_removes_its_component_and_the_first_music_goes_on()
    {
        var rig = new AudioRig(managerInRace: true, managerInMenu: true);
        rig.Host.Start("1");
        rig.Host.RunFrames(1);
        var first = Soundmanager.Instance!;
        rig.Load(AudioRig.Menu, framesAfter: 5);

        // Index 0 is the race's manager and index 1 the copy built by the menu scene.
        var second = rig.ManagersMade[1];
        Assert.True(second.IsDestroyed);
        Assert.Same(first, Soundmanager.Instance);
        // only the component went: its object stays in the menu scene, and is not kept across loads
        var copyObject = second.Object;
        Assert.False(copyObject.IsDestroyed);
        Assert.False(copyObject.SurvivesSceneLoads);
        Assert.Null(copyObject.Get<Soundmanager>());
        Assert.True(first.Background_As!.IsPlaying);
        Assert.DoesNotContain(rig.Recorder.Events, e => e.Kind == AudioEventKind.Stop);
        // the first manager sees the menu for the first time and starts its music over the race music
        var menuMusic = Assert.Single(rig.Recorder.Played, p => p.Clip == "MenusoundBg");
        Assert.Equal("Background_As", menuMusic.Source);

        rig.Load(AudioRig.Race);
        // The copy's object was not marked to survive, so it goes with the menu scene.
        Assert.True(copyObject.IsDestroyed);
    }

    /// <summary>
    /// Effects are layered as one-shots and do not cut each other off, even when the same clip is
    /// played twice. No frame runs between the calls, so even the 0.3 s coin sounds are still live
    /// when the voices are counted.
    /// </summary>
    [Fact]
    public void Playsound_layers_effects_on_the_effects_source()
    {
        var rig = new AudioRig();
        rig.Host.Start("1");
        rig.Host.RunFrames(1);
        var manager = Soundmanager.Instance!;
        manager.Playsound(manager.Coincollect);
        manager.Playsound(manager.Coincollect);
        manager.Playsound(manager.HitObstacleSound);
        var effects = rig.Recorder.Played.Where(p => p.Source == "As").Select(p => p.Clip);
        Assert.Equal(new[] { "Coincollect", "Coincollect", "HitObstacleSound" }, effects);
        // The one voice taken off is the race music, which lasts 60 s and is still playing.
        Assert.Equal(3, rig.Recorder.LiveVoices - 1);   // all three sound at once, besides the music
    }

    /// <summary>
    /// The static Instance would outlast the first host. Building the second rig resets it, so
    /// callers that test Instance for null are not led to a manager in a dead world.
    /// </summary>
    [Fact]
    public void Without_a_manager_there_is_no_instance_for_callers_even_after_an_earlier_run()
    {
        var earlier = new AudioRig();
        earlier.Host.Start("1");
        Assert.NotNull(Soundmanager.Instance);

        // a new host is a new program: the old manager's world is gone and must not be reached
        var rig = new AudioRig(managerInRace: false);
        rig.Host.Start("1");
        rig.Host.RunFrames(10);
        Assert.Null(Soundmanager.Instance);
        Assert.Empty(rig.Recorder.Played);
    }

    /// <summary>
    /// Here the manager has music but neither source. Ten frames and a Playsound call give it
    /// several occasions to complain, yet the error is logged once and nothing throws.
    /// </summary>
    [Fact]
    public void A_manager_without_sources_says_so_once_and_stays_quiet()
    {
        var host = TestHost.Start(w => w.Create("Soundmanager").Add(new Soundmanager { GameBg = AudioRig.Clip("GameBg", 1) })).Host;
        var context = host.Context;
        host.RunFrames(10);
        Soundmanager.Instance!.Playsound(AudioRig.Clip("Coincollect", 0.2f));
        Assert.Equal(1, context.Memory.Lines.Count(l => l.Level == LogLevel.Error));
        Assert.True(context.Memory.Contains("Soundmanager on 'Soundmanager' lacks an audio source; its sounds are skipped."));
    }
}
