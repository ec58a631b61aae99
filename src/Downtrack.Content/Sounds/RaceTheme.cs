/*
 * Turns a bar number into sound: the bar picks a section, the section picks a chord cycle and
 * which instruments play, and `RenderBar` writes the result into the track it is given. The base
 * class's `Render` calls it for groups of bars running in parallel, sums the groups and hands the
 * total to `Finish` once. Bars may therefore be drawn in any order, so each works from its own
 * number and from tables that are only read, never from what another bar left behind.
 */
namespace Downtrack.Content.Sounds;

/// <summary>
/// The race's music: a driving piece in A minor at 132 beats a minute, about 68 s. Four-on-the-floor drums,
/// an eighth-note bass and off-beat stabs under a saw lead; a breakdown lifts into the last chorus.
/// </summary>
internal sealed class RaceTheme : Piece
{
    private enum Part { Intro, Groove, Chorus, Break, Final, Outro }

    /// <summary>
    /// Arms are tested in order, so `&lt; 12` means bars 4 to 11. Each boundary is a multiple of
    /// four, which `ChordOf` relies on to start its cycles on the first chord.
    /// </summary>
    private static Part PartOf(int bar) => bar switch
    {
        < 4 => Part.Intro,
        < 12 => Part.Groove,
        < 20 => Part.Chorus,
        < 24 => Part.Break,
        < 32 => Part.Final,
        _ => Part.Outro,
    };

    /// <summary>
    /// Each stab is its pad an octave higher. Every name `ChordOf` can return needs an entry here,
    /// or the lookup in `RenderBar` throws.
    /// </summary>
    private static readonly Dictionary<string, (string Pad, string Stab, string Root)> Chords = new()
    {
        ["Am"] = ("A3 C4 E4", "A4 C5 E5", "A2"),
        ["F"] = ("F3 A3 C4", "F4 A4 C5", "F2"),
        ["C"] = ("G3 C4 E4", "G4 C5 E5", "C2"),
        ["G"] = ("G3 B3 D4", "G4 B4 D5", "G2"),
        ["Em"] = ("G3 B3 E4", "G4 B4 E5", "E2"),
    };

    private static string ChordOf(int bar) => PartOf(bar) switch
    {
        Part.Break => new[] { "F", "G", "Em", "Am" }[bar % 4],
        Part.Outro => new[] { "Am", "F", "G", "Am" }[bar % 4],
        _ => new[] { "Am", "F", "C", "G" }[bar % 4],
    };

    /// <summary>
    /// Eight bars of exactly 32 beats; a wrong length would push later notes into bars with other
    /// chords.
    /// </summary>
    private const string ChorusLine =
        "E5/.5 E5/.5 A5/1 G5/.5 E5/.5 D5/.5 E5/.5 " +
        "C5/1 A4/1 C5/.5 D5/.5 C5/1 " +
        "E5/.5 G5/.5 E5/.5 C5/.5 G4/1 C5/1 " +
        "D5/1.5 B4/.5 D5/1 G5/1 " +
        "A5/1 G5/.5 E5/1 D5/.5 E5/1 " +
        "F5/1 E5/.5 C5/.5 A4/1 C5/1 " +
        "G5/.5 E5/.5 G5/.5 C6/1.5 G5/.5 A5/.5 " +
        "B5/1 A5/.5 G5/.5 D5/2";

    private const string BreakLine = "A4/2 C5/2 B4/2 D5/2 G4/2 B4/2 C5/2 E5/2";

    private const string FinalLine =
        "A5/.75 C6/.75 B5/.5 A5/1 E5/1 " +
        "F5/.75 A5/.75 C6/.5 A5/1 F5/1 " +
        "G5/.75 C6/.75 E6/.5 D6/1 C6/1 " +
        "B5/.75 D6/.75 B5/.5 G5/2 " +
        "A5/.75 C6/.75 B5/.5 A5/1 C6/1 " +
        "A5/.75 F5/.75 A5/.5 C6/1 A5/1 " +
        "E6/.75 D6/.75 C6/.5 G5/1 E5/1 " +
        "B5/1 D6/1 E6/2";

    /// <summary>
    /// The last A4 starts on beat 140, the opening of bar 35, and its five beats run on into the
    /// coda.
    /// </summary>
    private const string OutroLine = "A5/2 E5/2 F5/2 C5/2 D5/2 B4/2 A4/5";

    // Bass eighths: root, root, octave, root, root, root, octave, root.
    private static readonly int[] BassOctaves = { 0, 0, 12, 0, 0, 0, 12, 0 };

    /// <summary>
    /// Start bars become absolute beats (12 becomes beat 48) and must agree with `PartOf`. Bars 0
    /// to 11 have no lead.
    /// </summary>
    private static readonly Note[] Lead = new[] { (12, ChorusLine), (20, BreakLine), (24, FinalLine), (32, OutroLine) }
        .SelectMany(p => Notes.Line(p.Item1 * 4, p.Item2)).ToArray();


    protected override float Bpm => 132f;
    /// <summary>
    /// 36 bars of four beats at 132 last 65.45 s; the coda brings the clip to 68.95 s.
    /// </summary>
    protected override int Bars => 36;
    protected override float Coda => 3.5f;

