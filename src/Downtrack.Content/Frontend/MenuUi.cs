using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Content.Frontend;

/// <summary>The menus' look: dark rounded panels, bright buttons with a white label, gold accents.</summary>
internal static class MenuUi
{
    // Nearly opaque: the racers turning behind must not show through a panel's text.
    public static readonly Color PanelColor = new(0.06f, 0.08f, 0.14f, 0.95f);
    /// <summary>A card is a picture in a frame: fully opaque, so nothing behind shows round the picture.</summary>
    public static readonly Color CardColor = new(0.06f, 0.08f, 0.14f);
    public static readonly Color Accent = Color.FromBytes(247, 140, 40);
    public static readonly Color Calm = Color.FromBytes(58, 118, 214);
    public static readonly Color Muted = Color.FromBytes(70, 80, 104);
    public static readonly Color Danger = Color.FromBytes(214, 66, 60);
    public static readonly Color Gold = Color.FromBytes(255, 212, 64);
    public static readonly Color Ink = Color.FromBytes(245, 247, 252);

    public static SceneObject Panel(World world, SceneObject parent, string name, Vector2 size, Vector2? anchor = null, Vector2? at = null)
    {
        var panel = world.Create(name, parent);
        panel.Add(new UiRect().Place(anchor ?? new Vector2(0.5f, 0.5f), at ?? Vector2.Zero, size));
        panel.Add(new UiImage { Color = PanelColor, CornerRadius = 22 });
        return panel;
    }

    /// <summary>A full-window layer that blocks the pointer to what lies under it.</summary>
    public static SceneObject Screen(World world, SceneObject parent, string name, Color? shade = null)
    {
        var screen = world.Create(name, parent);
        screen.Add(new UiRect().Fill());
        screen.Add(new UiImage { Color = shade ?? new Color(0, 0, 0, 0.35f) });
        return screen;
    }

    public static UiText Label(World world, SceneObject parent, string name, string text, Vector2 anchor, Vector2 at, Vector2 size,
        float fontSize = 30, Color? color = null, TextAlign align = TextAlign.Center, Vector2? pivot = null)
    {
        var o = world.Create(name, parent);
        o.Add(new UiRect().Place(anchor, at, size, pivot));
        return o.Add(new UiText { Text = text, FontSize = fontSize, Color = color ?? Ink, Alignment = align });
    }

    /// <summary>A button named for its handler, with a centred label of its own.</summary>
    public static SceneObject Button(World world, SceneObject parent, string name, string label, Vector2 anchor, Vector2 at, Vector2 size,
        Action<string> onClick, Color? color = null, float fontSize = 30, Vector2? pivot = null)
    {
        var b = world.Create(name, parent);
        b.Add(new UiRect().Place(anchor, at, size, pivot));
        b.Add(new UiImage { Color = color ?? Accent, CornerRadius = MathF.Min(18, size.Y / 2) });
        b.Add(new UiButton { OnClick = onClick });
        var text = world.Create("Label", b);
        text.Add(new UiRect().Fill());
        text.Add(new UiText { Text = label, FontSize = fontSize, Color = Ink });
        return b;
    }

    /// <summary>A round gold coin drawn as two discs.</summary>
    public static SceneObject CoinIcon(World world, SceneObject parent, Vector2 anchor, Vector2 at, float size, Vector2? pivot = null)
    {
        var coin = world.Create("CoinIcon", parent);
        coin.Add(new UiRect().Place(anchor, at, new Vector2(size), pivot));
        coin.Add(new UiImage { Color = Color.FromBytes(214, 150, 20), CornerRadius = size / 2, BlocksPointer = false });
        var face = world.Create("Face", coin);
        face.Add(new UiRect().Stretch(Vector2.Zero, Vector2.One, size * 0.14f));
        face.Add(new UiImage { Color = Gold, CornerRadius = size / 2, BlocksPointer = false });
        return coin;
    }

    /// <summary>A picture for a card: a vertical gradient with a band of road, made once per look.</summary>
    public static Texture CardPicture(string name, Color top, Color bottom, Color road) =>
        Texture.Generate(name, 64, 48, (u, v) =>
        {
            if (v > 0.62f)
            {
                float half = 0.08f + (v - 0.62f) * 0.9f;
                if (MathF.Abs(u - 0.5f) < half) return MathF.Abs(u - 0.5f) < 0.012f + (v - 0.62f) * 0.03f && ((int)(v * 40) & 1) == 0 ? Color.White : road;
                return Color.Lerp(bottom, Color.Black, 0.15f);
            }
            return Color.Lerp(top, bottom, v / 0.62f);
        });
}
