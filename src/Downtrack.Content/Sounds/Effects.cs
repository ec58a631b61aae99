/*
 * Synthesises short clips as sample arrays. A public method builds a Track of its own length,
 * fills it sample by sample or through Chime, Wah, Instruments and Cymbals, and returns the result
 * of Mix. Oscillators, filters and noise are locals, so the clips share no state here and can
 * render side by side, as SoundBank.RenderAll does. Phases count cycles, not radians, and where a
 * pitch moves the phase is accumulated, so the wave does not jump when the frequency changes.
 */
namespace Downtrack.Content.Sounds;

/// <summary>The short sounds: the menu click, the coin, the blocker hit, the boost, and the two endings.</summary>
internal static class Effects
{
    /// <summary>
    /// SoundBank works out a clip's sample count from these lengths before it renders, and the
    /// renderers size their tracks with the same constants. Change a length here, not inside a
    /// method, or the two will disagree.
    /// </summary>
    public const float ClickSeconds = 0.06f;
    public const float CoincollectSeconds = 0.5f;
    public const float HitObstacleSoundSeconds = 0.55f;
    public const float PlayerinairSeconds = 1.1f;
    public const float WinSoundSeconds = 2.8f;
    public const float FailSeconds = 2.6f;

    /// <summary>A soft wooden tick, 60 ms: a falling sine blip over a breath of noise.</summary>
    public static float[] Click(int rate)
    {
        var t = new Track(rate, 120f, ClickSeconds);
        var noise = new Noise(7);
        var high = new Svf(4000f, 0.7f, rate);
        float phase = 0f;
        for (int i = 0; i < t.Length; i++)
        {
            var x = i / (float)rate;
            // The pitch slides from 1400 Hz to 900 Hz over the first 20 ms and then holds; at 10
            // ms it is 1150 Hz.
            phase += (1400f - 500f * MathF.Min(1f, x / 0.02f)) / rate;
            var tone = MathF.Sin(Dsp.TwoPi * phase) * Dsp.Pluck(x, 0.0008f, 0.012f);
            var tick = high.High(noise.Next()) * MathF.Exp(-x / 0.0015f) * 0.5f;
            t.Put(i, tone + tick, 0f);
        }
        return t.Mix(wet: 0f, peak: 0.7f, fadeSeconds: 0.01f);
    }

    /// <summary>The coin: two bright notes a fourth apart (B5 then E6) with a glittering tail.</summary>
    public static float[] Coincollect(int rate)
    {
        var t = new Track(rate, 120f, CoincollectSeconds);
        Chime(t, 0f, 0.07f, Notes.Pitch("B5"), 0.5f);
        // The second note starts at 0.07 s, where the first one's span ends, and stops at 0.43 s,
        // leaving 0.07 s of the clip for the tail.
        Chime(t, 0.07f, 0.36f, Notes.Pitch("E6"), 0.55f);
        return t.Mix(wet: 1.2f, peak: 0.75f, fadeSeconds: 0.05f, roomSize: 0.6f);
    }

    private static void Chime(Track t, float start, float seconds, int pitch, float level)
    {
        var f = Dsp.MidiToHz(pitch);
        var inc = f / t.Rate;
        var (first, end) = t.Span(start, seconds);
        float phase = 0f;
        for (int i = first; i < end; i++)
        {
            var x = (i - first) / (float)t.Rate;
            var square = Dsp.Square(phase, inc);
            phase += inc;
            // One subtraction is enough because inc stays far below 1: E6 at 44100 Hz advances
            // about 0.03 cycles a sample.
            if (phase >= 1f) phase -= 1f;
            var bell = MathF.Sin(Dsp.TwoPi * 2f * f * x) * 0.3f;
            // The decay scales with the note, so the short B5 gets 0.0315 s and the longer E6
            // 0.162 s.
            var env = Dsp.Pluck(x, 0.002f, seconds * 0.45f);
            t.Put(i, (square * 0.35f + bell) * env * level, 0.4f);
        }
    }

