namespace Downtrack.Engine;

/// <summary>What happened to a voice, as the recording backend saw it.</summary>
public enum AudioEventKind { Start, Stop, Volume, Finish }

public readonly record struct AudioEvent(AudioEventKind Kind, int VoiceId, long Frame, string Source, string Clip, float Volume);

/// <summary>
/// The headless backend: plays nothing and remembers everything, so reports list the sounds of a run and
/// tests can assert on starts, stops and volume changes.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend, ISoundHistory
{
    // Room for the sounds of several whole races, so a run past its first minute does not grow a list mid-race.
    private readonly List<SoundPlayRecord> _played = new(512);
    private readonly List<AudioEvent> _events = new(2048);
    private readonly Dictionary<int, AudioVoice> _live = new();
    private readonly Func<long> _frame;

    /// <param name="frame">The clock for stops and volume changes (starts carry their own frame).</param>
    public RecordingAudioBackend(Func<long>? frame = null) => _frame = frame ?? (() => 0);

    /// <summary>Every start, in order.</summary>
    public IReadOnlyList<SoundPlayRecord> Played => _played;

    /// <summary>Every start, stop, volume change and natural end, in order.</summary>
    public IReadOnlyList<AudioEvent> Events => _events;

    /// <summary>Voices started and neither stopped nor finished.</summary>
    public int LiveVoices => _live.Count;

    public int CountStarts(string clip)
    {
        int n = 0;
        foreach (var p in _played) if (p.Clip == clip) n++;
        return n;
    }

    public void Start(in AudioVoice voice)
    {
        _live[voice.Id] = voice;
        _played.Add(new SoundPlayRecord(voice.Frame, voice.Source, voice.Clip.Name));
        _events.Add(new AudioEvent(AudioEventKind.Start, voice.Id, voice.Frame, voice.Source, voice.Clip.Name, voice.Volume));
    }

    public void Stop(int voiceId) => End(voiceId, AudioEventKind.Stop);

    public void Finished(int voiceId) => End(voiceId, AudioEventKind.Finish);

    public void SetVolume(int voiceId, float volume)
    {
        if (_live.TryGetValue(voiceId, out var v))
            _events.Add(new AudioEvent(AudioEventKind.Volume, voiceId, _frame(), v.Source, v.Clip.Name, volume));
    }

    public void Update() { }

    private void End(int voiceId, AudioEventKind kind)
    {
        if (!_live.Remove(voiceId, out var v)) return;
        _events.Add(new AudioEvent(kind, voiceId, _frame(), v.Source, v.Clip.Name, v.Volume));
    }
}
