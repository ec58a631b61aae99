/*
 * Renders single notes, chords and drum hits into a caller's Track. Start times and lengths are in
 * seconds, so callers working in beats convert them with Track.Time first. A voice asks Span for
 * its sample range, runs its oscillators, filters and envelopes over that range, and hands each
 * sample to Put with a send amount. This state lives in locals and starts afresh with each call,
 * so notes do not affect one another's sound, and the noisy voices take a seed from the caller.
 */
namespace Downtrack.Content.Sounds;

/// <summary>The voices of the game's music: each writes one note into a track.</summary>
internal static class Instruments
{
    /// <summary>A soft electric piano: a sine whose brightness (phase modulation) fades as the note rings.</summary>
    public static void Keys(Track t, float start, float seconds, int pitch, float velocity, float send = 0.35f)
    {
        var f = Dsp.MidiToHz(pitch);
        // The tail must outlast the 0.45 s release used below, or the note would be cut off while
        // still sounding.
        var ring = seconds + 0.6f;
        var (first, end) = t.Span(start, ring);
        // Higher notes die away faster: 1.6 s at pitch 60 and 0.88 s at pitch 84. The clamp takes
        // over at pitch 46 and below (2 s) and at 100 and above (0.4 s).
        var decay = Math.Clamp(1.6f - (pitch - 60) * 0.03f, 0.4f, 2f);
        // Exponential decays as per-sample factors: one multiply instead of an exponential each sample.
        var fall = MathF.Exp(-1f / (decay * t.Rate));
        var dim = MathF.Exp(-1f / (0.25f * t.Rate));
        var inc = f / t.Rate;
        float phase = 0f, level = 1f, brightness = 1f;
        const float attack = 0.004f;
        for (int i = first; i < end; i++)
        {
            var x = (i - first) / (float)t.Rate;
            // The attack ramps from 0 to 1 in 4 ms while level waits at 1. Level starts to fall
            // only once the ramp is done, so the two halves meet without a step.
            var env = (x < attack ? x / attack : level) * Release(x, seconds, 0.45f);
            if (x >= attack) level *= fall;
            // The modulation depth starts at 1.65 radians and settles to 0.25, which is why the
            // note begins bright and mellows.
            var index = 0.25f + 1.4f * brightness;
            brightness *= dim;
            var mod = Dsp.Sine(phase) * index;
            // Sine takes its phase in cycles, so the modulation in radians is divided by two pi.
            // The overtone's argument reaches almost 2, so Sine has to accept phases beyond one
            // cycle.
            var v = Dsp.Sine(phase + mod * (1f / Dsp.TwoPi)) + 0.15f * Dsp.Sine(2f * phase);
            phase += inc;
            if (phase >= 1f) phase -= 1f;
            t.Put(i, v * env * velocity, send);
        }
    }

    /// <summary>A warm pad chord: three detuned saws a note through one low-pass, swelling in and fading out slowly.</summary>
    public static void Pad(Track t, float start, float seconds, int[] pitches, float velocity, float cutoff = 1400f, float send = 0.6f)
    {
        const float attack = 0.7f, release = 1.4f;
        var (first, end) = t.Span(start, seconds + release);
        int voices = pitches.Length * 3;
        var inc = new float[voices];
        var phase = new float[voices];
        for (int n = 0; n < pitches.Length; n++)
        {
            var f = Dsp.MidiToHz(pitches[n]) / t.Rate;
            // The outer saws sit 0.42% below and above the middle one, about 7 cents, which gives
            // a slow beating: near 1.8 Hz against a 440 Hz note.
            inc[3 * n] = f * 0.9958f;
            inc[3 * n + 1] = f;
            inc[3 * n + 2] = f * 1.0042f;
            // Spread starting phases keep the saws from lining up at the first sample. The third
            // formula stays above zero for chords of up to 13 notes.
            phase[3 * n] = 0.11f * (n + 1) % 1f;
            phase[3 * n + 1] = 0.53f;
            phase[3 * n + 2] = 0.87f - 0.07f * n;
        }
        var filter = new Svf(cutoff, 0.7f, t.Rate);
        // This evens out the three saws of a pitch but not the number of pitches, so a bigger
        // chord sounds louder. Stab, by contrast, divides by its chord size.
        var level = velocity / 3f;
        float x = 0f, dx = 1f / t.Rate;
        for (int i = first; i < end; i++, x += dx)
        {
            float v = 0f;
            for (int k = 0; k < voices; k++)
            {
                v += Dsp.Saw(phase[k], inc[k]);
                phase[k] += inc[k];
                if (phase[k] >= 1f) phase[k] -= 1f;
            }
            var env = Dsp.Adsr(x, seconds, attack, 0.5f, 0.85f, release);
            t.Put(i, filter.Low(v * level) * env, send);
        }
    }

