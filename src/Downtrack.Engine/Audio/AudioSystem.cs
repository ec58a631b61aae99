namespace Downtrack.Engine;

/// <summary>
/// The audio service of a context (<see cref="EngineContext.Audio"/>): hands voices to the backend and ends
/// them when their clip's length has passed in unscaled time, so pausing the game never stretches a sound.
/// </summary>
public sealed class AudioSystem : IFrameSystem, ISoundHistory
{
    /// <summary>Voices end by the host clock, which runs on while the game is covered.</summary>
    public bool RunsWhileSuspended => true;

    private readonly EngineContext _context;
    // Room for the voices of a busy race from the start, so its first bursts grow nothing.
    private readonly List<(int Id, AudioSource Source, double End, float Volume)> _active = new(64);
    private float _ducking = 1f;
    private float _musicVolume = 1f;
    private float _effectsVolume = 1f;
    private IAudioBackend _backend;
    private int _nextVoice = 1;

    public AudioSystem(EngineContext context, IAudioBackend backend)
    {
        _context = context;
        _backend = backend;
    }

    /// <summary>
    /// Where the sound goes. Swap it before the first scene (the window puts its device backend here);
    /// voices already handed to the old backend are stopped there.
    /// </summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _backend)) return;
            foreach (var v in _active) _backend.Stop(v.Id);
            _backend = value;
        }
    }

    /// <summary>
    /// A factor 0..1 on the loudness of every voice, those already sounding included: lowered while an ad covers
    /// the game so the music goes on quietly under it, 1 otherwise.
    /// </summary>
    public float Ducking
    {
        get => _ducking;
        set
        {
            if (!float.IsFinite(value)) return;
            var level = Math.Clamp(value, 0f, 1f);
            if (level == _ducking) return;
            _ducking = level;
            Refresh();
        }
    }

    /// <summary>Voices started and not yet ended.</summary>
    public int ActiveVoices => _active.Count;

    /// <summary>What the backend remembers playing, when it remembers (the recording backend does).</summary>
    public IReadOnlyList<SoundPlayRecord> Played => (_backend as ISoundHistory)?.Played ?? Array.Empty<SoundPlayRecord>();

    internal double Now => _context.Time.UnscaledTotal;

    /// <summary>The player's loudness 0..1 of every music source; voices already sounding follow at once.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set { _musicVolume = Clamp01(value, _musicVolume); Refresh(); }
    }

    /// <summary>The player's loudness 0..1 of every other source.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set { _effectsVolume = Clamp01(value, _effectsVolume); Refresh(); }
    }

    private static float Clamp01(float value, float keep) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : keep;

    /// <summary>A source's share of the loudness: its channel's volume, times the ducking under an ad.</summary>
    private float Gain(AudioSource source) => (source.IsMusic ? _musicVolume : _effectsVolume) * _ducking;

    private void Refresh()
    {
        foreach (var v in _active) _backend.SetVolume(v.Id, v.Volume * Gain(v.Source));
    }

    internal int Start(AudioSource source, AudioClip clip, float volume, double end)
    {
        int id = _nextVoice++;
        _active.Add((id, source, end, volume));
        _backend.Start(new AudioVoice(id, clip, volume * Gain(source), source.Object.Name, _context.Time.FrameCount));
        return id;
    }

    internal void Stop(int id)
    {
        if (Remove(id)) _backend.Stop(id);
    }

    internal void SetVolume(int id, float volume)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            if (_active[i].Id != id) continue;
            var v = _active[i];
            _active[i] = (v.Id, v.Source, v.End, volume);
            _backend.SetVolume(id, volume * Gain(v.Source));
            return;
        }
    }

    public void Update(EngineContext context)
    {
        var now = Now;
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            if (_active[i].End > now) continue;
            var id = _active[i].Id;
            _active.RemoveAt(i);
            _backend.Finished(id);
        }
        _backend.Update();
    }

    private bool Remove(int id)
    {
        for (int i = 0; i < _active.Count; i++)
            if (_active[i].Id == id) { _active.RemoveAt(i); return true; }
        return false;
    }
}
