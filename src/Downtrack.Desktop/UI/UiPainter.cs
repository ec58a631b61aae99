/*
 * Draws the engine's laid-out UI with Raylib, one rectangle at a time in paint order, so later
 * items cover earlier ones. The constructor settles on one font for the painter's lifetime; Paint
 * then draws each item's image, focus ring and text, in that order. Textures come from a MeshCache
 * passed in and owned elsewhere, while encoded strings are kept here between frames. Raylib calls
 * need its window open, so construct, paint and dispose while it is.
 */
using System.Numerics;
using System.Text;
using Downtrack.Engine;
using Raylib_cs;
using Desk = Downtrack.Desktop.Rendering;

namespace Downtrack.Desktop.UI;

/// <summary>
/// Paints the UI the engine laid out (<see cref="UiSystem.PaintOrder"/>): images and fill images as (rounded,
/// textured) rectangles tinted by their button's state, then text in a TrueType font. It only paints; layout
/// and clicks are the engine's.
/// </summary>
internal sealed unsafe class UiPainter : IDisposable
{
    private const int GlyphSize = 64;
    private readonly Font _font;
    /// <summary>
    /// True just when the font was loaded from a file; Raylib's default font belongs to Raylib and
    /// must not be unloaded here.
    /// </summary>
    private readonly bool _ownsFont;
    private readonly Desk.MeshCache _textures;
    /// <summary>
    /// Keyed by object identity, so two labels with equal text have separate entries. The keys keep
    /// destroyed texts in memory until ForgetDeadTexts drops them.
    /// </summary>
    private readonly Dictionary<UiText, (string Text, byte[] Utf8)> _utf8 = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public UiPainter(Desk.MeshCache textures, Log log)
    {
        _textures = textures;
        var path = FontFinder.Find();
        if (path is not null)
        {
            var codepoints = Codepoints();
            _font = Raylib.LoadFontEx(path, GlyphSize, codepoints, codepoints.Length);
            _ownsFont = _font.Texture.Id != 0 && _font.GlyphCount > 0;
        }
        if (_ownsFont)
        {
            // Trilinear filtering blends between mipmap levels, so they must exist first; they
            // keep 64-pixel glyphs smooth when drawn small.
            Raylib.GenTextureMipmaps(ref _font.Texture);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
            FontPath = path;
        }
        else
        {
            _font = Raylib.GetFontDefault();
            log.Info(path is null ? "No TrueType font found on this machine; using Raylib's built-in font." : $"Could not load the font '{path}'; using Raylib's built-in font.");
        }
    }

    /// <summary>The font file in use, or null for Raylib's own.</summary>
    public string? FontPath { get; }

    public void Paint(EngineContext context)
    {
        _frame++;
        var ui = context.Ui;
        // Layout comes before the scale, order and rectangles are read, so that they belong to
        // this frame.
        ui.Layout();
        float scale = ui.Scale;
        var order = ui.PaintOrder;
        for (int i = 0; i < order.Count; i++)
        {
            var rect = order[i];
            if (!rect.IsActiveAndEnabled) continue;
            var r = rect.ScreenRect;
            var image = rect.Object.Get<UiImage>();
            var button = rect.Object.Get<UiButton>();
            if (image is not null && image.Enabled) PaintImage(image, button, r, scale);
            // The ring needs no image: a focused button without one gets square corners.
            if (button is not null && ReferenceEquals(button, ui.Focus.Focused)) PaintFocus(r, image?.CornerRadius ?? 0, scale);
            var text = rect.Object.Get<UiText>();
            if (text is not null && text.Enabled && text.Text.Length > 0) PaintText(text, r, scale);
        }
        if (_frame % 600 == 0) ForgetDeadTexts();
    }

    private void PaintImage(UiImage image, UiButton? button, ScreenRect r, float scale)
    {
        var color = image.Color;
        if (button is not null && button.Enabled) color *= button.CurrentTint;
        // Cut the rectangle before the size test, so an empty fill draws nothing.
        if (image is UiFillImage fill) r = fill.FilledPart(r);
        if (r.Width <= 0 || r.Height <= 0 || color.A <= 0) return;
        var rl = Desk.SceneRenderer.ToRl(color);
        var dest = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (image.Texture is { } tex)
        {
            var gpu = _textures.Get(tex);
            var src = new Rectangle(0, 0, gpu.Width, gpu.Height);
            // The picture is cut by the same rule as the rectangle, so a partial fill uncovers it
            // instead of squashing it.
            if (image is UiFillImage f2) src = FillSource(f2, gpu.Width, gpu.Height);
            // A picture turned about its own z (a loading spinner) turns about its centre.
            float turn = image.Transform.LocalRotation.Z == 0 ? 0 : -image.Transform.LocalEulerAngles.Z;
            if (turn != 0)
            {
                // Raylib places the origin point at the destination's x and y, so both move by
                // half the size. A 40-wide picture at x 100 is sent with x 120 and origin 20, and
                // unturned would still start at 100.
                var half = new Vector2(dest.Width / 2, dest.Height / 2);
                dest = new Rectangle(dest.X + half.X, dest.Y + half.Y, dest.Width, dest.Height);
                Raylib.DrawTexturePro(gpu, src, dest, half, turn, rl);
            }
            else Raylib.DrawTexturePro(gpu, src, dest, Vector2.Zero, 0, rl);
        }
        else if (image.CornerRadius > 0)
        {
            float radius = image.CornerRadius * scale;
            // Raylib wants a fraction of half the shorter side. A radius of 12 on a 200 by 48 box
            // gives 24 / 48 = 0.5; larger radii stop at 1, a full half-circle end.
            float roundness = Math.Clamp(2 * radius / MathF.Max(1, MathF.Min(r.Width, r.Height)), 0, 1);
            Raylib.DrawRectangleRounded(dest, roundness, 8, rl);
        }
        else Raylib.DrawRectangleRec(dest, rl);
    }