    /// <summary>A round bass: a sine body with a filtered saw edge that closes as the note decays.</summary>
    public static void Bass(Track t, float start, float seconds, int pitch, float velocity, float edge = 0.5f, float send = 0.05f)
    {
        var f = Dsp.MidiToHz(pitch);
        // The 0.08 s tail leaves room for the 0.07 s release in Adsr.
        var (first, end) = t.Span(start, seconds + 0.08f);
        var inc = f / t.Rate;
        float phase = 0f;
        var filter = new Svf(900f, 0.9f, t.Rate);
        for (int i = first; i < end; i++)
        {
            var x = (i - first) / (float)t.Rate;
            // With edge 0.5 the cutoff falls from 880 Hz towards 180 Hz. Edge acts twice, on this
            // sweep and on the saw's share of the mix below, so at 0 only the sine is left.
            // Counting from first retunes the filter on the note's first sample, wherever the note
            // starts.
            if (((i - first) & 31) == 0) filter.Set(180f + 1400f * MathF.Exp(-x / 0.09f) * edge, 0.9f, t.Rate);
            var saw = filter.Low(Dsp.Saw(phase, inc));
            phase += inc;
            if (phase >= 1f) phase -= 1f;
            var body = Dsp.Sine(phase);
            var env = Dsp.Adsr(x, seconds, 0.005f, 0.25f, 0.6f, 0.07f);
            t.Put(i, (body * 0.8f + saw * 0.6f * edge) * env * velocity, send);
        }
    }

    /// <summary>A singing lead: saw and square, an opening filter and a vibrato that grows on held notes.</summary>
    public static void Lead(Track t, float start, float seconds, int pitch, float velocity, float send = 0.3f)
    {
        var f = Dsp.MidiToHz(pitch);
        const float release = 0.15f;
        var (first, end) = t.Span(start, seconds + release);
        float phase = 0f, phase2 = 0.25f;
        var filter = new Svf(2000f, 1.1f, t.Rate);
        for (int i = first; i < end; i++)
        {
            var x = (i - first) / (float)t.Rate;
            // Vibrato waits 0.18 s and then grows to its full 0.6% by about 0.51 s, so quick notes
            // stay straight and held ones sing.
            var vibrato = 1f + 0.006f * MathF.Min(1f, MathF.Max(0f, x - 0.18f) * 3f) * Dsp.Sine(5.5f * x);
            var inc = f * vibrato / t.Rate;
            // The square runs 0.3% sharp of the saw, so it needs its own phase, and the two beat
            // slowly.
            var inc2 = inc * 1.003f;
            // The cutoff falls from 4200 Hz at the onset towards 1600 Hz.
            if (((i - first) & 31) == 0) filter.Set(900f + 2600f * MathF.Exp(-x / 0.25f) + 700f, 1.1f, t.Rate);
            var v = 0.6f * Dsp.Saw(phase, inc) + 0.4f * Dsp.Square(phase2, inc2);
            phase += inc; if (phase >= 1f) phase -= 1f;
            phase2 += inc2; if (phase2 >= 1f) phase2 -= 1f;
            var env = Dsp.Adsr(x, seconds, 0.012f, 0.12f, 0.75f, release);
            t.Put(i, filter.Low(v) * env * velocity, send);
        }
    }

