namespace Downtrack.Content.Sounds;

/// <summary>
/// The menu's music: an unhurried piece in F major at 84 beats a minute, about 70 s. Pads and a rippling
/// electric piano carry the chords; a breathy flute sings two verses over them and the piece settles home.
/// </summary>
internal sealed class MenuTheme : Piece
{
    // One chord per bar: an intro, two verses and a closing.
    private static readonly string[] Progression =
    {
        "Fmaj7", "Am7", "Bbmaj7", "C",                         // intro
        "Fmaj7", "Am7", "Bbmaj7", "C", "Dm7", "Am7", "Bbmaj7", "C",  // verse one
        "Fmaj7", "Am7", "Bbmaj7", "C", "Dm7", "Am7", "Bbmaj7", "C",  // verse two
        "Fmaj7", "Bbmaj7", "Fmaj7", "Fmaj7",                    // home
    };

    private static readonly Dictionary<string, (string Pad, string Root)> Chords = new()
    {
        ["Fmaj7"] = ("F3 A3 C4 E4", "F2"),
        ["Am7"] = ("E3 G3 A3 C4", "A2"),
        ["Bbmaj7"] = ("F3 A3 Bb3 D4", "Bb1"),
        ["C"] = ("E3 G3 C4 E4", "C2"),
        ["Dm7"] = ("F3 A3 C4 D4", "D2"),
    };

    // Up the chord to the octave and back down.
    private static readonly int[] RippleSteps = { 0, 1, 2, 3, 4, 3, 2, 1 };

    private const string VerseOne =
        "A4/1.5 C5/.5 E5/2 " +
        "E5/1 D5/1 C5/1 A4/1 " +
        "D5/1.5 C5/.5 Bb4/1 A4/1 " +
        "G4/3 -/1 " +
        "F4/1 A4/1 D5/1.5 C5/.5 " +
        "C5/2 E5/1 G5/1 " +
        "F5/1.5 E5/.5 D5/1 C5/1 " +
        "D5/1 C5/3";

    private const string VerseTwo =
        "C5/.5 F5/.5 A5/2 G5/1 " +
        "E5/1.5 C5/.5 E5/1 G5/1 " +
        "F5/1 D5/1 F5/1 A5/1 " +
        "G5/2 E5/1 C5/1 " +
        "D5/1 F5/1 A5/1.5 G5/.5 " +
        "E5/2 C5/1 E5/1 " +
        "D5/1 F5/.5 E5/.5 D5/1 Bb4/1 " +
        "C5/1 D5/1 E5/2";

    private const string Closing = "F5/4 D5/2 C5/2 A4/4 F4/4";

    private static readonly Note[] Flute = Notes.Line(4 * 4, VerseOne).Concat(Notes.Line(12 * 4, VerseTwo)).Concat(Notes.Line(20 * 4, Closing)).ToArray();


    protected override float Bpm => 84f;
    protected override int Bars => 24;
    protected override float Coda => 4f;

    protected override void RenderBar(Track track, int bar)
    {
        var (pad, root) = Chords[Progression[bar]];
        var tones = Notes.Chord(pad);
        float beat = bar * 4;
        bool last = bar == Bars - 1;
        float hold = last ? 4f * 1.6f : 4f;

        Instruments.Pad(track, track.Time(beat), track.Time(hold), tones, 0.16f, cutoff: 1100f);

        // The piano ripples up and down the chord in eighths, quieter in the intro and the closing.
        float keys = bar < 4 || bar >= 20 ? 0.11f : 0.15f;
        if (!last)
        {
            for (int e = 0; e < 8; e++)
            {
                int step = RippleSteps[e];
                var pitch = step < tones.Length ? tones[step] : tones[0] + 12;
                var accent = e % 2 == 0 ? 1f : 0.8f;
                Instruments.Keys(track, track.Time(beat + e * 0.5f), track.Time(0.5f), pitch + 12, keys * accent);
            }
        }
        else Instruments.Keys(track, track.Time(beat), track.Time(6f), tones[0] + 12, 0.14f);

        // The bass enters with the first verse; the second verse walks to the fifth on beat four.
        var bass = Notes.Pitch(root);
        if (bar >= 4 && bar < 12) Instruments.Bass(track, track.Time(beat), track.Time(3.8f), bass, 0.36f, edge: 0.15f);
        else if (bar >= 12 && bar < 20)
        {
            Instruments.Bass(track, track.Time(beat), track.Time(2.8f), bass, 0.38f, edge: 0.2f);
            Instruments.Bass(track, track.Time(beat + 3), track.Time(0.9f), bass + 7, 0.3f, edge: 0.2f);
        }
        else if (bar >= 20) Instruments.Bass(track, track.Time(beat), track.Time(last ? 6f : 3.8f), bass, 0.3f, edge: 0.1f);

        uint seed = (uint)(1000 + bar * 16);
        foreach (var n in InBar(Flute, bar))
            Instruments.Flute(track, track.Time(n.Beat), track.Time(n.Beats) * 0.95f, n.Pitch, bar >= 20 ? 0.2f : 0.24f, seed++);
    }

    protected override float[] Finish(Track whole) => whole.Mix(wet: 3.2f, peak: 0.85f, fadeSeconds: 3f, roomSize: 0.86f, damping: 0.35f);
}