    protected override void RenderBar(Track t, int bar)
    {
        // Seeds depend on the bar alone, so grouping cannot change the noise. The busiest bars use
        // 17, well inside the 64 set aside.
        uint seed = (uint)(5000 + bar * 64);
        var part = PartOf(bar);
        var (pad, stab, root) = Chords[ChordOf(bar)];
        float beat = bar * 4;
        bool sectionStart = bar is 4 or 12 or 24 or 32;
        bool fill = bar is 11 or 19 or 31;

        float lead = part switch { Part.Break => 0.13f, Part.Outro => 0.19f, _ => 0.2f };
        foreach (var n in InBar(Lead, bar))
            Instruments.Lead(t, t.Time(n.Beat), t.Time(n.Beats) * 0.9f, n.Pitch, lead);

        // The melody is already written above, so returning early skips just the regular drums,
        // bass and stabs.
        if (bar == Bars - 1)
        {
            // The final hit: everything on the one, then the room rings out.
            Instruments.Kick(t, t.Time(beat), 0.9f);
            Cymbals.Crash(t, t.Time(beat), 0.35f, seed++);
            Instruments.Bass(t, t.Time(beat), t.Time(6f), Notes.Pitch(root), 0.5f, edge: 0.4f);
            Instruments.Stab(t, t.Time(beat), Notes.Chord(stab), 0.3f);
            Instruments.Pad(t, t.Time(beat), t.Time(5f), Notes.Chord(pad), 0.16f, cutoff: 2000f);
            return;
        }

        Drums(t, part, beat, sectionStart, fill, ref seed);
        if (bar is 3 or 23) Instruments.Riser(t, t.Time(beat), t.Time(4f), bar == 3 ? 0.25f : 0.35f, seed++);

        // Bass: the filter opens through the intro; the breakdown holds long roots.
        var bass = Notes.Pitch(root);
        if (part == Part.Break)
            Instruments.Bass(t, t.Time(beat), t.Time(3.8f), bass, 0.45f, edge: 0.2f);
        else
        {
            // Intro bars give 0.25, 0.40, 0.55 and 0.70, an even climb to the groove's 0.85.
            float edge = part == Part.Intro ? 0.25f + 0.15f * bar : 0.85f;
            for (int e = 0; e < 8; e++)
                Instruments.Bass(t, t.Time(beat + e * 0.5f), t.Time(0.4f), bass + BassOctaves[e], e % 4 == 0 ? 0.5f : 0.4f, edge);
        }

        // Off-beat stabs once the groove is in; pads under the breakdown and the last chorus.
        if (part is Part.Groove or Part.Chorus or Part.Final or Part.Outro)
            for (int b = 0; b < 4; b++) Instruments.Stab(t, t.Time(beat + b + 0.5f), Notes.Chord(stab), b % 2 == 1 ? 0.2f : 0.16f);
        if (part is Part.Break or Part.Final)
            Instruments.Pad(t, t.Time(beat), t.Time(4f), Notes.Chord(pad), part == Part.Break ? 0.2f : 0.1f, cutoff: part == Part.Break ? 1200f : 1800f);
    }

    /// <summary>
    /// Levelling follows the loudest sample, so it must see the summed piece, not single groups.
    /// </summary>
    protected override float[] Finish(Track whole) => whole.Mix(wet: 2.4f, peak: 0.89f, fadeSeconds: 2.5f, roomSize: 0.78f, damping: 0.4f);

    /// <summary>
    /// `seed` is passed by reference so that the riser drawn afterwards continues with an unused
    /// number.
    /// </summary>
    private static void Drums(Track t, Part part, float beat, bool sectionStart, bool fill, ref uint seed)
    {
        if (sectionStart) Cymbals.Crash(t, t.Time(beat), 0.22f, seed++);
        bool kick = part != Part.Break;
        bool snare = part is Part.Groove or Part.Chorus or Part.Final or Part.Outro;
        for (int b = 0; b < 4; b++)
        {
            var at = beat + b;
            if (kick) Instruments.Kick(t, t.Time(at), 0.85f);
            // In a fill bar beat four is left to the roll below, whose first hit lands there.
            if (snare && b % 2 == 1 && !(fill && b == 3)) Instruments.Snare(t, t.Time(at), 0.42f, seed++);
            // Hats: off-beats always (open in the last chorus), sixteenths when the chorus drives.
            bool open = part == Part.Final;
            Instruments.Hat(t, t.Time(at + 0.5f), part == Part.Break ? 0.08f : 0.16f, seed++, open);
            if (part is Part.Chorus or Part.Final)
            {
                Instruments.Hat(t, t.Time(at + 0.25f), 0.06f, seed++);
                Instruments.Hat(t, t.Time(at + 0.75f), 0.06f, seed++);
            }
        }
        // Four sixteenths across beat four, rising 0.25, 0.33, 0.41, 0.49 into the next section.
        if (fill)
            for (int s = 0; s < 4; s++) Instruments.Snare(t, t.Time(beat + 3 + s * 0.25f), 0.25f + 0.08f * s, seed++);
    }
}