    /// <summary>A breathy flute: a sine with a touch of octave and filtered breath, and a gentle vibrato.</summary>
    public static void Flute(Track t, float start, float seconds, int pitch, float velocity, uint seed, float send = 0.5f)
    {
        var f = Dsp.MidiToHz(pitch);
        const float release = 0.3f;
        var (first, end) = t.Span(start, seconds + release);
        // MenuTheme passes a new seed for each note, so that the breath does not repeat.
        var noise = new Noise(seed);
        // The breath is centred an octave above the note, so it follows the pitch.
        var breath = new Svf(f * 2f, 2f, t.Rate);
        var settle = MathF.Exp(-1f / (0.08f * t.Rate));
        float phase = 0f, wobble = 0f, puff = 1f;
        for (int i = first; i < end; i++)
        {
            var x = (i - first) / (float)t.Rate;
            var vibrato = 1f + 0.004f * MathF.Min(1f, x * 2f) * Dsp.Sine(wobble);
            wobble += 4.8f / t.Rate;
            phase += f * vibrato / t.Rate;
            if (phase >= 1f) phase -= 1f;
            var tone = Dsp.Sine(phase) + 0.18f * Dsp.Sine(2f * phase) + 0.06f * Dsp.Sine(3f * phase);
            // The puff makes the onset breathier: the air's gain falls from 0.65 to 0.15 with a
            // time constant of 80 ms.
            var air = breath.Band(noise.Next()) * 0.5f * (0.3f + puff);
            puff *= settle;
            var env = Dsp.Adsr(x, seconds, 0.07f, 0.2f, 0.8f, release);
            t.Put(i, (tone + air) * env * velocity, send);
        }
    }

    /// <summary>A short chord stab: saws with a filter that snaps shut.</summary>
    public static void Stab(Track t, float start, int[] pitches, float velocity, float send = 0.35f)
    {
        const float seconds = 0.22f;
        var (first, end) = t.Span(start, seconds);
        var filter = new Svf(3000f, 1.2f, t.Rate);
        var phases = new float[pitches.Length];
        var incs = pitches.Select(p => Dsp.MidiToHz(p) / t.Rate).ToArray();
        for (int i = first; i < end; i++)
        {
            var x = (i - first) / (float)t.Rate;
            // The cutoff drops from 4000 Hz towards 500 Hz with a time constant of 50 ms, much
            // shorter than the 0.22 s span.
            if (((i - first) & 31) == 0) filter.Set(500f + 3500f * MathF.Exp(-x / 0.05f), 1.2f, t.Rate);
            float v = 0f;
            for (int k = 0; k < phases.Length; k++)
            {
                v += Dsp.Saw(phases[k], incs[k]);
                phases[k] += incs[k];
                if (phases[k] >= 1f) phases[k] -= 1f;
            }
            var env = Dsp.Pluck(x, 0.003f, 0.07f);
            t.Put(i, filter.Low(v / pitches.Length) * env * velocity, send);
        }
    }

    /// <summary>A kick drum: a sine whose pitch falls fast, with a little click on top.</summary>
    public static void Kick(Track t, float start, float velocity)
    {
        var (first, end) = t.Span(start, 0.45f);
        float phase = 0f;
        // Next takes no time argument, so each decay has to be called once for every sample, or
        // its fall would run at the wrong speed.
        Decay drop = new(0.035f, t.Rate), body = new(0.16f, t.Rate), click = new(0.002f, t.Rate);
        for (int i = first; i < end; i++)
        {
            // With drop at 1 this gives 155 Hz, and with drop at 0 it rests at 45 Hz.
            var f = 45f + 110f * drop.Next();
            phase += f / t.Rate;
            if (phase >= 1f) phase -= 1f;
            t.Put(i, (Dsp.Sine(phase) * body.Next() + click.Next() * 0.3f) * velocity, 0f);
        }
    }

