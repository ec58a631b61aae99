/*
 * Draws a level from above and returns the picture as PNG bytes. Png sizes the image from the
 * road, then passes each part of the level in world units to Painter, which turns them into pixels
 * and splits them where the road runs on into the next column. Canvas holds the pixels, cuts fills
 * to the image and at the end encodes the PNG itself. Later fills cover earlier ones, so the order
 * of drawing in Png decides what stays visible.
 */
using System.IO.Compression;
using Downtrack.Content.Tracks;

namespace Downtrack.Content.Levels;

/// <summary>
/// A top-down map picture of a level, for designers: the road in columns of <see cref="ColumnLength"/> units read
/// left to right, each from the top (lower z) down. Grey road, dark walls along tunnels, red-and-white kerbs along
/// open road, orange ramps, brown side blockers, red centre barriers, purple hurdles, cyan boost pads, gold coins,
/// blue rival starts, a green start line and a chequered finish.
/// </summary>
public static class LevelMap
{
    public const float ColumnLength = 1000f;
    public const float PixelsPerUnitAlong = 0.5f;
    public const float PixelsPerUnitAcross = 3f;
    private const int Margin = 14;

    public static byte[] Png(LevelData level)
    {
        // A started column counts as whole. A road 2400 long and 12 wide gives 3 columns of 36 +
        // 28 = 64 pixels, so an image 192 wide and 500 + 28 = 528 high.
        int columns = (int)MathF.Ceiling(level.Length / ColumnLength);
        int colWidth = (int)(level.RoadWidth * PixelsPerUnitAcross) + 2 * Margin;
        int width = columns * colWidth, height = (int)(ColumnLength * PixelsPerUnitAlong) + 2 * Margin;
        var canvas = new Canvas(width, height, Background(level.Theme));
        var map = new Painter(canvas, level, colWidth);
        foreach (var s in level.Stretches)
        {
            map.Area(s.From, s.To, -level.HalfWidth, level.HalfWidth, 0x6A707C);
            if (s.Kind == StretchKind.Tunnel)
            {
                // The walls lie outside the road's edges: 1.2 units are 3.6 pixels, well inside
                // the 14-pixel margin between columns.
                map.Area(s.From, s.To, -level.HalfWidth - 1.2f, -level.HalfWidth, 0x2A2E38);
                map.Area(s.From, s.To, level.HalfWidth, level.HalfWidth + 1.2f, 0x2A2E38);
            }
            else
                for (float z = s.From; z < s.To; z += 8)
                {
                    // Blocks of 8 units are counted from the stretch's own start, so each open
                    // stretch begins with red; the last block is cut at the stretch's end.
                    uint c = ((int)((z - s.From) / 8) % 2 == 0) ? 0xD8423Au : 0xF7F7F2u;
                    map.Area(z, MathF.Min(s.To, z + 8), -level.HalfWidth, -level.HalfWidth + 0.8f, c);
                    map.Area(z, MathF.Min(s.To, z + 8), level.HalfWidth - 0.8f, level.HalfWidth, c);
                }
        }
        foreach (var r in level.Ramps) map.Area(r.At, r.EndZ, -r.Width / 2, r.Width / 2, 0xF28C28);
        // A pad's z is its middle, while a ramp's is its start.
        foreach (var b in level.Boosts) map.Area(b.Z - b.Length / 2, b.Z + b.Length / 2, b.X - 3, b.X + 3, 0x3CE0E8);
        foreach (var line in level.CoinLines)
            for (float z = line.From; z <= line.To; z += line.Every) map.Area(z - 1, z + 1, line.X - 0.6f, line.X + 0.6f, 0xFFD23F);
        foreach (var arc in level.CoinArcs)
            for (int i = 0; i < arc.Count; i++)
            {
                // Spreads the coins evenly with one on each end: 4 coins over 60 units from z 100
                // stand at 100, 120, 140 and 160. The arc's height cannot be seen from above and
                // is not drawn.
                float z = arc.At + arc.Length * i / (arc.Count - 1);
                map.Area(z - 1, z + 1, arc.X - 0.6f, arc.X + 0.6f, 0xFFD23F);
            }
        foreach (var b in level.Blockers)
        {
            bool centre = b.Kind == "center";
            float half = centre ? 3.2f : 3f;
            map.Area(b.Z - 2, b.Z + 2, b.X - half, b.X + half, centre ? 0xE0483Eu : 0x8C5A2Bu);
        }
        foreach (var h in level.Hurdles)
            map.Area(h.Z - 3, h.Z + 3, h.X - 3f, h.X + 3f, h.Kind == "moving" ? 0xB04CE0u : 0x7B3FC0u);
        foreach (var r in level.Rivals) map.Area(r.Z - 3, r.Z + 3, r.X - 0.8f, r.X + 0.8f, 0x3A7BE0);
        // Drawn after the items, so the start line stays visible over anything lying on it.
        map.Area(level.Start.Z - 1, level.Start.Z + 1, -level.HalfWidth, level.HalfWidth, 0x4CC36B);
        if (level.Finish is { } f)
            for (int i = 0; i < 10; i++)
                for (int row = 0; row < 2; row++)
                {
                    // Ten squares across and two rows of 4 units along; adding row to i shifts the
                    // colours by one square, which makes the chequers.
                    float x0 = -level.HalfWidth + level.RoadWidth * i / 10;
                    map.Area(f + row * 4, f + row * 4 + 4, x0, x0 + level.RoadWidth / 10, (i + row) % 2 == 0 ? 0x111111u : 0xFFFFFFu);
                }
        return canvas.Encode();
    }

