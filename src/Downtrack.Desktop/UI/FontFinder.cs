/*
 * Picks a font path in two passes: exact paths in order of preference, then a recursive search of
 * the root folders. Callers can replace either list. It checks names and existence, not whether a
 * file loads, so the user of the path must handle a bad font.
 */
namespace Downtrack.Desktop.UI;

/// <summary>Finds a readable TrueType font on the machine: DejaVu Sans first, then any sans font, then any.</summary>
public static class FontFinder
{
    /// <summary>
    /// Order is preference: the first path that exists wins.
    /// </summary>
    private static readonly string[] Preferred =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/Library/Fonts/Arial.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    };

    private static readonly string[] SearchRoots = { "/usr/share/fonts", "/usr/local/share/fonts" };

    /// <summary>A font file path, or null when the machine has none.</summary>
    public static string? Find(IEnumerable<string>? preferred = null, IEnumerable<string>? roots = null)
    {
        foreach (var path in preferred ?? Preferred)
            if (File.Exists(path)) return path;
        string? any = null;
        foreach (var root in roots ?? SearchRoots)
        {
            if (!Directory.Exists(root)) continue;
            IEnumerable<string> files;
            // ToList runs the whole walk inside the try; a lazy sequence would throw later, in the
            // loop below. One unreadable folder therefore skips its entire root. Sorting makes the
            // pick independent of file system order.
            try { files = Directory.EnumerateFiles(root, "*.ttf", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (var f in files)
            {
                var name = Path.GetFileNameWithoutExtension(f);
                if (name.Contains("Sans", StringComparison.OrdinalIgnoreCase) && !name.Contains("Mono", StringComparison.OrdinalIgnoreCase)) return f;
                // Keeps the first font seen as a last resort, so a "SansMono" file can still be
                // returned when no better one turns up in any root.
                any ??= f;
            }
        }
        return any;
    }
}
