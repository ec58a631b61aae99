namespace Downtrack.Engine;

/// <summary>
/// A sound as PCM data: mono samples in −1..1 at a sample rate. Clips are immutable once made; content
/// synthesises them and backends upload them as they are.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> _samples;

    public AudioClip(string name, float[] samples, int sampleRate)
        : this(name, sampleRate, samples?.Length ?? throw new ArgumentNullException(nameof(samples)), () => samples)
    {
        _ = _samples.Value;
    }

    /// <summary>
    /// A clip whose samples are rendered on first use (once, on whichever thread asks first). Its length is
    /// known at once, so a host that never sounds it (headless) never pays for the rendering.
    /// </summary>
    public AudioClip(string name, int sampleRate, int sampleCount, Func<float[]> render)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(render);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A sample rate must be positive.");
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Name = name;
        SampleRate = sampleRate;
        SampleCount = sampleCount;
        Length = sampleCount / (float)sampleRate;
        _samples = new Lazy<float[]>(() =>
        {
            var samples = render();
            if (samples.Length != sampleCount)
                throw new InvalidOperationException($"Clip '{name}' rendered {samples.Length} samples, not the {sampleCount} it promised.");
            return samples;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>What logs and reports call the clip.</summary>
    public string Name { get; }

    /// <summary>Mono samples in −1..1 (rendered on first access for a lazily made clip).</summary>
    public float[] Samples => _samples.Value;

    /// <summary>Whether the samples exist yet.</summary>
    public bool IsRendered => _samples.IsValueCreated;

    public int SampleRate { get; }
    public int SampleCount { get; }

    /// <summary>Seconds the clip lasts.</summary>
    public float Length { get; }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
