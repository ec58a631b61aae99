namespace Downtrack.Engine;

/// <summary>
/// A sound as PCM data: mono samples in −1..1 at a sample rate. Clips are immutable once made; content
/// synthesises them and backends upload them as they are.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A sample rate must be positive.");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Length = samples.Length / (float)sampleRate;
    }

    /// <summary>What logs and reports call the clip.</summary>
    public string Name { get; }

    /// <summary>Mono samples in −1..1.</summary>
    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>Seconds the clip lasts.</summary>
    public float Length { get; }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