    /// <summary>A snare: band-passed noise over a short tone.</summary>
    public static void Snare(Track t, float start, float velocity, uint seed)
    {
        var (first, end) = t.Span(start, 0.3f);
        var noise = new Noise(seed);
        var band = new Svf(2200f, 0.8f, t.Rate);
        Decay ring = new(0.04f, t.Rate), snap = new(0.09f, t.Rate);
        for (int i = first; i < end; i++)
        {
            var x = (i - first) / (float)t.Rate;
            // The pitch is fixed, so the phase can come straight from the time without an
            // accumulator; it reaches about 55 cycles by the end.
            var tone = Dsp.Sine(185f * x) * ring.Next();
            var rattle = band.Band(noise.Next()) * snap.Next() * 1.6f;
            t.Put(i, (tone * 0.6f + rattle) * velocity, 0.25f);
        }
    }

    /// <summary>A hi-hat: high-passed noise, closed (short) or open (longer).</summary>
    public static void Hat(Track t, float start, float velocity, uint seed, bool open = false)
    {
        var decay = open ? 0.12f : 0.028f;
        // Six time constants bring an exponential down to about 0.25%, so the cut at the end is
        // hard to hear. That is 0.168 s closed and 0.72 s open.
        var (first, end) = t.Span(start, decay * 6f);
        var noise = new Noise(seed);
        var high = new Svf(7500f, 0.7f, t.Rate);
        var fade = new Decay(decay, t.Rate);
        for (int i = first; i < end; i++)
            t.Put(i, high.High(noise.Next()) * fade.Next() * velocity, 0.1f);
    }

    /// <summary>A rising noise sweep that leads into a new section.</summary>
    public static void Riser(Track t, float start, float seconds, float velocity, uint seed)
    {
        var (first, end) = t.Span(start, seconds);
        var noise = new Noise(seed);
        var band = new Svf(400f, 2f, t.Rate);
        for (int i = first; i < end; i++)
        {
            // Progress is measured over the samples in the span. An empty span never enters the
            // loop, so the division by zero does not arise.
            var k = (i - first) / (float)(end - first);
            // The band climbs evenly in pitch from 300 Hz to nearly 6000 Hz, passing about 1340 Hz
            // halfway.
            if (((i - first) & 31) == 0) band.Set(300f * MathF.Pow(20f, k), 2f, t.Rate);
            // Squaring k holds the loudness back: a quarter of full at the midpoint, with the peak
            // at the very end.
            t.Put(i, band.Band(noise.Next()) * k * k * velocity, 0.5f);
        }
    }

    /// <summary>
    /// Returns a gain of 1 until the note's length, then a straight line down to 0. With length 0.5
    /// and release 0.45, x = 0.725 gives 0.5; the Max keeps later samples at 0 instead of negative.
    /// </summary>
    private static float Release(float x, float length, float release) =>
        x <= length ? 1f : MathF.Max(0f, 1f - (x - length) / release);
}

/// <summary>Cymbals: the long crash that marks a new section and the end.</summary>
internal static class Cymbals
{
    /// <summary>
    /// The span is nearly five time constants of the 0.45 s fade, leaving under 1% at the cut. In
    /// WinSound it starts at 0.6 s and so ends exactly with the 2.8 s clip.
    /// </summary>
    public static void Crash(Track t, float start, float velocity, uint seed)
    {
        var (first, end) = t.Span(start, 2.2f);
        var noise = new Noise(seed);
        var high = new Svf(5000f, 0.6f, t.Rate);
        var fade = new Decay(0.45f, t.Rate);
        for (int i = first; i < end; i++)
            t.Put(i, high.High(noise.Next()) * fade.Next() * velocity, 0.4f);
    }
}
