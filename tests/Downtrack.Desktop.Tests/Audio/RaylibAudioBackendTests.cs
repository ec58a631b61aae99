using Downtrack.Desktop.Audio;
using Downtrack.Engine;

namespace Downtrack.Desktop.Tests.Audio;

/// <summary>
/// The device backend against whatever this machine has. With no sound card it must run silent with one log
/// line; with a device (a real one, or ALSA's null device through null-alsa.conf) it must really play.
/// DOWNTRACK_REQUIRE_AUDIO=1 demands the device.
/// </summary>
[Collection("Audio device")]
public class RaylibAudioBackendTests
{
    private static readonly AudioClip Tone = new("Tone", Enumerable.Range(0, 44100).Select(i => 0.4f * MathF.Sin(i * 0.06f)).ToArray(), 44100);

    private static (RaylibAudioBackend Backend, MemoryLogSink Lines, bool Ready) Open()
    {
        var log = new Log(() => 0);
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var backend = new RaylibAudioBackend();
        var ready = backend.Init(log);
        if (Environment.GetEnvironmentVariable("DOWNTRACK_REQUIRE_AUDIO") == "1")
            Assert.True(ready, "DOWNTRACK_REQUIRE_AUDIO=1 but no audio device opened");
        return (backend, lines, ready);
    }

    [Fact]
    public void Without_a_device_the_game_is_silent_and_says_so_once_with_one_the_log_stays_quiet()
    {
        var (backend, lines, ready) = Open();
        try
        {
            backend.Init(new Log(() => 0));   // a second init neither reopens nor logs again
            for (int i = 1; i <= 3; i++) backend.Start(new AudioVoice(i, Tone, 1f, "S", i));
            if (ready) Assert.Empty(lines.Lines);
            else
            {
                Assert.Equal("Audio: no audio device; the game runs silent.", Assert.Single(lines.Lines).Text);
                Assert.Equal(0, backend.Voices);
            }
            Assert.Equal(3, backend.Played.Count);   // the report still lists what the game played
        }
        finally { backend.Close(); }
    }

    /// <summary>A test that needs the device shows as skipped, with the reason, where there is none.</summary>
    private static void SkipWithoutDevice(bool ready) =>
        Skip.IfNot(ready, "No audio device opened here (the silent path has its own test). CI plays through ALSA's null "
            + "device; set DOWNTRACK_REQUIRE_AUDIO=1 to make a missing device a failure.");

    [SkippableFact]
    public void One_shots_of_one_clip_share_one_upload_overlap_on_their_own_aliases_and_stop_alone()
    {
        var (backend, lines, ready) = Open();
        SkipWithoutDevice(ready);
        try
        {
            // (ALSA's null device has no clock and eats a clip at once, so "is it still sounding" is not
            // asked here; the engine decides that by clip length anyway.)
            backend.Start(new AudioVoice(1, Tone, 1f, "S", 0));
            backend.Start(new AudioVoice(2, Tone, 0.5f, "S", 0));
            Assert.Equal(1, backend.LoadedClips);
            Assert.Equal(2, backend.Voices);

            backend.Stop(1);
            Assert.False(backend.IsSounding(1));
            Assert.Equal(1, backend.Voices);
            backend.SetVolume(2, 0f);
            backend.Finished(2);
            Assert.Equal(0, backend.Voices);
            Assert.Equal(2, backend.SpareAliases);

            backend.Start(new AudioVoice(3, Tone, 1f, "S", 0));
            Assert.Equal(1, backend.SpareAliases);   // the new voice took a spare alias
            backend.Preload(new[] { Tone, new AudioClip("Other", new float[100], 22050) });
            Assert.Equal(2, backend.LoadedClips);
            Assert.DoesNotContain(lines.Lines, l => l.Level == LogLevel.Error);
        }
        finally { backend.Close(); }
    }

    [Fact]
    public void A_game_frame_loop_drives_the_device_through_the_audio_system()
    {
        var (backend, _, ready) = Open();
        try
        {
            AudioSource source = null!;
            var context = new EngineContext(new EngineOptions { AudioBackend = backend });
            context.Scenes.Register(new SceneDefinition(0, "S", w => source = w.Create("Speaker").Add(new AudioSource())));
            var host = new HeadlessHost(context);
            host.Start("0");
            source.PlayOneShot(Tone);
            source.PlayOneShot(Tone);
            host.RunFrames(30);
            Assert.Equal(ready ? 2 : 0, backend.Voices);
            host.RunFrames(31);                 // past the clip's second: the engine ends the voices
            Assert.Equal(0, backend.Voices);
            Assert.Equal(2, backend.Played.Count);
        }
        finally { backend.Close(); }
    }

    [SkippableFact]
    public void Background_preloading_uploads_every_clip_over_the_following_frames()
    {
        var (backend, lines, ready) = Open();
        SkipWithoutDevice(ready);
        try
        {
            var bank = Downtrack.Content.Sounds.SoundBank.Create(8000);
            backend.PreloadInBackground(bank.All);
            for (int frame = 0; frame < 3000 && backend.LoadedClips < bank.All.Count; frame++)
            {
                backend.Update();
                Thread.Sleep(10);
            }
            Assert.Equal(bank.All.Count, backend.LoadedClips);
            Assert.All(bank.All, c => Assert.True(c.IsRendered));
            Assert.DoesNotContain(lines.Lines, l => l.Level == LogLevel.Error);
        }
        finally { backend.Close(); }
    }

    [Fact]
    public void The_window_opens_its_sound_in_one_call()
    {
        var context = new EngineContext();
        var backend = WindowAudio.Open(context);
        try
        {
            Assert.Same(backend, context.Audio.Backend);
            var silentLines = context.Memory.Count("Audio: no audio device; the game runs silent.");
            Assert.Equal(backend.IsReady ? 0 : 1, silentLines);
        }
        finally { backend.Close(); }
    }
}
