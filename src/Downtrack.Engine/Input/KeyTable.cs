namespace Downtrack.Engine;

/// <summary>
/// Every <see cref="Key"/> with the name a player reads ("Space", "W", "Left Shift") and its key code: the
/// character code for letters, digits, space and punctuation, and the desktop window's numbers for the others
/// (Escape 256, Enter 257, the arrows 262..265, the modifiers 340..346). A code is what a settings file keeps,
/// so the table's codes never change.
/// </summary>
public static class KeyTable
{
    public readonly record struct Entry(Key Key, int Code, string Name);

    public static readonly IReadOnlyList<Entry> All = Build();

    private static Entry[] Build()
    {
        var all = new List<Entry>
        {
            new(Key.Escape, 256, "Escape"), new(Key.Enter, 257, "Enter"), new(Key.Tab, 258, "Tab"),
            new(Key.Backspace, 259, "Backspace"), new(Key.Delete, 261, "Delete"),
            new(Key.Right, 262, "Right"), new(Key.Left, 263, "Left"), new(Key.Down, 264, "Down"), new(Key.Up, 265, "Up"),
            new(Key.Home, 268, "Home"), new(Key.End, 269, "End"), new(Key.Space, 32, "Space"),
            new(Key.LeftShift, 340, "Left Shift"), new(Key.LeftControl, 341, "Left Ctrl"), new(Key.LeftAlt, 342, "Left Alt"),
            new(Key.RightShift, 344, "Right Shift"), new(Key.RightControl, 345, "Right Ctrl"), new(Key.RightAlt, 346, "Right Alt"),
            new(Key.Apostrophe, 39, "'"), new(Key.Comma, 44, ","), new(Key.Minus, 45, "-"), new(Key.Period, 46, "."),
            new(Key.Slash, 47, "/"), new(Key.Semicolon, 59, ";"), new(Key.Equal, 61, "="),
            new(Key.LeftBracket, 91, "["), new(Key.Backslash, 92, "\\"), new(Key.RightBracket, 93, "]"),
        };
        for (char c = 'A'; c <= 'Z'; c++)
            all.Add(new(Enum.Parse<Key>(c.ToString()), c, c.ToString()));
        for (int d = 0; d <= 9; d++)
            all.Add(new((Key)((ulong)Key.D0 << d), '0' + d, d.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return all.ToArray();
    }

    /// <summary>The key with a code, or <see cref="Key.None"/> for a code no key has.</summary>
    public static Key FromCode(int code)
    {
        foreach (var e in All)
            if (e.Code == code) return e.Key;
        return Key.None;
    }

    /// <summary>The code of one key; 0 for none or several.</summary>
    public static int CodeOf(Key key)
    {
        foreach (var e in All)
            if (e.Key == key) return e.Code;
        return 0;
    }

    /// <summary>The name a player reads; "" for none, the first key's for several.</summary>
    public static string NameOf(Key key)
    {
        var one = Lowest(key);
        foreach (var e in All)
            if (e.Key == one) return e.Name;
        return "";
    }

    /// <summary>A key by its name or its enum name, ignoring letter case ("space", "W", "D5", "5", "LeftShift").</summary>
    public static bool TryParse(string name, out Key key)
    {
        foreach (var e in All)
        {
            if (string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase) || string.Equals(e.Key.ToString(), name, StringComparison.OrdinalIgnoreCase))
            {
                key = e.Key;
                return true;
            }
        }
        key = Key.None;
        return false;
    }

    /// <summary>The lowest key of a set (the one a capture takes when two go down in one frame).</summary>
    public static Key Lowest(Key keys) => (Key)((ulong)keys & (~(ulong)keys + 1));
}