    /// <summary>The blocker hit: a heavy thud, a crunch of noise and a short rattle, about 0.5 s.</summary>
    public static float[] HitObstacleSound(int rate)
    {
        var t = new Track(rate, 120f, HitObstacleSoundSeconds);
        var noise = new Noise(23);
        var low = new Svf(1800f, 0.8f, rate);
        float phase = 0f, rattle = 0f;
        for (int i = 0; i < t.Length; i++)
        {
            var x = i / (float)rate;
            // The thud drops from 148 Hz towards 38 Hz; after 50 ms it is near 78 Hz.
            phase += (38f + 110f * MathF.Exp(-x / 0.05f)) / rate;
            var thud = MathF.Sin(Dsp.TwoPi * phase) * MathF.Exp(-x / 0.14f);
            // The filter is retuned once in 32 samples, which spares an exponential on the rest.
            // Sample 0 qualifies, so the sweep starts at 2800 Hz and the constructor's 1800 Hz is
            // replaced before any noise passes.
            if ((i & 31) == 0) low.Set(300f + 2500f * MathF.Exp(-x / 0.06f), 0.8f, rate);
            var crunch = low.Low(noise.Next()) * MathF.Exp(-x / 0.09f) * 1.3f;
            rattle += 71f / rate;
            if (rattle >= 1f) rattle -= 1f;
            var buzz = (rattle < 0.5f ? 1f : -1f) * MathF.Exp(-x / 0.04f) * 0.2f;
            t.Put(i, thud + crunch + buzz, 0.15f);
        }
        return t.Mix(wet: 0.8f, peak: 0.9f, fadeSeconds: 0.08f, roomSize: 0.5f);
    }

    /// <summary>The boost: a whoosh of swept noise and a rising glide with shimmer, about 1 s.</summary>
    public static float[] Playerinair(int rate)
    {
        var t = new Track(rate, 120f, PlayerinairSeconds);
        var noise = new Noise(31);
        var band = new Svf(300f, 1.5f, rate);
        float phase = 0f, shimmer = 0f;
        const float sweep = 0.85f;
        for (int i = 0; i < t.Length; i++)
        {
            var x = i / (float)rate;
            // k runs from 0 to 1 in 0.85 s and then holds, driving both sweeps: the filter climbs
            // from 250 to 3500 Hz and the glide from 220 to 880 Hz, passing 440 Hz at k = 0.5.
            var k = MathF.Min(1f, x / sweep);
            if ((i & 31) == 0) band.Set(250f * MathF.Pow(14f, k), 1.5f, rate);
            // Half a sine: silent at 0, loudest at 0.525 s, silent again at 1.05 s. The Min holds
            // it there; without it the last 50 ms would swing negative and become audible again.
            var swell = MathF.Sin(MathF.PI * MathF.Min(1f, x / 1.05f));
            var whoosh = band.Band(noise.Next()) * swell * 1.4f;
            var f = 220f * MathF.Pow(4f, k);
            phase += f / rate;
            if (phase >= 1f) phase -= 1f;
            // A ratio of 2.01 sits just off the octave, so the shimmer drifts against the glide
            // instead of locking to it.
            shimmer += f * 2.01f / rate;
            if (shimmer >= 1f) shimmer -= 1f;
            var glide = (MathF.Sin(Dsp.TwoPi * phase) * 0.35f + MathF.Sin(Dsp.TwoPi * shimmer) * 0.12f) * swell;
            t.Put(i, whoosh + glide, 0.4f);
        }
        return t.Mix(wet: 1.5f, peak: 0.8f, fadeSeconds: 0.15f, roomSize: 0.7f);
    }

