using System.Numerics;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Effects;

/// <summary>
/// The level-complete stars: five sets of star effects (the first of seven members, member 6 the one the game
/// plays), the background effects, and the `vfxController` with its two anchors for the race HUD. The effects are
/// drawn in the UI, over the level-complete panel; an effect's place is its root's position read as reference
/// pixels from the screen's centre (x to the right, y up), so the anchors and the templates' own places say where
/// on screen the stars and the glow appear.
/// </summary>
public static class StarEffects
{
    public const float RevealDelay = 0.45f;
    /// <summary>The star anchor: a little above the centre, under the level-complete panel's title.</summary>
    public static readonly Vector3 StarPlace = new(0, 60, 0);
    public static readonly Vector3 BackgroundPlace = new(0, 60, 0);

    /// <summary>How a star effect lays out its three stars.</summary>
    internal readonly record struct Style(string Name, float Spacing, float Side, float Centre, float Rise, bool Halo, bool Twinkles);

    internal static readonly Style[] FirstSet =
    {
        new("Row", 150, 120, 120, 0, false, false),
        new("Arc", 150, 115, 135, 28, false, false),
        new("Big centre", 165, 105, 165, 18, false, false),
        new("Compact", 112, 90, 100, 10, false, false),
        new("Wide", 200, 120, 130, 0, true, false),
        new("Halo row", 155, 120, 120, 0, true, false),
        new("Arc with halos", 158, 118, 146, 30, true, true),
    };

    internal static readonly Style[][] OtherSets =
    {
        new[] { new Style("High arc", 150, 110, 132, 26, true, true), new Style("High row", 140, 110, 110, 0, false, true) },
        new[] { new Style("Low arc", 150, 110, 132, 26, true, false), new Style("Low row", 140, 110, 110, 0, true, true) },
        new[] { new Style("Big arc", 190, 140, 170, 34, true, true), new Style("Big row", 180, 140, 140, 0, true, false) },
        new[] { new Style("Small arc", 110, 80, 96, 18, false, true), new Style("Small row", 100, 80, 80, 0, false, false) },
    };

    /// <summary>Where the templates of sets 1 to 4 show themselves: high, low, centred, and above the centre.</summary>
    internal static readonly Vector3[] OwnPlaces = { new(0, 130, 0), new(0, -20, 0), new(0, 20, 0), new(0, 100, 0) };

    /// <summary>Puts the star stage into the race HUD: the controller, its anchors and every effect template.</summary>
    public static vfxController AddTo(World world, SceneObject hud)
    {
        var stage = world.Create("StarFx", hud);
        var starAnchor = world.Create("starposition", stage);
        starAnchor.Transform.Position = StarPlace;
        var bgAnchor = world.Create("Bgpos", stage);
        bgAnchor.Transform.Position = BackgroundPlace;
        var sets = new Template?[vfxController.SetCount][];
        sets[0] = Templates(FirstSet, 0, Vector3.Zero);
        for (int set = 1; set < vfxController.SetCount; set++)
            sets[set] = Templates(OtherSets[set - 1], set, OwnPlaces[set - 1]);
        return stage.Add(new vfxController
        {
            starFx01Prefabs = sets[0],
            starFx02Prefabs = sets[1],
            starFx03Prefabs = sets[2],
            starFx04Prefabs = sets[3],
            starFx05Prefabs = sets[4],
            bgFxPrefabs = Backgrounds,
            starposition = starAnchor,
            Bgpos = bgAnchor,
        });
    }

    /// <summary>Background effects; 0 stands for none.</summary>
    internal static readonly Template?[] Backgrounds =
    {
        null,
        new("StarBg 1 Glow and rays", root =>
        {
            Root(root, new Vector2(620, 380));
            Image(root, "Rays", StarImages.Rays, Vector2.Zero, new Vector2(620, 620), new Color(1, 1, 1, 0.55f)).Add(new GlowPulse { Rate = 0.35f, Depth = 0.05f });
            Image(root, "Glow", StarImages.Glow, Vector2.Zero, new Vector2(560, 330), Color.White).Add(new GlowPulse());
        }),
        new("StarBg 2 Glow", root =>
        {
            Root(root, new Vector2(560, 330));
            Image(root, "Glow", StarImages.Glow, Vector2.Zero, new Vector2(560, 330), Color.White).Add(new GlowPulse { Rate = 1.2f });
        }),
        new("StarBg 3 Twinkles", root =>
        {
            Root(root, new Vector2(640, 300));
            var rng = new Random(7);
            for (int i = 0; i < 14; i++)
            {
                var at = new Vector2(rng.Next(-300, 300), rng.Next(-140, 140));
                float size = rng.Next(18, 44);
                Image(root, $"Twinkle {i}", StarImages.Twinkle, at, new Vector2(size), Color.White)
                    .Add(new GlowPulse { Rate = 0.6f + (float)rng.NextDouble(), Depth = 0.35f });
            }
        }),
    };

