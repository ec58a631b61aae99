/*
 * Checks that a texture made from a paint function puts off the painting until its pixels are
 * first read, then keeps that one buffer. One test compares it with a texture filled through
 * SetPixel; the other reads it from eight threads at once and then edits it. Both count paint
 * calls with Interlocked, so the count holds whichever threads do the filling.
 */
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Rendering;

/// <summary>
/// A generated texture works out its pixels at the first read, once, and they are the ones filling it pixel by pixel
/// would give (the window uploads them; a headless run never reads them).
/// </summary>
public sealed class GeneratedTextureTests
{
    private static Color Paint(float u, float v) => new(u, v, u * v, 1 - u);

    [Fact]
    public void The_pixels_are_worked_out_once_at_the_first_read_and_match_a_texture_filled_by_hand()
    {
        int calls = 0;
        var generated = Texture.Generate("gradient", 7, 5, (u, v) => { Interlocked.Increment(ref calls); return Paint(u, v); });
        Assert.Equal(0, calls);
        Assert.Equal((7, 5), (generated.Width, generated.Height));

        var byHand = new Texture("gradient", 7, 5);
        // Each pixel is sampled at its centre: pixel (3, 2) is painted at u = 3.5 / 7 = 0.5 and v
        // = 2.5 / 5 = 0.5.
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 7; x++)
                byHand.SetPixel(x, y, Paint((x + 0.5f) / 7, (y + 0.5f) / 5));

        Assert.Equal(byHand.Pixels, generated.Pixels);
        Assert.Equal(35, calls);
        Assert.Same(generated.Pixels, generated.Pixels);
        Assert.Equal(byHand.GetPixel(3, 2), generated.GetPixel(3, 2));
        Assert.Equal(35, calls);
    }

    [Fact]
    public void Edits_after_the_first_read_stay_and_threads_reading_at_once_share_one_fill()
    {
        int calls = 0;
        var t = Texture.Generate("flat", 16, 16, (_, _) => { Interlocked.Increment(ref calls); return Color.White; });
        var seen = new byte[8][];
        // The barrier holds each reader until all eight have arrived, so their first reads compete
        // for the fill instead of running one after another.
        using var start = new Barrier(seen.Length);
        var readers = Enumerable.Range(0, seen.Length).Select(i => new Thread(() => { start.SignalAndWait(); seen[i] = t.Pixels; })).ToList();
        readers.ForEach(r => r.Start());
        readers.ForEach(r => r.Join());
        Assert.All(seen, p => Assert.Same(seen[0], p));
        Assert.Equal(256, calls);

        t.SetPixel(1, 1, Color.Black);
        Assert.Equal(Color.Black, t.GetPixel(1, 1));
        Assert.Equal(Color.White, t.GetPixel(0, 0));
    }
}