    /// <summary>First place: a rising major arpeggio into a held brassy chord with bells, about 2.8 s.</summary>
    public static float[] WinSound(int rate)
    {
        var t = new Track(rate, 150f, WinSoundSeconds);
        var steps = Notes.Chord("C5 E5 G5");
        for (int i = 0; i < steps.Length; i++)
        {
            // A beat lasts 0.4 s at this tempo, so the three steps fall at 0, 0.2 and 0.4 s. The
            // chord, bass, kick and crash enter at beat 1.5, where a fourth step would come;
            // adding a step means moving them too.
            Instruments.Lead(t, t.Time(i * 0.5f), t.Time(0.45f), steps[i], 0.35f, send: 0.4f);
            Instruments.Keys(t, t.Time(i * 0.5f), t.Time(0.45f), steps[i] + 12, 0.2f);
        }
        foreach (var p in Notes.Chord("C5 E5 G5 C6"))
            Instruments.Lead(t, t.Time(1.5f), t.Time(3.2f), p, 0.22f, send: 0.5f);
        Instruments.Bass(t, t.Time(1.5f), t.Time(3f), Notes.Pitch("C3"), 0.4f, edge: 0.3f);
        foreach (var (beat, note) in new[] { (1.5f, "C7"), (2f, "G6"), (2.5f, "E7"), (3f, "C7") })
            Instruments.Keys(t, t.Time(beat), t.Time(0.3f), Notes.Pitch(note), 0.1f, send: 0.6f);
        Instruments.Kick(t, t.Time(1.5f), 0.5f);
        Cymbals.Crash(t, t.Time(1.5f), 0.12f, 5);
        return t.Mix(wet: 2.2f, peak: 0.85f, fadeSeconds: 0.6f);
    }

    /// <summary>Another racer first: a falling "wah-wah" of four notes, the last one wobbling, about 2.5 s.</summary>
    public static float[] Fail(int rate)
    {
        var t = new Track(rate, 100f, FailSeconds);
        var notes = Notes.Chord("G4 F#4 F4 E4");
        for (int n = 0; n < notes.Length; n++)
        {
            bool last = n == notes.Length - 1;
            // Starts and lengths are in seconds here, not beats. The short notes last 0.36 s of
            // each 0.42 s slot, and Wah's 0.1 s tail carries them slightly into the next note.
            var start = n * 0.42f;
            var length = last ? 1.5f : 0.36f;
            Wah(t, start, length, notes[n], 0.5f, wobble: last);
            Instruments.Bass(t, start, length, notes[n] - 24, 0.25f, edge: 0.1f);
        }
        return t.Mix(wet: 1.2f, peak: 0.8f, fadeSeconds: 0.5f, roomSize: 0.6f);
    }

    /// <summary>A muted-brass note: a saw whose filter opens and closes like a plunger mute.</summary>
    private static void Wah(Track t, float start, float seconds, int pitch, float level, bool wobble)
    {
        var f = Dsp.MidiToHz(pitch);
        // The extra 0.1 s matches the release given to Adsr below, so the note can fade out inside
        // its span; change both together.
        var (first, end) = t.Span(start, seconds + 0.1f);
        var filter = new Svf(400f, 3f, t.Rate);
        float phase = 0f;
        for (int i = first; i < end; i++)
        {
            var x = (i - first) / (float)t.Rate;
            var vibrato = wobble ? 1f + 0.012f * MathF.Min(1f, x * 1.5f) * MathF.Sin(Dsp.TwoPi * 5f * x) : 1f;
            var inc = f * vibrato / t.Rate;
            phase += inc;
            if (phase >= 1f) phase -= 1f;
            // The wobbling note opens and closes 2.5 times a second, starting closed and fully
            // open at 0.2 s. Other notes open and close once over their length, and the Min keeps
            // the filter closed during the release.
            var open = wobble ? 0.5f + 0.5f * MathF.Sin(Dsp.TwoPi * 2.5f * x - MathF.PI / 2f) : MathF.Sin(MathF.PI * MathF.Min(1f, x / seconds));
            if (((i - first) & 31) == 0) filter.Set(350f + 1500f * open, 3f, t.Rate);
            var env = Dsp.Adsr(x, seconds, 0.03f, 0.1f, 0.85f, 0.1f);
            t.Put(i, filter.Low(Dsp.Saw(phase, inc)) * env * level, 0.3f);
        }
    }
}
