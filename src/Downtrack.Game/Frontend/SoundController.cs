using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// The menu's click player: plays short clips found by name on two sources taken in turn, the first whenever
/// it is free. It belongs to the menu scene and leaves with it.
/// </summary>
public sealed class SoundController : Component
{
    /// <summary>The click player of the menu scene now loaded; null outside it.</summary>
    public static SoundController? Static;
    public AudioSource?[] audioSources = Array.Empty<AudioSource?>();
    public AudioClip?[] Clips = Array.Empty<AudioClip?>();
    public string[] ClipsName = Array.Empty<string>();
    public AudioSource? bgSound;
    public AudioSource? coinSoundSource;
    public AudioClip? coinSound;
    private bool _published;

    /// <summary>Publishes itself once, when first enabled (before its first frame), so menu handlers find it.</summary>
    protected override void OnEnabled()
    {
        if (_published) return;
        _published = true;
        Static = this;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Static, this)) Static = null;
    }

    /// <summary>Plays the clip registered under the exact name; an unknown name plays nothing.</summary>
    public void playSoundFromName(string clipName)
    {
        int i = Array.IndexOf(ClipsName, clipName);
        if (i < 0 || i >= Clips.Length || Clips[i] is not { } clip)
        {
            Log.Error($"SoundController: no clip named '{clipName}'.");
            return;
        }
        swithAudioSources(clip);
    }

    /// <summary>Plays on the first source when it is free, else on the second; with no second source, nothing.</summary>
    public void swithAudioSources(AudioClip? clip)
    {
        var first = audioSources.Length > 0 ? audioSources[0] : null;
        if (first is null) return;
        if (!first.IsPlaying) { first.PlayOneShot(clip); return; }
        var second = audioSources.Length > 1 ? audioSources[1] : null;
        second?.PlayOneShot(clip);
    }

    /// <summary>Plays the coin clip unless one still sounds: coin sounds never layer.</summary>
    public void playCoinSound()
    {
        if (coinSoundSource is null || coinSoundSource.IsPlaying) return;
        coinSoundSource.PlayOneShot(coinSound);
    }

    /// <summary>Mutes the music source; it keeps playing, silent.</summary>
    public void StopBG()
    {
        if (bgSound is not null) bgSound.Volume = 0;
    }

    /// <summary>Stops the source on the click player's own object.</summary>
    public void StopSounds() => Get<AudioSource>()?.Stop();
}
