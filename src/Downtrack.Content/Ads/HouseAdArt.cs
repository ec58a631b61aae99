/*
 * Paints four ad pictures pixel by pixel from simple distance formulas. Each public method hands
 * Draw a function that starts from a transparent colour, lays down Backdrop and then adds shapes
 * from back to front, so the order of the lines is the stacking order. A shape helper gives a
 * value that is negative inside and positive outside, Fill turns it into coverage from 0 to 1, and
 * Over blends the colour in by that amount. No picture is kept here, so every call generates its
 * texture again.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Content.Ads;

/// <summary>
/// Pictures of the house ads, drawn by code: soft-edged shapes layered over a round backdrop. Coordinates are
/// 0..1 across the picture, y down.
/// </summary>
internal static class HouseAdArt
{
    /// <summary>
    /// Pixels per side. Fill's soft edge is derived from it: 1.5 / 192 is about 0.0078 of the
    /// picture.
    /// </summary>
    public const int Size = 192;
    private const float Edge = 1.5f / Size;

    public static Texture Pebble() => Draw("Pebble Pals art", (p, c) =>
    {
        c = Over(c, Backdrop(p, Color.FromBytes(120, 214, 200)));
        // Subtracting 0.04 from a box distance grows the box by that much and rounds its corners:
        // a half width of 0.36 becomes 0.4, so the ground runs from x = 0.1 to 0.9.
        c = Over(c, Color.FromBytes(70, 170, 90), Fill(BoxSd(p - new Vector2(0.5f, 0.86f), new Vector2(0.36f, 0.07f)) - 0.04f));
        var body = Ellipse(p - new Vector2(0.5f, 0.56f), new Vector2(0.3f, 0.24f));
        // The blend factor is 0 down to y = 0.4 and reaches 1 at y = 0.8, the bottom of the body.
        c = Over(c, Color.Lerp(Color.FromBytes(170, 176, 190), Color.FromBytes(120, 124, 140), Math.Clamp((p.Y - 0.4f) * 2.5f, 0, 1)), Fill(body));
        c = Over(c, Color.FromBytes(200, 205, 215), Fill(Circle(p - new Vector2(0.4f, 0.44f), 0.05f)));
        foreach (var x in new[] { 0.42f, 0.58f })
        {
            c = Over(c, Color.White, Fill(Circle(p - new Vector2(x, 0.52f), 0.055f)));
            c = Over(c, Color.FromBytes(30, 30, 40), Fill(Circle(p - new Vector2(x + 0.01f, 0.53f), 0.028f)));
        }
        // Distance to a ring of radius 0.09. The next line keeps only the part below y = 0.6,
        // which leaves the lower arc as the smile.
        float smile = MathF.Abs(Vector2.Distance(p, new Vector2(0.5f, 0.56f)) - 0.09f);
        c = Over(c, Color.FromBytes(60, 40, 50), p.Y > 0.6f ? Fill(smile - 0.012f) : 0);
        c = Over(c, Color.FromBytes(255, 140, 160), Fill(Circle(p - new Vector2(0.34f, 0.6f), 0.03f)) * 0.8f);
        c = Over(c, Color.FromBytes(255, 140, 160), Fill(Circle(p - new Vector2(0.66f, 0.6f), 0.03f)) * 0.8f);
        return c;
    });

    public static Texture Kite() => Draw("Kite Club art", (p, c) =>
    {
        c = Over(c, Backdrop(p, Color.FromBytes(150, 200, 250)));
        c = Over(c, Color.White, Fill(Circle(p - new Vector2(0.28f, 0.74f), 0.08f)) * 0.9f);
        c = Over(c, Color.White, Fill(Circle(p - new Vector2(0.38f, 0.72f), 0.1f)) * 0.9f);
        // Measured sideways to a sine curve, not at right angles to it, so the stroke looks
        // thinner where the curve leans.
        float tail = MathF.Abs(p.X - (0.52f + 0.05f * MathF.Sin(p.Y * 22f)));
        if (p.Y > 0.62f && p.Y < 0.92f) c = Over(c, Color.FromBytes(60, 60, 80), Fill(tail - 0.008f));
        // The bows use the tail's own sine formula at a fixed y. Change both together or the bows
        // leave the tail.
        foreach (var y in new[] { 0.72f, 0.82f })
            c = Over(c, Color.FromBytes(255, 210, 60), Fill(Circle(p - new Vector2(0.52f + 0.05f * MathF.Sin(y * 22f), y), 0.025f)));
        var q = p - new Vector2(0.5f, 0.4f);
        // Runs from -1 at the centre to 0 on the outline, so it is not in picture units. The
        // factor 0.2 below brings its slope, about 6, near the 1 that Fill expects.
        float diamond = MathF.Abs(q.X) / 0.22f + MathF.Abs(q.Y) / 0.26f - 1;
        var quarter = (q.X < 0) == (q.Y < 0) ? Color.FromBytes(235, 70, 70) : Color.FromBytes(255, 200, 50);
        c = Over(c, quarter, Fill(diamond * 0.2f));
        // The larger of the two coverages joins both spars into a cross, and the test on diamond
        // cuts them off at the kite's outline.
        c = Over(c, Color.FromBytes(90, 50, 30), diamond < 0 ? MathF.Max(Fill(MathF.Abs(q.X) - 0.006f), Fill(MathF.Abs(q.Y) - 0.006f)) : 0);
        return c;
    });

    public static Texture Cocoa() => Draw("Cosmo Cocoa art", (p, c) =>
    {
        c = Over(c, Backdrop(p, Color.FromBytes(120, 90, 190)));
        foreach (var (x, y, r) in new[] { (0.25f, 0.22f, 0.018f), (0.76f, 0.3f, 0.024f), (0.7f, 0.14f, 0.014f), (0.18f, 0.5f, 0.014f) })
            c = Over(c, Color.FromBytes(255, 236, 150), Fill(Star(p - new Vector2(x, y), r)));
        for (int i = 0; i < 2; i++)
        {
            // Two strands, at x = 0.44 and 0.56. Adding i to the sine shifts the second one's
            // phase, so they do not wave in step.
            float x = 0.44f + i * 0.12f;
            float wave = MathF.Abs(p.X - (x + 0.025f * MathF.Sin(p.Y * 30f + i)));
            if (p.Y > 0.2f && p.Y < 0.42f) c = Over(c, Color.White, Fill(wave - 0.012f) * 0.7f);
        }
        var handle = MathF.Abs(Vector2.Distance(p, new Vector2(0.72f, 0.62f)) - 0.08f) - 0.022f;
        c = Over(c, Color.FromBytes(240, 110, 80), Fill(handle));
        c = Over(c, Color.FromBytes(240, 110, 80), Fill(BoxSd(p - new Vector2(0.5f, 0.63f), new Vector2(0.18f, 0.17f)) - 0.03f));
        c = Over(c, Color.FromBytes(110, 60, 40), Fill(Ellipse(p - new Vector2(0.5f, 0.47f), new Vector2(0.17f, 0.035f))));
        c = Over(c, Color.FromBytes(255, 236, 150), Fill(Star(p - new Vector2(0.5f, 0.66f), 0.05f)));
        return c;
    });

    public static Texture Trail() => Draw("Trail Buddy art", (p, c) =>
    {
        c = Over(c, Backdrop(p, Color.FromBytes(170, 225, 190)));
        c = Over(c, Color.FromBytes(255, 205, 80), Fill(Circle(p - new Vector2(0.7f, 0.3f), 0.09f)));
        c = Over(c, Color.FromBytes(60, 120, 90), Fill(Mountain(p, 0.38f, 0.3f, 0.3f)));
        c = Over(c, Color.FromBytes(40, 95, 70), Fill(Mountain(p, 0.64f, 0.42f, 0.26f)));
        // Repeats the rear mountain's numbers and keeps only what lies above y = 0.4 as its
        // snowcap. The front peak starts at 0.42, so the cap does not paint over it.
        c = Over(c, Color.White, p.Y < 0.4f ? Fill(Mountain(p, 0.38f, 0.3f, 0.3f)) : 0);
        float path = MathF.Abs(p.X - (0.5f + 0.12f * MathF.Sin(p.Y * 9f)));
        // The sine switches the path on and off with a period of 2π / 90, about 0.07, giving
        // dashes about 0.035 long.
        if (p.Y > 0.66f) c = Over(c, Color.FromBytes(250, 240, 210), Fill(path - 0.012f) * (MathF.Sin(p.Y * 90f) > 0 ? 1 : 0));
        return c;
    });

    private static Texture Draw(string name, Func<Vector2, Color, Color> paint) =>
        Texture.Generate(name, Size, Size, (u, v) =>
        {
            // Everything stays inside the round tile.
            var c = paint(new Vector2(u, v), Color.Clear);
            return new Color(c.R, c.G, c.B, c.A * Fill(Circle(new Vector2(u, v) - new Vector2(0.5f), 0.48f)));
        });

    /// <summary>A round tile of a light colour with a gentle top-lit shade.</summary>
    private static Color Backdrop(Vector2 p, Color tint)
    {
        // Falls from 1.08 at the top to 0.83 at the bottom. It is above 1 until y = 0.32, hence
        // the caps at 1 on each channel.
        float shade = 1.08f - 0.25f * p.Y;
        var c = new Color(MathF.Min(1, tint.R * shade), MathF.Min(1, tint.G * shade), MathF.Min(1, tint.B * shade), Fill(Circle(p - new Vector2(0.5f), 0.48f)));
        return c;
    }

    private static float Circle(Vector2 q, float r) => q.Length() - r;
    /// <summary>
    /// Exact on the outline but only approximate elsewhere: with radii 0.3 and 0.24, a point 0.06
    /// beyond the wide end gives 0.048. Both radii must be above zero.
    /// </summary>
    private static float Ellipse(Vector2 q, Vector2 r) => (new Vector2(q.X / r.X, q.Y / r.Y).Length() - 1) * MathF.Min(r.X, r.Y);

    private static float BoxSd(Vector2 q, Vector2 half)
    {
        var d = Vector2.Abs(q) - half;
        // The first term is the distance outside the box and is zero inside. The second is the
        // negative depth inside and is zero outside.
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0);
    }

    /// <summary>A four-pointed sparkle.</summary>
    private static float Star(Vector2 q, float r)
    {
        // The outline crosses each axis at 1.44 r, so r = 0.05 gives points 0.072 long. Off the
        // outline the value is no true distance.
        var a = Vector2.Abs(q);
        return MathF.Sqrt(a.X) + MathF.Sqrt(a.Y) - MathF.Sqrt(r) * 1.2f;
    }

    /// <summary>A triangle standing on the bottom edge with its peak at (x, top).</summary>
    private static float Mountain(Vector2 p, float x, float top, float halfWidth)
    {
        // The base lies at y = 0.9, so top must be smaller than that.
        float height = 0.9f - top;
        float side = MathF.Abs(p.X - x) / halfWidth - (p.Y - top) / height;
        // The largest value wins, so a point counts as inside only when it is within the slopes,
        // below the peak and above the base.
        return MathF.Max(side * 0.1f, MathF.Max(top - p.Y, p.Y - 0.9f));
    }

    /// <summary>Coverage of a shape from its signed distance, with a one-pixel soft edge.</summary>
    private static float Fill(float distance) => Math.Clamp(0.5f - distance / Edge, 0, 1);

    private static Color Over(Color under, Color top) => Over(under, top, top.A);

    /// <summary>
    /// Here alpha replaces the top colour's own alpha. Colours are not premultiplied, so the mix is
    /// weighted by k, the top's share of the resulting alpha: 0.5 over a half-transparent colour
    /// gives a = 0.75 and k = 0.67.
    /// </summary>
    private static Color Over(Color under, Color top, float alpha)
    {
        if (alpha <= 0) return under;
        float a = alpha + under.A * (1 - alpha);
        if (a <= 0) return Color.Clear;
        float k = alpha / a;
        return new Color(top.R * k + under.R * (1 - k), top.G * k + under.G * (1 - k), top.B * k + under.B * (1 - k), a);
    }
}