    /// <summary>
    /// A theme without a case here gets the last colour, so a new theme still draws.
    /// </summary>
    private static uint Background(string theme) => theme switch
    {
        Themes.City => 0xB9C0CA,
        Themes.Night => 0x1A1E3A,
        Themes.Desert => 0xE8CFA0,
        _ => 0x9FD4F2,
    };

    private sealed class Painter
    {
        private readonly Canvas _canvas;
        private readonly LevelData _level;
        private readonly int _colWidth;

        public Painter(Canvas canvas, LevelData level, int colWidth) => (_canvas, _level, _colWidth) = (canvas, level, colWidth);

        /// <summary>Fills z0..z1 by x0..x1 (world units), split over the columns it crosses.</summary>
        public void Area(float z0, float z1, float x0, float x1, uint rgb)
        {
            // Cutting to the road keeps the column number within the image and trims marks that
            // reach past an end; a range wholly off the road draws nothing.
            z0 = MathF.Max(z0, _level.RoadFrom);
            z1 = MathF.Min(z1, _level.RoadTo);
            while (z0 < z1)
            {
                // Each pass paints the part inside one column. On a road from 0, z 990 to 1010
                // gives rows 509 to 514 in column 0, then rows 14 to 19 in column 1.
                int col = (int)((z0 - _level.RoadFrom) / ColumnLength);
                float colEnd = _level.RoadFrom + (col + 1) * ColumnLength;
                float end = MathF.Min(z1, colEnd);
                int left = col * _colWidth + Margin + (int)MathF.Floor((x0 + _level.HalfWidth) * PixelsPerUnitAcross);
                int right = col * _colWidth + Margin + (int)MathF.Ceiling((x1 + _level.HalfWidth) * PixelsPerUnitAcross);
                float local = z0 - (_level.RoadFrom + col * ColumnLength);
                int top = Margin + (int)MathF.Floor(local * PixelsPerUnitAlong);
                int bottom = Margin + (int)MathF.Ceiling((end - _level.RoadFrom - col * ColumnLength) * PixelsPerUnitAlong);
                // Small marks are kept visible: at least one pixel wide and two high, so a coin 2
                // units long takes two rows instead of one.
                _canvas.Fill(left, top, Math.Max(right, left + 1), Math.Max(bottom, top + 2), rgb);
                z0 = end;
            }
        }
    }

