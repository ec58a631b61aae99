namespace Downtrack.Content.Sounds;

/// <summary>A note of a score: when (in beats), how long (beats), which pitch (MIDI number, or a rest).</summary>
internal readonly record struct Note(float Beat, float Beats, int Pitch)
{
    public bool IsRest => Pitch < 0;
}

/// <summary>Reads scores written the way a musician jots them: "A4/1.5 C5/.5 E5/2 -/1".</summary>
internal static class Notes
{
    private static readonly int[] Steps = { 9, 11, 0, 2, 4, 5, 7 };   // A B C D E F G from C

    /// <summary>One pitch name: letter, optional '#' or 'b', octave ("C4" is 60, "A4" 440 Hz).</summary>
    public static int Pitch(string name)
    {
        if (name.Length < 2 || name[0] is < 'A' or > 'G') throw new FormatException($"'{name}' is not a note.");
        int pitch = Steps[name[0] - 'A'];
        int i = 1;
        if (name[i] == '#') { pitch++; i++; }
        else if (name[i] == 'b') { pitch--; i++; }
        if (!int.TryParse(name.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var octave))
            throw new FormatException($"'{name}' has no octave.");
        return pitch + 12 * (octave + 1);
    }

    public static int[] Chord(string names) => names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Pitch).ToArray();

    /// <summary>A melodic line from a start beat: each token is PITCH/BEATS, '-' being a rest.</summary>
    public static List<Note> Line(float startBeat, string text)
    {
        var notes = new List<Note>();
        float beat = startBeat;
        foreach (var token in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            var slash = token.IndexOf('/');
            if (slash < 0) throw new FormatException($"'{token}' lacks '/BEATS'.");
            var beats = float.Parse(token.AsSpan(slash + 1), System.Globalization.CultureInfo.InvariantCulture);
            var name = token[..slash];
            notes.Add(new Note(beat, beats, name == "-" ? -1 : Pitch(name)));
            beat += beats;
        }
        return notes;
    }
}
