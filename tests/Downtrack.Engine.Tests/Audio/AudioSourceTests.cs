/*
 * Checks AudioSource, AudioClip and the volumes of the engine's audio, mostly through
 * RecordingAudioBackend, which keeps a list of voice events. A voice that runs out its length
 * leaves a Finish event; one cut short leaves a Stop. Tests play blank clips at 100 samples a
 * second, step whole frames at 60 a second, and compare IsPlaying with the live voices and the
 * recorded events.
 */
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Audio;

public class AudioSourceTests
{
    // 100 samples a second keeps lengths exact: 50 samples = 0.5 s = 30 frames at 60 fps.
    private static AudioClip Clip(string name, int samples) => new(name, new float[samples], 100);

    /// <summary>
    /// TestGame runs the scene callback while it is being built, so source is set before it is
    /// returned. The cast holds because a TestGame without options of its own gets the recording
    /// backend.
    /// </summary>
    private static (TestGame Game, AudioSource Source, RecordingAudioBackend Rec) Fixture(string objectName = "Speaker")
    {
        AudioSource source = null!;
        var game = new TestGame(w => source = w.Create(objectName).Add(new AudioSource()));
        return (game, source, (RecordingAudioBackend)game.Context.Audio.Backend);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]     // paused: sound still runs on the unscaled clock
    [InlineData(0.3f)]   // a boost's slow motion
    public void A_one_shot_plays_for_its_length_in_unscaled_time(float timeScale)
    {
        var (game, source, rec) = Fixture();
        game.Context.Time.TimeScale = timeScale;
        source.PlayOneShot(Clip("Beep", 50));
        Assert.True(source.IsPlaying);
        // The clip lasts 30 frames: 29 frames are one too few, and the 2 that follow reach 31, one
        // past the end.
        game.Frames(29);
        Assert.True(source.IsPlaying);
        game.Frames(2);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, game.Context.Audio.ActiveVoices);
        Assert.Equal(new[] { AudioEventKind.Start, AudioEventKind.Finish }, rec.Events.Select(e => e.Kind));
    }

    [Fact]
    public void One_shots_layer_and_the_source_plays_until_the_last_ends()
    {
        var (game, source, rec) = Fixture();
        source.PlayOneShot(Clip("Long", 100));   // 1 s
        game.Frames(6);
        source.PlayOneShot(Clip("Short", 20));   // 0.2 s, over the long one
        Assert.Equal(2, rec.LiveVoices);
        // The short clip lasts 12 frames, so 13 see it out, while the long one has had 19 of its
        // 60.
        game.Frames(13);
        Assert.Equal(1, rec.LiveVoices);         // the short one ended, the long one goes on
        Assert.True(source.IsPlaying);
        // Clip names the one-shot started last, even once that one has ended and an older one
        // still sounds.
        Assert.Equal("Short", source.Clip?.Name);
        // Brings the long clip to 6 + 13 + 43 = 62 frames, past its 60.
        game.Frames(43);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, rec.LiveVoices);
        Assert.Equal(new[] { "Long", "Short" }, rec.Played.Select(p => p.Clip));
        Assert.All(rec.Played, p => Assert.Equal("Speaker", p.Source));
    }

    [Fact]
    public void Stop_silences_every_voice_at_once()
    {
        var (game, source, rec) = Fixture();
        source.PlayOneShot(Clip("A", 100));
        source.PlayOneShot(Clip("B", 100));
        game.Frames(3);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, rec.LiveVoices);
        // Twice the clips' length, so a stopped voice that still ran to its end would show up as a
        // Finish.
        game.Frames(120);
        Assert.Equal(2, rec.Events.Count(e => e.Kind == AudioEventKind.Stop));
        Assert.DoesNotContain(rec.Events, e => e.Kind == AudioEventKind.Finish);
    }

    [Fact]
    public void Play_replaces_what_the_source_plays()
    {
        var (game, source, rec) = Fixture();
        source.PlayOneShot(Clip("Old", 100));
        game.Frames(1);
        source.Play(Clip("New", 10));
        // PlayOneShot would have layered the new clip; Play stops the old voice first, then starts
        // its own.
        Assert.Equal(new[] { AudioEventKind.Start, AudioEventKind.Stop, AudioEventKind.Start }, rec.Events.Select(e => e.Kind));
        // The new clip lasts 6 frames. The old one would have had only 8 of its 60, so it would
        // still be heard had it not been stopped.
        game.Frames(7);
        Assert.False(source.IsPlaying);   // only the short new clip was left
    }

    /// <summary>
    /// The source starts at volume 1, which is why a NaN expects 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 1f)]   // ignored: the old volume stays
    public void Volume_is_clamped_and_reaches_voices_already_sounding(float set, float expected)
    {
        var (_, source, rec) = Fixture();
        // The one-shot's own scale stays with its voice and multiplies the source's volume: set to
        // 0.5, the voice sounds at 0.5 * 0.5 = 0.25.
        source.PlayOneShot(Clip("Music", 100), volumeScale: 0.5f);
        source.Volume = set;
        Assert.Equal(expected, source.Volume);
        Assert.True(source.IsPlaying);   // silent is not stopped
        // After an ignored NaN there need not be a Volume event, and Last throws when it finds
        // none.
        if (float.IsFinite(set))
            Assert.Equal(expected * 0.5f, rec.Events.Last(e => e.Kind == AudioEventKind.Volume).Volume);
        // Played without a scale, so its start shows the source's volume alone.
        source.PlayOneShot(Clip("Next", 10));
        Assert.Equal(expected, rec.Events.Last(e => e.Kind == AudioEventKind.Start).Volume);
    }

    [Fact]
    public void A_missing_clip_or_a_disabled_source_plays_nothing_and_says_so()
    {
        var (game, source, rec) = Fixture();
        // The null clip is tried while the source is still enabled and the real clip once it is
        // disabled, so each warning has one cause.
        source.PlayOneShot(null);
        source.Enabled = false;
        source.PlayOneShot(Clip("Beep", 10));
        Assert.Empty(rec.Played);
        Assert.False(source.IsPlaying);
        Assert.True(game.Context.Memory.Contains("AudioSource on 'Speaker': no clip to play."));
        Assert.True(game.Context.Memory.Contains("AudioSource on 'Speaker' is disabled; 'Beep' not played."));
    }

    [Fact]
    public void Disabling_a_playing_source_silences_it()
    {
        var (_, source, rec) = Fixture();
        source.PlayOneShot(Clip("Beep", 100));
        // Switches off the object, not the component: the source must fall silent through its
        // object as well.
        source.Object.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Equal(AudioEventKind.Stop, rec.Events[^1].Kind);
    }

    [Fact]
    public void A_scene_load_silences_the_scene_but_not_a_source_kept_across_loads()
    {
        AudioSource kept = null!, local = null!;
        var game = new TestGame(w =>
        {
            local = w.Create("Local").Add(new AudioSource());
            // The callback runs again on the scene load. It makes a new Local each time, but
            // Keeper survives, so a second one must not be made.
            if (kept is not null) return;
            var keeper = w.Create("Keeper");
            kept = keeper.Add(new AudioSource());
            w.KeepAcrossSceneLoads(keeper);
        });
        // The reload overwrites local, so the first scene's source is held here to be checked
        // afterwards.
        var first = local;
        kept.PlayOneShot(Clip("Music", 500));
        first.PlayOneShot(Clip("Effect", 500));
        game.Context.Scenes.Load(0);
        game.Frames(1);
        Assert.NotSame(first, local);
        Assert.False(first.IsPlaying);
        Assert.True(kept.IsPlaying);
        var rec = (RecordingAudioBackend)game.Context.Audio.Backend;
        // Only one stop in all: the kept source's music must not be stopped and started again by
        // the load.
        var stop = Assert.Single(rec.Events, e => e.Kind == AudioEventKind.Stop);
        Assert.Equal("Effect", stop.Clip);
    }

    [Fact]
    public void The_report_reads_the_sounds_through_the_context()
    {
        var (game, source, _) = Fixture();
        game.Frames(4);
        source.PlayOneShot(Clip("Coin", 10));
        var history = game.Context.GetSystem<ISoundHistory>();
        Assert.NotNull(history);
        // The 4 is the number of frames run before the play.
        Assert.Equal(new SoundPlayRecord(4, "Speaker", "Coin"), Assert.Single(history.Played));
    }

    [Fact]
    public void A_silent_backend_still_tells_whether_a_source_plays()
    {
        AudioSource source = null!;
        var game = new TestGame(w => source = w.Create("S").Add(new AudioSource()),
            new EngineOptions { AudioBackend = new SilentAudioBackend() });
        source.PlayOneShot(Clip("Beep", 50));
        Assert.True(source.IsPlaying);
        // The history is there but stays empty, although the source is playing: IsPlaying does not
        // depend on what a backend records.
        Assert.Empty(game.Context.GetSystem<ISoundHistory>()!.Played);
        game.Frames(31);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Swapping_the_backend_stops_voices_on_the_old_one()
    {
        var (_, source, rec) = Fixture();
        source.PlayOneShot(Clip("Beep", 100));
        var next = new RecordingAudioBackend();
        // The setter itself has to stop the old voices, as no frame runs before the check.
        source.Context.Audio.Backend = next;
        Assert.Equal(0, rec.LiveVoices);
        source.PlayOneShot(Clip("Boop", 100));
        Assert.Equal("Boop", Assert.Single(next.Played).Clip);
    }

    [Fact]
    public void A_source_can_be_set_up_before_it_sits_on_an_object()
    {
        // Has no object or context yet, so IsPlaying and Volume must work without them; the volume
        // is kept for the first play.
        var source = new AudioSource { Volume = 0.25f };
        Assert.False(source.IsPlaying);
        AudioSource placed = null!;
        var game = new TestGame(w => placed = w.Create("S").Add(source));
        placed.PlayOneShot(Clip("Beep", 10));
        Assert.Equal(0.25f, ((RecordingAudioBackend)game.Context.Audio.Backend).Events[0].Volume);
    }

    [Fact]
    public void A_lazy_clip_knows_its_length_at_once_and_renders_once_on_first_use()
    {
        int renders = 0;
        // Rate 100 and 50 samples are given up front, so Length is 50 / 100 = 0.5 s without
        // calling the render function.
        var clip = new AudioClip("Lazy", 100, 50, () => { renders++; return new float[50]; });
        Assert.Equal(0.5f, clip.Length);
        Assert.False(clip.IsRendered);
        var (game, source, _) = Fixture();
        source.PlayOneShot(clip);
        game.Frames(40);
        Assert.Equal(0, renders);   // the recording backend never needs the samples
        // Reads Samples twice: the first read renders, the second must return the same array.
        Assert.Same(clip.Samples, clip.Samples);
        Assert.Equal(1, renders);
        // Building the clip succeeds; the mismatch of 49 samples against the promised 50 shows
        // only when Samples is read.
        var liar = new AudioClip("Liar", 100, 50, () => new float[49]);
        Assert.Throws<InvalidOperationException>(() => liar.Samples);
    }

    /// <summary>
    /// Length divides by the rate, so zero or less is refused in the constructor.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-44100)]
    public void A_clip_needs_a_positive_sample_rate(int rate) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[1], rate));

    [Fact]
    public void A_clip_lasts_its_samples_over_its_rate() => Assert.Equal(1.5f, new AudioClip("x", new float[66150], 44100).Length);

    [Fact]
    public void Music_and_effects_volumes_scale_their_own_sources_and_follow_at_once()
    {
        AudioSource music = null!, effects = null!;
        var game = new TestGame(w =>
        {
            music = w.Create("Music").Add(new AudioSource { Volume = 0.6f, IsMusic = true });
            effects = w.Create("Effects").Add(new AudioSource());
        });
        var rec = (RecordingAudioBackend)game.Context.Audio.Backend;
        // Set before the plays, so the music starts at 0.6 * 0.5 = 0.3, while the effects start at
        // a full 1.
        game.Context.Audio.MusicVolume = 0.5f;
        music.PlayOneShot(Clip("Song", 1000));
        effects.PlayOneShot(Clip("Beep", 1000));
        game.Context.Audio.EffectsVolume = 0.25f;
        // Reaches the sounding song as 0.8 * 0.5 = 0.4; the effects change above does not touch
        // it.
        music.Volume = 0.8f;
        game.Context.Audio.MusicVolume = float.NaN;   // kept
        // ToDictionary throws on a repeated key, so this also demands that each source started
        // just once.
        var starts = rec.Events.Where(e => e.Kind == AudioEventKind.Start).ToDictionary(e => e.Source, e => e.Volume);
        Assert.Equal(0.3f, starts["Music"], 4);
        Assert.Equal(1f, starts["Effects"], 4);
        var last = rec.Events.Where(e => e.Kind == AudioEventKind.Volume).GroupBy(e => e.Source).ToDictionary(g => g.Key, g => g.Last().Volume);
        Assert.Equal(0.4f, last["Music"], 4);
        Assert.Equal(0.25f, last["Effects"], 4);
        Assert.Equal(0.5f, game.Context.Audio.MusicVolume);
    }
}
