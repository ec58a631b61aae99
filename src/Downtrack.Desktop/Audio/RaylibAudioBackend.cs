using Downtrack.Content.Sounds;
using Downtrack.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Downtrack.Desktop.Audio;

/// <summary>
/// Sound through the machine's audio device. Each clip becomes one Raylib sound, uploaded on first play
/// (or by <see cref="Preload"/>); every voice plays on an alias of it, so one-shots of the same clip overlap.
/// Without a device the game runs silent and says so once. It remembers what it played, like the recorder,
/// so a window run's report lists its sounds too.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, ISoundHistory, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new();
    private readonly Dictionary<AudioClip, Stack<Sound>> _spareAliases = new();
    private readonly Dictionary<int, (AudioClip Clip, Sound Alias)> _voices = new();
    private readonly HashSet<AudioClip> _unloadable = new();
    private readonly RecordingAudioBackend _history;
    private readonly Queue<AudioClip> _toUpload = new();
    private Task? _rendering;
    private Log? _log;

    public RaylibAudioBackend(Func<long>? frame = null) => _history = new RecordingAudioBackend(frame);

    /// <summary>Whether a device was opened; false means silent.</summary>
    public bool IsReady { get; private set; }

    /// <summary>Voices sounding on the device now.</summary>
    public int Voices => _voices.Count;

    public IReadOnlyList<SoundPlayRecord> Played => _history.Played;

    /// <summary>Opens the audio device (works with or without a window). Returns false, after one log line, when there is none.</summary>
    public bool Init(Log log)
    {
        _log = log;
        if (IsReady) return true;
        try
        {
            InitAudioDevice();
            IsReady = IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            IsReady = false;
        }
        if (!IsReady) log.Info("Audio: no audio device; the game runs silent.");
        return IsReady;
    }

    /// <summary>
    /// Renders clips on a worker thread now and uploads them one a frame once rendered, so the first play
    /// rarely waits. A clip played before that simply renders (or waits for its rendering) then.
    /// </summary>
    public void PreloadInBackground(IReadOnlyList<AudioClip> clips)
    {
        if (!IsReady) return;
        foreach (var clip in clips) _toUpload.Enqueue(clip);
        _rendering = Task.Run(() => Parallel.ForEach(clips, clip => _ = clip.Samples));
    }

    /// <summary>Uploads clips ahead of their first play (rendering them if they are not yet), so no frame waits for it.</summary>
    public void Preload(IEnumerable<AudioClip> clips)
    {
        if (!IsReady) return;
        foreach (var clip in clips) SoundOf(clip);
    }

    public void Start(in AudioVoice voice)
    {
        _history.Start(voice);
        if (!IsReady || voice.Clip.SampleCount == 0) return;
        if (SoundOf(voice.Clip) is not { } sound) return;
        var alias = _spareAliases[voice.Clip].TryPop(out var spare) ? spare : LoadSoundAlias(sound);
        SetSoundVolume(alias, voice.Volume);
        PlaySound(alias);
        _voices[voice.Id] = (voice.Clip, alias);
    }

    public void Stop(int voiceId)
    {
        _history.Stop(voiceId);
        Release(voiceId);
    }

    public void Finished(int voiceId)
    {
        _history.Finished(voiceId);
        Release(voiceId);
    }

    public void SetVolume(int voiceId, float volume)
    {
        _history.SetVolume(voiceId, volume);
        if (_voices.TryGetValue(voiceId, out var v)) SetSoundVolume(v.Alias, volume);
    }

    /// <summary>Whether the device is sounding a voice (for tests).</summary>
    internal bool IsSounding(int voiceId) => _voices.TryGetValue(voiceId, out var v) && IsSoundPlaying(v.Alias);

    /// <summary>Clips uploaded to the device (for tests).</summary>
    internal int LoadedClips => _sounds.Count;

    /// <summary>Aliases kept for reuse, over all clips (for tests).</summary>
    internal int SpareAliases => _spareAliases.Values.Sum(s => s.Count);

    /// <summary>The device mixes on its own thread; a frame only uploads the next preloaded clip.</summary>
    public void Update()
    {
        if (_rendering is not { IsCompleted: true } || _toUpload.Count == 0) return;
        if (_rendering.IsFaulted)
        {
            _log?.Error($"Audio: rendering the clips failed: {_rendering.Exception?.GetBaseException().Message}");
            _toUpload.Clear();
            return;
        }
        SoundOf(_toUpload.Dequeue());
    }

    /// <summary>Frees every sound and closes the device.</summary>
    public void Close()
    {
        if (!IsReady) return;
        _toUpload.Clear();
        foreach (var id in _voices.Keys.ToList()) Release(id);
        foreach (var spares in _spareAliases.Values)
            while (spares.TryPop(out var alias)) UnloadSoundAlias(alias);
        foreach (var sound in _sounds.Values) UnloadSound(sound);
        _sounds.Clear();
        _spareAliases.Clear();
        CloseAudioDevice();
        IsReady = false;
    }

    public void Dispose() => Close();

    private Sound? SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound)) return sound;
        if (_unloadable.Contains(clip)) return null;
        var wave = LoadWaveFromMemory(".wav", WavFile.Encode(clip));
        sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        if (!IsSoundValid(sound))
        {
            _log?.Error($"Audio: the clip '{clip.Name}' could not be loaded; it plays silent.");
            _unloadable.Add(clip);
            return null;
        }
        _sounds[clip] = sound;
        _spareAliases[clip] = new Stack<Sound>();
        return sound;
    }

    private void Release(int voiceId)
    {
        if (!_voices.Remove(voiceId, out var v)) return;
        StopSound(v.Alias);
        _spareAliases[v.Clip].Push(v.Alias);
    }
}
