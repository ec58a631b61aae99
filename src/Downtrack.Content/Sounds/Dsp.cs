namespace Downtrack.Content.Sounds;

/// <summary>A small seeded noise source (xorshift), so every clip comes out the same on every run.</summary>
internal struct Noise
{
    private uint _state;

    public Noise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>White noise in −1..1.</summary>
    public float Next()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }
}

/// <summary>
/// A state-variable filter (trapezoidal form): stable while its cutoff moves, which the swept effects need.
/// </summary>
internal struct Svf
{
    private float _ic1, _ic2, _g, _k, _a1, _a2, _a3;

    public Svf(float cutoff, float q, int rate) : this() => Set(cutoff, q, rate);

    public void Set(float cutoff, float q, int rate)
    {
        cutoff = Math.Clamp(cutoff, 10f, rate * 0.45f);
        _g = MathF.Tan(MathF.PI * cutoff / rate);
        _k = 1f / MathF.Max(q, 0.05f);
        _a1 = 1f / (1f + _g * (_g + _k));
        _a2 = _g * _a1;
        _a3 = _g * _a2;
    }

    /// <summary>Filters one sample; returns low-pass and gives band-pass and high-pass.</summary>
    public float Process(float x, out float band, out float high)
    {
        var v3 = x - _ic2;
        var v1 = _a1 * _ic1 + _a2 * v3;
        var v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        band = v1;
        high = x - _k * v1 - v2;
        return v2;
    }

    public float Low(float x) => Process(x, out _, out _);
    public float Band(float x) { Process(x, out var b, out _); return b; }
    public float High(float x) { Process(x, out _, out var h); return h; }
}

/// <summary>exp(−t/τ) stepped sample by sample: one multiply instead of an exponential.</summary>
internal struct Decay
{
    private float _value;
    private readonly float _factor;

    public Decay(float seconds, int rate)
    {
        _value = 1f;
        _factor = MathF.Exp(-1f / (seconds * rate));
    }

    /// <summary>The current value; the next call returns the one a sample later.</summary>
    public float Next()
    {
        var v = _value;
        _value *= _factor;
        return v;
    }
}

/// <summary>Oscillator shapes and the small helpers every instrument uses.</summary>
internal static class Dsp
{
    public const float TwoPi = MathF.PI * 2f;

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Band-limited saw from a phase in 0..1 (poly-BLEP keeps it free of aliasing whistles).</summary>
    public static float Saw(float phase, float increment) => 2f * phase - 1f - Blep(phase, increment);

    public static float Square(float phase, float increment)
    {
        var v = phase < 0.5f ? 1f : -1f;
        v += Blep(phase, increment);
        var shifted = phase + 0.5f;
        if (shifted >= 1f) shifted -= 1f;
        return v - Blep(shifted, increment);
    }

    public static float Triangle(float phase) => 1f - 4f * MathF.Abs(phase - 0.5f);

    /// <summary>
    /// sin(2π·phase) for any phase, from a refined parabola: within 0.1 % of the true sine, many times cheaper,
    /// and the same on every machine. Its error sits some 60 dB under the tone.
    /// </summary>
    public static float Sine(float phase)
    {
        var t = phase - MathF.Floor(phase + 0.5f);   // −0.5..0.5 of a cycle
        var y = 8f * t - 16f * t * MathF.Abs(t);
        return 0.225f * (y * MathF.Abs(y) - y) + y;
    }

    private static float Blep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>Attack, then exponential decay towards silence with the given time constant.</summary>
    public static float Pluck(float t, float attack, float decay) =>
        t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Linear attack, sustain, linear release over the note's length plus its release.</summary>
    public static float Adsr(float t, float length, float attack, float decay, float sustain, float release)
    {
        float level;
        if (t < attack) level = t / attack;
        else if (t < attack + decay) level = 1f - (1f - sustain) * (t - attack) / decay;
        else level = sustain;
        if (t > length)
        {
            var r = (t - length) / release;
            level *= r >= 1f ? 0f : 1f - r;
        }
        return level;
    }

    /// <summary>Gentle saturation (a rational curve close to tanh): loud peaks round off instead of clipping.</summary>
    public static float SoftClip(float x)
    {
        if (x >= 3f) return 1f;
        if (x <= -3f) return -1f;
        var x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    /// <summary>Scales the whole buffer so its loudest sample sits at the given peak.</summary>
    public static void Normalize(float[] samples, float peak)
    {
        float max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max < 1e-9f) return;
        var gain = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
    }

    /// <summary>Fades the last seconds out to silence, so no clip ends on a click.</summary>
    public static void FadeOut(float[] samples, int rate, float seconds)
    {
        int n = Math.Min(samples.Length, (int)(seconds * rate));
        int start = samples.Length - n;
        for (int i = 0; i < n; i++)
        {
            var k = 1f - (float)i / n;
            samples[start + i] *= k * k;
        }
    }
}

/// <summary>
/// A mono room: parallel damped combs into series all-passes. Tunings are the classic prime-ish delays,
/// scaled to the sample rate.
/// </summary>
internal sealed class Reverb
{
    private static readonly int[] CombTunings = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    private static readonly int[] AllPassTunings = { 556, 441, 341, 225 };

    private readonly float[][] _combs;
    private readonly int[] _combIndex;
    private readonly float[] _combStore;
    private readonly float[][] _allPasses;
    private readonly int[] _allPassIndex;
    private readonly float _feedback, _damp;

    public Reverb(int rate, float roomSize = 0.84f, float damping = 0.3f)
    {
        var scale = rate / 44100f;
        _combs = CombTunings.Select(t => new float[Math.Max(1, (int)(t * scale))]).ToArray();
        _combIndex = new int[_combs.Length];
        _combStore = new float[_combs.Length];
        _allPasses = AllPassTunings.Select(t => new float[Math.Max(1, (int)(t * scale))]).ToArray();
        _allPassIndex = new int[_allPasses.Length];
        _feedback = roomSize;
        _damp = damping;
    }

    /// <summary>Adds the room's answer to the send buffer into the output, scaled by the wet level.</summary>
    public void Apply(float[] send, float[] output, float wet)
    {
        for (int n = 0; n < send.Length; n++)
        {
            var input = send[n] * 0.015f;
            float sum = 0f;
            for (int c = 0; c < _combs.Length; c++)
            {
                var buf = _combs[c];
                ref int i = ref _combIndex[c];
                var y = buf[i];
                _combStore[c] = y * (1f - _damp) + _combStore[c] * _damp;
                buf[i] = input + _combStore[c] * _feedback;
                if (++i == buf.Length) i = 0;
                sum += y;
            }
            for (int a = 0; a < _allPasses.Length; a++)
            {
                var buf = _allPasses[a];
                ref int i = ref _allPassIndex[a];
                var stored = buf[i];
                buf[i] = sum + stored * 0.5f;
                sum = stored - sum;
                if (++i == buf.Length) i = 0;
            }
            output[n] += sum * wet;
        }
    }
}