    /// <summary>The keyboard focus: a bright ring just outside the button.</summary>
    private static void PaintFocus(ScreenRect r, float cornerRadius, float scale)
    {
        float pad = 5 * scale;
        var ring = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        // The corner grows by the same 5 units as the padding, so the ring runs parallel to the
        // button's edge.
        float radius = (cornerRadius + 5) * scale;
        float roundness = Math.Clamp(2 * radius / MathF.Max(1, MathF.Min(ring.Width, ring.Height)), 0, 1);
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 8, MathF.Max(2, 4 * scale), new Raylib_cs.Color(255, 230, 90, 255));
    }

    private static Rectangle FillSource(UiFillImage f, int w, int h)
    {
        var part = f.FilledPart(new ScreenRect(0, 0, w, h));
        return new Rectangle(part.X, part.Y, part.Width, part.Height);
    }

    private void PaintText(UiText text, ScreenRect r, float scale)
    {
        var utf8 = Utf8(text);
        float size = MathF.Max(1, text.FontSize * scale);
        float spacing = size / 24f;
        // Pinned because Raylib reads a raw pointer up to the zero byte, and the collector must
        // not move the array meanwhile.
        fixed (byte* bytes = utf8)
        {
            var measured = Raylib.MeasureTextEx(_font, (sbyte*)bytes, size, spacing);
            float x = text.Alignment switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.Right - measured.X,
                _ => r.X + (r.Width - measured.X) / 2,
            };
            float y = r.Y + (r.Height - measured.Y) / 2;
            if (text.Shadow)
            {
                // The shadow fades with its text: alpha 0.5 gives 75. The clamp keeps the product
                // within 0 to 150.
                var shade = new Raylib_cs.Color(0, 0, 0, (int)(150 * Math.Clamp(text.Color.A, 0, 1)));
                float o = MathF.Max(1, size / 20);
                Raylib.DrawTextEx(_font, (sbyte*)bytes, new Vector2(x + o, y + o), size, spacing, shade);
            }
            Raylib.DrawTextEx(_font, (sbyte*)bytes, new Vector2(x, y), size, spacing, Desk.SceneRenderer.ToRl(text.Color));
        }
    }

    /// <summary>A line of grey text in the middle of the window (not part of any scene).</summary>
    public void Notice(string message, int width, int height)
    {
        // Scaled from the window size directly, since no engine context or layout is needed here.
        float size = 28 * UiLayout.ScaleFor(width, height);
        var m = Raylib.MeasureTextEx(_font, message, size, size / 24f);
        Raylib.DrawTextEx(_font, message, new Vector2((width - m.X) / 2, (height - m.Y) / 2), size, size / 24f, new Raylib_cs.Color(170, 175, 190, 255));
    }

    /// <summary>The text as zero-terminated UTF-8, encoded again only when it changes.</summary>
    private byte[] Utf8(UiText text)
    {
        var s = text.Text;
        // The stored string is compared as well as the key, because a label can change its text
        // while staying the same object.
        if (_utf8.TryGetValue(text, out var cached) && cached.Text == s) return cached.Utf8;
        // The extra byte stays zero from allocation and ends the string. "é" takes two bytes in
        // UTF-8, so its array has three.
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        _utf8[text] = (s, bytes);
        return bytes;
    }

    private void ForgetDeadTexts()
    {
        // Created at the first destroyed text, so a pass that finds none allocates no list.
        List<UiText>? dead = null;
        foreach (var (t, _) in _utf8)
            if (t.IsDestroyed) (dead ??= new()).Add(t);
        if (dead is not null) foreach (var t in dead) _utf8.Remove(t);
    }

    /// <summary>Latin letters and the few symbols the game's labels use.</summary>
    private static int[] Codepoints()
    {
        // The font is loaded with just these 205 glyphs: 95 ASCII, 96 Latin-1 and 14 symbols. A
        // label using another character needs its code added here.
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2192, 0x2212, 0x2605, 0x2606, 0x25B6, 0x2713 });
        return list.ToArray();
    }

    public void Dispose()
    {
        // Textures stay with the shared cache, which its owner disposes.
        if (_ownsFont) Raylib.UnloadFont(_font);
    }
}
