namespace Downtrack.Engine;

/// <summary>An image made by content: RGBA bytes, row by row from the top. Bump <see cref="Version"/> after editing pixels.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Name = name;
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    private Texture(string name, int width, int height, Func<float, float, Color> generator)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Name = name;
        Width = width;
        Height = height;
        _generator = generator;
    }

    private byte[]? _pixels;
    // A generated texture's pixels, worked out at the first read (only the window's upload reads them).
    private Func<float, float, Color>? _generator;
    private readonly Lock _fill = new();

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, row by row; a generated texture fills them at the first read.</summary>
    public byte[] Pixels => Volatile.Read(ref _pixels) ?? Fill();
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        Write(Pixels, (y * Width + x) * 4, c);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
        var pixels = Pixels;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    public void MarkChanged() => Version++;

    /// <summary>
    /// A texture filled by a function of the pixel's centre in 0..1 coordinates. The function runs at the first
    /// read of the pixels, not here: the house ads' and effects' pictures cost about 10 ms at every start, and a
    /// headless run never draws them. It must depend on its arguments only (it may run on any thread, once).
    /// </summary>
    public static Texture Generate(string name, int width, int height, Func<float, float, Color> pixel) =>
        new(name, width, height, pixel);

    private byte[] Fill()
    {
        lock (_fill)
        {
            if (_pixels is { } done) return done;
            var generator = _generator!;
            var pixels = new byte[Width * Height * 4];
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                    Write(pixels, (y * Width + x) * 4, generator((x + 0.5f) / Width, (y + 0.5f) / Height));
            _generator = null;
            Volatile.Write(ref _pixels, pixels);
            return pixels;
        }
    }

    private static void Write(byte[] pixels, int i, Color c)
    {
        pixels[i] = Color.ToByte(c.R);
        pixels[i + 1] = Color.ToByte(c.G);
        pixels[i + 2] = Color.ToByte(c.B);
        pixels[i + 3] = Color.ToByte(c.A);
    }
}
