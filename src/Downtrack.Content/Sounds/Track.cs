namespace Downtrack.Content.Sounds;

/// <summary>
/// Sound being rendered: a dry bus and a reverb send over a stretch of time, and a tempo. Instruments write
/// each note straight into the buffers, only over the samples it sounds. A track may cover only a part of a
/// piece (<see cref="Offset"/>), so the parts can be rendered side by side.
/// </summary>
internal sealed class Track
{
    public Track(int rate, float bpm, float seconds, int offset = 0)
    {
        Rate = rate;
        SecondsPerBeat = 60f / bpm;
        Offset = offset;
        Dry = new float[SampleCount(seconds, rate)];
        Send = new float[Dry.Length];
    }

    public static int SampleCount(float seconds, int rate) => (int)(seconds * rate);

    public int Rate { get; }
    public float SecondsPerBeat { get; }
    /// <summary>The piece's sample at which this track's buffers begin.</summary>
    public int Offset { get; }
    public float[] Dry { get; }
    public float[] Send { get; }
    public int Length => Dry.Length;

    public float Time(float beat) => beat * SecondsPerBeat;

    /// <summary>The buffer span [first, end) of a note starting at a time (in the piece) and ringing for the given seconds.</summary>
    public (int First, int End) Span(float start, float seconds)
    {
        int at = (int)(start * Rate) - Offset;
        int first = Math.Clamp(at, 0, Length);
        int end = Math.Clamp(at + (int)(seconds * Rate), first, Length);
        return (first, end);
    }

    /// <summary>Writes a sample into the dry bus and a share of it into the reverb send.</summary>
    public void Put(int i, float value, float send)
    {
        Dry[i] += value;
        Send[i] += value * send;
    }

    /// <summary>Adds another track's buffers into this one where they overlap.</summary>
    public void Add(Track part)
    {
        int shift = part.Offset - Offset;
        int from = Math.Max(0, -shift), to = Math.Min(part.Length, Length - shift);
        for (int i = from; i < to; i++)
        {
            Dry[i + shift] += part.Dry[i];
            Send[i + shift] += part.Send[i];
        }
    }

    /// <summary>Adds the room, saturates gently and levels the result: the finished clip's samples.</summary>
    public float[] Mix(float wet, float peak, float fadeSeconds, float roomSize = 0.84f, float damping = 0.3f)
    {
        if (wet > 0f) new Reverb(Rate, roomSize, damping).Apply(Send, Dry, wet);
        var output = Dry;
        float max = 0f;
        foreach (var s in output) max = MathF.Max(max, MathF.Abs(s));
        // Drive the saturation lightly: only the loudest moments are rounded.
        var drive = max > 1e-9f ? 1.2f / max : 1f;
        for (int i = 0; i < output.Length; i++) output[i] = Dsp.SoftClip(output[i] * drive);
        Dsp.FadeOut(output, Rate, fadeSeconds);
        Dsp.Normalize(output, peak);
        return output;
    }
}

/// <summary>
/// A piece of music told bar by bar. Bars are rendered in groups side by side, each into its own track with
/// room for the notes' tails, and summed in order, so the result is the same however many cores there are.
/// </summary>
internal abstract class Piece
{
    private const int BarsPerGroup = 4;
    private const float TailSeconds = 6f;

    protected abstract float Bpm { get; }
    protected abstract int Bars { get; }
    /// <summary>Seconds after the last bar for the last notes and the room to ring out.</summary>
    protected abstract float Coda { get; }

    public float Seconds => Bars * 4 * 60f / Bpm + Coda;

    /// <summary>Writes every note that starts in the bar.</summary>
    protected abstract void RenderBar(Track track, int bar);

    protected abstract float[] Finish(Track whole);

    public float[] Render(int rate) => Render(rate, BarsPerGroup);

    /// <summary>Renders with a chosen group size; one group of every bar renders the piece in one go (tests compare).</summary>
    internal float[] Render(int rate, int barsPerGroup)
    {
        var whole = new Track(rate, Bpm, Seconds);
        int groups = (Bars + barsPerGroup - 1) / barsPerGroup;
        var parts = new Track[groups];
        var barSeconds = 4 * 60f / Bpm;
        Parallel.For(0, groups, g =>
        {
            int firstBar = g * barsPerGroup, lastBar = Math.Min(Bars, firstBar + barsPerGroup);
            int offset = Track.SampleCount(firstBar * barSeconds, rate);
            var seconds = Math.Min((lastBar - firstBar) * barSeconds + TailSeconds, Seconds - firstBar * barSeconds);
            var part = new Track(rate, Bpm, seconds, offset);
            for (int bar = firstBar; bar < lastBar; bar++) RenderBar(part, bar);
            parts[g] = part;
        });
        foreach (var part in parts) whole.Add(part);
        return Finish(whole);
    }

    /// <summary>The notes of a line that start in a bar.</summary>
    protected static IEnumerable<Note> InBar(IReadOnlyList<Note> line, int bar)
    {
        foreach (var n in line)
            if (!n.IsRest && n.Beat >= bar * 4 && n.Beat < bar * 4 + 4) yield return n;
    }
}
