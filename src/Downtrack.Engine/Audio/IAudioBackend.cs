namespace Downtrack.Engine;

/// <summary>One playing of a clip on a source: what a backend is asked to sound.</summary>
public readonly record struct AudioVoice(int Id, AudioClip Clip, float Volume, string Source, long Frame);

/// <summary>
/// What makes sound of the voices the engine starts. The engine alone decides when a voice ends (by clip
/// length in unscaled time), so every backend agrees with the headless one on what is playing.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice; it overlaps whatever else plays.</summary>
    void Start(in AudioVoice voice);

    /// <summary>Silences a voice before its end. Unknown or finished ids are ignored.</summary>
    void Stop(int voiceId);

    /// <summary>Changes the loudness (0..1) of a playing voice.</summary>
    void SetVolume(int voiceId, float volume);

    /// <summary>A voice reached its end by the engine's clock; the backend may free what it held for it.</summary>
    void Finished(int voiceId);

    /// <summary>Once per frame, after the game's hooks.</summary>
    void Update();
}

/// <summary>Plays nothing; for hosts without sound and machines without an audio device.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public void Start(in AudioVoice voice) { }
    public void Stop(int voiceId) { }
    public void SetVolume(int voiceId, float volume) { }
    public void Finished(int voiceId) { }
    public void Update() { }
}