    /// <summary>A star effect: three empty slots with the gold stars over them, which its controller reveals.</summary>
    // A plain loop: a query over these structs is runtime code the precompiled image does not carry (about 1 ms of
    // compiling in the first race load).
    private static Template[] Templates(Style[] styles, int set, Vector3 ownPlace)
    {
        var templates = new Template[styles.Length];
        for (int i = 0; i < styles.Length; i++) templates[i] = StarTemplate($"StarFx {set}.{i} {styles[i].Name}", styles[i], ownPlace);
        return templates;
    }

    private static Template StarTemplate(string name, Style style, Vector3 ownPlace) => new(name, root =>
    {
        float height = style.Centre + style.Rise + 40;
        Root(root, new Vector2(style.Spacing * 2 + style.Side + 40, height));
        var stars = new SceneObject?[starFxController.Stars];
        for (int i = 0; i < stars.Length; i++)
        {
            float x = (i - 1) * style.Spacing;
            bool centre = i == 1;
            float size = centre ? style.Centre : style.Side;
            // The outer stars sit lower than the centre one: an arc when Rise > 0.
            var at = new Vector2(x, centre ? style.Rise / 2 : -style.Rise / 2);
            Image(root, $"Slot {i}", StarImages.Slot, at, new Vector2(size * 0.92f), Color.White);
            // The star pops in as a whole: its halo, its picture and its twinkles scale with its rectangle.
            var star = root.CreateChild($"Star {i}");
            star.Add(new UiRect().Place(new Vector2(0.5f, 0.5f), new Vector2(at.X, -at.Y), new Vector2(size)));
            if (style.Halo) Stretched(star, "Halo", StarImages.Glow, new Vector2(0.5f), 0.85f, new Color(1, 1, 1, 0.7f));
            Stretched(star, "Gold", StarImages.Gold, new Vector2(0.5f), 0.5f, Color.White);
            if (style.Twinkles)
                for (int k = 0; k < 3; k++)
                {
                    float a = k * 2.1f + i;
                    var centreOf = new Vector2(0.5f + MathF.Cos(a) * 0.55f, 0.5f + MathF.Sin(a) * 0.55f);
                    Stretched(star, $"Twinkle {k}", StarImages.Twinkle, centreOf, 0.14f, Color.White)
                        .Add(new GlowPulse { Rate = 1.4f + k * 0.3f, Depth = 0.4f });
                }
            star.Add(new StarPop());
            stars[i] = star;
        }
        root.Add(new starFxController { starFX = stars, delay = RevealDelay });
    }, ownPlace);

    /// <summary>Tags the effect and lays its rectangle out at its root's place on screen.</summary>
    private static UiRect Root(SceneObject root, Vector2 size)
    {
        root.Tag = Tags.Effects;
        var p = root.Transform.Position;
        return root.Add(new UiRect().Place(new Vector2(0.5f, 0.5f), new Vector2(p.X, -p.Y), size));
    }

    /// <summary>A picture stretched over a square of its parent's rectangle: centred at a fraction of it, reaching half-width out.</summary>
    private static SceneObject Stretched(SceneObject parent, string name, Texture texture, Vector2 centre, float half, Color color)
    {
        var o = parent.CreateChild(name);
        o.Add(new UiRect().Stretch(centre - new Vector2(half), centre + new Vector2(half)));
        o.Add(new UiImage { Texture = texture, Color = color, BlocksPointer = false });
        return o;
    }

    /// <summary>A picture centred at a point of its parent's rectangle (reference pixels from its centre, y up).</summary>
    private static SceneObject Image(SceneObject parent, string name, Texture texture, Vector2 at, Vector2 size, Color color)
    {
        var o = parent.CreateChild(name);
        o.Add(new UiRect().Place(new Vector2(0.5f, 0.5f), new Vector2(at.X, -at.Y), size));
        o.Add(new UiImage { Texture = texture, Color = color, BlocksPointer = false });
        return o;
    }
}
