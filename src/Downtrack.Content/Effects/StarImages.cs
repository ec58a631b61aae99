/*
 * Computes the star pictures in code, as functions of the picture coordinates u and v from 0 to 1.
 * Each texture sits behind a Lazy, so it is generated on the first read of its property and that
 * one instance is shared by later readers. The gold star and the empty slot take the same path:
 * Star gets the outline from Corners, measures each point with Distance and turns the signed
 * result into fill, rim and soft edge. The glow, rays and twinkle need no outline and only vary
 * the alpha of one colour.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Content.Effects;

/// <summary>The pictures of the level-complete stars, drawn once from shapes: gold stars, empty star slots, glows, rays and twinkles.</summary>
internal static class StarImages
{
    private const int Size = 128;

    private static readonly Lazy<Texture> GoldStar = new(() => Star("Gold star",
        top: Color.FromBytes(255, 240, 150), bottom: Color.FromBytes(245, 160, 20), rim: Color.FromBytes(170, 80, 10)));
    private static readonly Lazy<Texture> EmptyStar = new(() => Star("Star slot",
        top: Color.FromBytes(70, 86, 120, 200), bottom: Color.FromBytes(40, 52, 80, 200), rim: Color.FromBytes(150, 170, 210, 230)));
    private static readonly Lazy<Texture> GlowImage = new(() => Texture.Generate("Gold glow", Size, Size, (u, v) =>
    {
        float r = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f)) * 2;
        // Clamping before the power matters: in the picture's corners r reaches about 1.41, and a
        // negative base with a fractional exponent gives NaN.
        float a = MathF.Pow(Math.Clamp(1 - r, 0, 1), 1.8f);
        return Color.FromBytes(255, 214, 90).WithAlpha(a * 0.85f);
    }));
    private static readonly Lazy<Texture> RaysImage = new(() => Texture.Generate("Gold rays", Size * 2, Size * 2, (u, v) =>
    {
        var d = new Vector2(u - 0.5f, v - 0.5f) * 2;
        float r = d.Length();
        float angle = MathF.Atan2(d.Y, d.X);
        // The whole factor 12 gives twelve rays, 30 degrees apart, that meet without a seam where
        // Atan2 jumps from pi to -pi; the cube narrows them.
        float ray = MathF.Pow(0.5f + 0.5f * MathF.Cos(angle * 12), 3);
        float fade = Math.Clamp(1 - r, 0, 1);
        // The last factor fades the rays out towards the middle, where they would crowd together;
        // it reaches 1 at r = 0.25.
        float a = (ray * 0.75f + 0.15f) * fade * fade * Math.Clamp(r * 4, 0, 1);
        return Color.FromBytes(255, 230, 140).WithAlpha(a);
    }));
    private static readonly Lazy<Texture> TwinkleImage = new(() => Texture.Generate("Twinkle", 64, 64, (u, v) =>
    {
        float x = MathF.Abs(u - 0.5f) * 2, y = MathF.Abs(v - 0.5f) * 2;
        // Each arm is thin across one axis, zero beyond 1/7 of the half-width, and fades linearly
        // along the other.
        float cross = MathF.Max(Math.Clamp(1 - x * 7, 0, 1) * (1 - y), Math.Clamp(1 - y * 7, 0, 1) * (1 - x));
        float core = Math.Clamp(1 - MathF.Sqrt(x * x + y * y) * 2.5f, 0, 1);
        return Color.FromBytes(255, 250, 220).WithAlpha(Math.Clamp(cross + core, 0, 1));
    }));

    public static Texture Gold => GoldStar.Value;
    public static Texture Slot => EmptyStar.Value;
    public static Texture Glow => GlowImage.Value;
    public static Texture Rays => RaysImage.Value;
    public static Texture Twinkle => TwinkleImage.Value;

    /// <summary>The ten corners of a five-pointed star pointing up, in 0..1 picture coordinates (y down).</summary>
    public static Vector2[] Corners(float outer = 0.47f, float inner = 0.2f)
    {
        var corners = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            // The centre at 0.53 balances the star's height: with the default radii it spans from
            // 0.06 to about 0.91.
            corners[i] = new Vector2(0.5f + r * MathF.Cos(a), 0.53f + r * MathF.Sin(a));
        }
        return corners;
    }

    /// <summary>Signed distance from a point to the star's outline: negative inside.</summary>
    public static float Distance(Vector2 p, Vector2[] corners)
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i++)
        {
            var a = corners[j];
            var b = corners[i];
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
            // Even-odd test: each edge crossed to the right of p flips the result. Horizontal
            // edges fail the first condition, so the division never meets a zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X)) inside = !inside;
        }
        return inside ? -best : best;
    }

    private static Texture Star(string name, Color top, Color bottom, Color rim)
    {
        var corners = Corners();
        float pixel = 1f / Size;
        return Texture.Generate(name, Size, Size, (u, v) =>
        {
            float d = Distance(new Vector2(u, v), corners);
            // Blends the edge over one pixel: 0.5 on the outline, 1 half a pixel inside, 0 half a
            // pixel outside.
            float coverage = Math.Clamp(0.5f - d / pixel, 0, 1);
            if (coverage <= 0) return Color.Clear;
            const float rimWidth = 0.035f;
            var fill = Color.Lerp(top, bottom, Math.Clamp((v - 0.1f) / 0.8f, 0, 1));
            // A soft shine on the upper left half of the star.
            float shine = Math.Clamp(1 - Vector2.Distance(new Vector2(u, v), new Vector2(0.4f, 0.35f)) * 4, 0, 1) * 0.35f;
            fill = Color.Lerp(fill, Color.White.WithAlpha(fill.A), shine);
            // 0 in the rim and 1 deeper than rimWidth, about 4.5 of the 128 pixels, again blended
            // over one pixel.
            float toRim = Math.Clamp((-d - rimWidth) / pixel + 0.5f, 0, 1);
            var c = Color.Lerp(rim, fill, toRim);
            return c.WithAlpha(c.A * coverage);
        });
    }
}