    private sealed class Canvas
    {
        private readonly byte[] _rgb;
        public int Width { get; }
        public int Height { get; }

        public Canvas(int width, int height, uint background)
        {
            Width = width;
            Height = height;
            // Three bytes a pixel, red first, row after row without padding; Encode relies on this
            // layout to write whole rows.
            _rgb = new byte[width * height * 3];
            Fill(0, 0, width, height, background);
        }

        /// <summary>
        /// The right and bottom edges are not painted, so areas that share an edge do not overlap.
        /// Corners outside the image are pulled to its border.
        /// </summary>
        public void Fill(int x0, int y0, int x1, int y1, uint rgb)
        {
            x0 = Math.Clamp(x0, 0, Width); x1 = Math.Clamp(x1, 0, Width);
            y0 = Math.Clamp(y0, 0, Height); y1 = Math.Clamp(y1, 0, Height);
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    int i = (y * Width + x) * 3;
                    _rgb[i] = (byte)(rgb >> 16); _rgb[i + 1] = (byte)(rgb >> 8); _rgb[i + 2] = (byte)rgb;
                }
        }

        /// <summary>An 8-bit RGB PNG: each row filtered "none", the rows deflated in one zlib stream.</summary>
        public byte[] Encode()
        {
            var raw = new MemoryStream();
            // The stream has to be disposed before raw is read below, since disposing writes the
            // last compressed data and the checksum.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
                for (int y = 0; y < Height; y++)
                {
                    // PNG wants a filter byte ahead of each row; 0 means the row is stored
                    // unfiltered.
                    z.WriteByte(0);
                    z.Write(_rgb, y * Width * 3, Width * 3);
                }
            var png = new MemoryStream();
            png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
            var header = new byte[13];
            BigEndian(header, 0, (uint)Width);
            BigEndian(header, 4, (uint)Height);
            // Eight bits a channel, colour type 2 for RGB; the three bytes left at zero select the
            // standard compression and filtering, and no interlacing.
            header[8] = 8; header[9] = 2;
            Chunk(png, "IHDR", header);
            Chunk(png, "IDAT", raw.ToArray());
            Chunk(png, "IEND", Array.Empty<byte>());
            return png.ToArray();
        }

        /// <summary>
        /// Writes length, type, data and checksum. The length counts the data alone, while the
        /// checksum covers type and data.
        /// </summary>
        private static void Chunk(Stream s, string type, byte[] data)
        {
            var head = new byte[8];
            BigEndian(head, 0, (uint)data.Length);
            for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
            s.Write(head);
            s.Write(data);
            // The running value starts as all ones, goes through both pieces in turn and is
            // inverted once at the end.
            uint crc = Crc(head.AsSpan(4), 0xFFFFFFFFu);
            crc = Crc(data, crc) ^ 0xFFFFFFFFu;
            var tail = new byte[4];
            BigEndian(tail, 0, crc);
            s.Write(tail);
        }

        private static readonly uint[] Table = MakeTable();

        /// <summary>
        /// Works out the CRC-32 step for each byte value in advance, so Crc needs one lookup a byte
        /// instead of eight shifts.
        /// </summary>
        private static uint[] MakeTable()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        private static uint Crc(ReadOnlySpan<byte> data, uint crc)
        {
            foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }

        /// <summary>
        /// PNG stores numbers with the high byte first: 528 becomes 0, 0, 2, 16.
        /// </summary>
        private static void BigEndian(byte[] into, int at, uint value)
        {
            into[at] = (byte)(value >> 24); into[at + 1] = (byte)(value >> 16); into[at + 2] = (byte)(value >> 8); into[at + 3] = (byte)value;
        }
    }
}
