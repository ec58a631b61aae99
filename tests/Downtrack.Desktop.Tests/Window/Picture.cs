/*
 * Loads a screenshot into a managed RGBA array and measures it for the window tests. Load copies
 * the pixels out of Raylib's memory, and the indexer, Mean and Where then read that copy, so a
 * Picture needs neither the file nor Raylib afterwards.
 */
using Raylib_cs;

namespace Downtrack.Desktop.Tests.Window;

/// <summary>A PNG's pixels (decoded by Raylib, which needs no window for images) and a few measures on them.</summary>
internal sealed class Picture
{
    private readonly byte[] _rgba;

    private Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public static unsafe Picture Load(string path)
    {
        var image = Raylib.LoadImage(path);
        Assert.True(image.Width > 0 && image.Height > 0, $"'{path}' is not a readable image");
        var colors = Raylib.LoadImageColors(image);
        var bytes = new byte[image.Width * image.Height * 4];
        // Raylib hands back four bytes per pixel in R, G, B, A order; they must be copied before
        // the unload calls below free them.
        new ReadOnlySpan<byte>(colors, bytes.Length).CopyTo(bytes);
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(image);
        return new Picture(image.Width, image.Height, bytes);
    }

    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            // Rows are stored top to bottom without padding: in a 640-wide picture, (2, 1) starts
            // at byte (640 + 2) * 4 = 2568.
            int i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
        }
    }

    /// <summary>The mean colour of a rectangle.</summary>
    public (double R, double G, double B) Mean(int x0, int y0, int x1, int y1)
    {
        // The far edges x1 and y1 are excluded, and an empty rectangle gives NaN.
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = this[x, y];
                r += p.R; g += p.G; b += p.B; n++;
            }
        return (r / n, g / n, b / n);
    }

    public static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>How many different colours appear (channels quantised to 16 levels).</summary>
    public int DistinctColours()
    {
        var set = new HashSet<int>();
        // Packs the top four bits of each channel into a 12-bit key and ignores alpha: (255, 128,
        // 16) becomes 0xF81. The result can't exceed 4096.
        for (int i = 0; i < _rgba.Length; i += 4) set.Add((_rgba[i] >> 4) << 8 | (_rgba[i + 1] >> 4) << 4 | _rgba[i + 2] >> 4);
        return set.Count;
    }

    /// <summary>The mean x of the pixels that match, and how many matched.</summary>
    public (double MeanX, int Count) Where(Func<int, int, int, bool> match)
    {
        double sum = 0;
        int n = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var (r, g, b) = this[x, y];
                if (match(r, g, b)) { sum += x; n++; }
            }
        // With no match the mean is NaN, and every ordering comparison with NaN is false, so check
        // Count first.
        return (n == 0 ? double.NaN : sum / n, n);
    }
}
