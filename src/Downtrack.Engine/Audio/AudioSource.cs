namespace Downtrack.Engine;

/// <summary>
/// Plays clips, each once, over whatever it already plays. It counts as playing until the last clip's length
/// has passed in unscaled time. Disabling or destroying the source silences it.
/// </summary>
public sealed class AudioSource : Component
{
    // Room for a burst of one-shots at once (a row of coins taken at speed overlapped nine and more) from the start.
    private readonly List<(int Id, double End, float Scale)> _voices = new(16);
    private float _volume = 1f;

    /// <summary>Loudness 0..1 of everything the source plays, voices already sounding included.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (!float.IsFinite(value)) return;
            _volume = Math.Clamp(value, 0f, 1f);
            if (Object is null) return;   // set in an initialiser, before the source sits on an object
            Prune();
            foreach (var v in _voices) Audio.SetVolume(v.Id, _volume * v.Scale);
        }
    }

    /// <summary>Music follows the player's music volume; everything else the effects volume.</summary>
    public bool IsMusic { get; set; }

    /// <summary>The clip started last, if any.</summary>
    public AudioClip? Clip { get; private set; }

    public bool IsPlaying
    {
        get
        {
            if (Object is null) return false;
            Prune();
            return _voices.Count > 0;
        }
    }

    /// <summary>Plays a clip once, layered over what the source already plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Log.Error($"AudioSource on '{Object.Name}': no clip to play.");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Error($"AudioSource on '{Object.Name}' is disabled; '{clip.Name}' not played.");
            return;
        }
        Prune();
        var scale = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 1f;
        var end = Now + clip.Length;
        int id = Audio.Start(this, clip, _volume * scale, end);
        _voices.Add((id, end, scale));
        Clip = clip;
    }

    /// <summary>Stops what the source plays, then plays the clip once.</summary>
    public void Play(AudioClip? clip)
    {
        Stop();
        PlayOneShot(clip);
    }

    public void Stop()
    {
        foreach (var v in _voices) Audio.Stop(v.Id);
        _voices.Clear();
    }

    protected internal override void OnDisabled() => Stop();
    protected internal override void OnDestroyed() => Stop();

    private AudioSystem Audio => Context.Audio;

    private double Now => Context.Time.UnscaledTotal;

    private void Prune()
    {
        var now = Now;
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (_voices[i].End <= now) _voices.RemoveAt(i);
    }
}
