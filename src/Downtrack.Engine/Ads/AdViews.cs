/*
 * Builds the object trees that ads are drawn with and hands back the parts that change later.
 * Small helpers make one object at a time, adding its UiRect and then an image, text or button,
 * and the ad builders compose them. Banner builders return just their root object. The
 * interstitial and the video start from CoverRoot and finish in Corner, which produces the
 * CoverView. No code here counts down, animates or listens for a click, so whoever holds the view
 * must set its texts, progress and visibility.
 */
using System.Numerics;

namespace Downtrack.Engine;

/// <summary>
/// Builds the ads' UI out of the engine's own elements (rects, images, labels, buttons): the banner strip,
/// the medium rectangle, the interstitial card and the video screen. Sizes are in reference pixels; no text
/// is smaller than 26 (13 px in a 640×360 window).
/// </summary>
internal static class AdViews
{
    /// <summary>
    /// The strip's fixed children are up to 56 high, so a lower strip needs smaller children too.
    /// </summary>
    public const float BannerHeight = 64;

    /// <summary>
    /// The rect is added as a component itself, so pass a fresh one for each object. A null parent
    /// is used for the roots of ads. Blocking the pointer is off by default, which suits
    /// decoration; ad roots and buttons turn it on.
    /// </summary>
    public static SceneObject Box(World w, string name, SceneObject? parent, UiRect rect, Color color, float corner = 0, bool blocks = false)
    {
        var o = w.Create(name, parent);
        o.Add(rect);
        o.Add(new UiImage { Color = color, CornerRadius = corner, BlocksPointer = blocks });
        return o;
    }

    /// <summary>
    /// Returns the text component rather than its object, so a caller can keep it and change the
    /// words later, as Video does with its status line.
    /// </summary>
    public static UiText Label(World w, string name, SceneObject parent, UiRect rect, string text, float size, Color color,
        TextAlign align = TextAlign.Center, bool shadow = false)
    {
        var o = w.Create(name, parent);
        o.Add(rect);
        return o.Add(new UiText { Text = text, FontSize = size, Color = color, Alignment = align, Shadow = shadow });
    }

    public static SceneObject Art(World w, SceneObject parent, UiRect rect, AdCreative c)
    {
        var o = w.Create("AdArt", parent);
        o.Add(rect);
        // White leaves the picture's own colours unchanged. Without a picture the accent colour
        // fills a tile with rounded corners instead.
        o.Add(new UiImage { Color = c.Art is null ? c.Accent : Color.White, Texture = c.Art, BlocksPointer = false, CornerRadius = c.Art is null ? 16 : 0 });
        return o;
    }

    /// <summary>The gold "Ad" marking every ad carries.</summary>
    public static void Badge(World w, SceneObject parent, UiRect rect, AdStyle s)
    {
        var badge = Box(w, "AdBadge", parent, rect, s.Badge, 10);
        Label(w, "AdBadgeText", badge, new UiRect().Fill(), "Ad", 26, s.BadgeText);
    }

    /// <summary>
    /// The background box blocks the pointer and carries the UiButton; the words sit in a child
    /// named after the button plus "Text".
    /// </summary>
    public static UiButton Button(World w, string name, SceneObject parent, UiRect rect, string text, float size, Color fill, Color ink, float corner)
    {
        var o = Box(w, name, parent, rect, fill, corner, blocks: true);
        Label(w, name + "Text", o, new UiRect().Fill(), text, size, ink);
        return o.Add(new UiButton());
    }

    /// <summary>
    /// Passing one vector as both anchor and pivot pins that edge or corner to the parent's
    /// matching one, and the position becomes the inset. Insets from the right or bottom are
    /// therefore negative.
    /// </summary>
    private static UiRect At(Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot) => new UiRect().Place(anchor, position, size, pivot);

    /// <summary>A full-width strip along the bottom (or top) edge: picture, "Ad", product, tagline, action.</summary>
    public static SceneObject SmartBanner(World w, AdCreative c, AdStyle s, bool top)
    {
        // Y grows downwards, so anchor 0 is the top edge and 1 the bottom. At the bottom the
        // offsets run from -64 to 0, which covers the last 64 pixels; at the top they run from 0
        // to 64.
        var rect = new UiRect
        {
            AnchorMin = new Vector2(0, top ? 0 : 1),
            AnchorMax = new Vector2(1, top ? 0 : 1),
            OffsetMin = new Vector2(0, top ? 0 : -BannerHeight),
            OffsetMax = new Vector2(0, top ? BannerHeight : 0),
        };
        rect.SortLayer = AdOverlays.BannerLayer;
        var root = Box(w, "AdBanner", null, rect, c.Background, 0, blocks: true);
        // Pieces are laid out from the left by hand: picture 10 to 60, badge 72 to 126, product
        // 138 to 468, tagline from 480. Widening one means moving those after it.
        var left = new Vector2(0, 0.5f);
        var right = new Vector2(1, 0.5f);
        Art(w, root, At(left, new Vector2(10, 0), new Vector2(50, 50), left), c);
        Badge(w, root, At(left, new Vector2(72, 0), new Vector2(54, 36), left), s);
        Label(w, "AdProduct", root, At(left, new Vector2(138, 0), new Vector2(330, 56), left), c.Product, 30, s.Text, TextAlign.Left, true);
        // The tagline takes whatever width is left. It stops 236 short of the right edge because
        // the action covers 14 to 222 from there; on a strip 1280 wide it gets 564.
        Label(w, "AdTagline", root, new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 1), OffsetMin = new(480, 0), OffsetMax = new(-236, 0) },
            c.Tagline, 26, s.Text * new Color(1, 1, 1, 0.85f), TextAlign.Left, true);
        // A plain box without a UiButton, unlike the action on full-window ads; the strip's root
        // is what blocks the pointer.
        var cta = Box(w, "AdBannerAction", root, At(right, new Vector2(-14, 0), new Vector2(208, 46), right), s.Action, 23);
        Label(w, "AdBannerActionText", cta, new UiRect().Fill(), c.CallToAction, 26, Color.White);
        return root;
    }

    /// <summary>A 300 × 250 box in a corner: picture, product, action.</summary>
    public static SceneObject MediumRectangle(World w, AdCreative c, AdStyle s, BannerPosition position)
    {
        // BottomRight has no case of its own and takes the default. The result serves as both
        // anchor and pivot of the box.
        var corner = position switch
        {
            BannerPosition.BottomLeft => new Vector2(0, 1),
            BannerPosition.Top => new Vector2(0.5f, 0),
            BannerPosition.Bottom => new Vector2(0.5f, 1),
            _ => new Vector2(1, 1),
        };
        // Moves the box 16 pixels inward from each edge it touches. BottomRight (1, 1) gives (-16,
        // -16), while Top (0.5, 0) gives (0, 16), as a centred box needs no sideways shift.
        var inset = new Vector2(corner.X == 0 ? 16 : corner.X == 1 ? -16 : 0, corner.Y == 0 ? 16 : -16);
        var box = At(corner, inset, new Vector2(300, 250), corner);
        box.SortLayer = AdOverlays.BannerLayer;
        var root = Box(w, "AdBanner", null, box, c.Background, 16, blocks: true);
        // Down the 250 pixels: picture 16 to 136, product 142 to 182, action 190 to 236. That
        // leaves no room for a tagline, so it is not shown.
        var topMid = new Vector2(0.5f, 0);
        Badge(w, root, At(new Vector2(0, 0), new Vector2(12, 12), new Vector2(54, 36), Vector2.Zero), s);
        Art(w, root, At(topMid, new Vector2(0, 16), new Vector2(120, 120), topMid), c);
        Label(w, "AdProduct", root, At(topMid, new Vector2(0, 142), new Vector2(280, 40), topMid), c.Product, 28, s.Text, TextAlign.Center, true);
        var cta = Box(w, "AdBannerAction", root, At(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(200, 46), new Vector2(0.5f, 1)), s.Action, 23);
        Label(w, "AdBannerActionText", cta, new UiRect().Fill(), c.CallToAction, 26, Color.White);
        return root;
    }

    /// <summary>
    /// Fills the window and blocks the pointer across all of it, not just over the ad's own card.
    /// </summary>
    private static SceneObject CoverRoot(World w, Color backdrop)
    {
        var root = Box(w, "AdCover", null, new UiRect { SortLayer = AdOverlays.CoverLayer }.Fill(), backdrop, 0, blocks: true);
        // A cover can be up while the game changes scene; without this the load could take the ad
        // away before it is closed.
        w.KeepAcrossSceneLoads(root);
        return root;
    }

    /// <summary>The interstitial: a card with the house ad, a countdown in the corner that becomes a close button.</summary>
    public static CoverView Interstitial(World w, AdCreative c, AdStyle s, bool testAd)
    {
        var root = CoverRoot(w, s.Backdrop);
        // Sits 16 below the middle. In a view 720 high it spans 136 to 616, which clears the
        // corner pill at 24 to 80.
        var card = Box(w, "AdCard", root, At(new Vector2(0.5f, 0.5f), new Vector2(0, 16), new Vector2(860, 480), new Vector2(0.5f, 0.5f)), c.Background, 28);
        var zero = Vector2.Zero;
        Badge(w, card, At(zero, new Vector2(22, 22), new Vector2(54, 36), zero), s);
        if (testAd) Label(w, "AdTest", card, At(zero, new Vector2(88, 22), new Vector2(160, 36), zero), "Test ad", 26, s.Text, TextAlign.Left, true);
        // The picture ends at 368 and the text column starts at 404, so a wider picture would run
        // into the words.
        var art = Art(w, card, At(new Vector2(0, 0.5f), new Vector2(48, 18), new Vector2(320, 320), new Vector2(0, 0.5f)), c);
        Label(w, "AdProduct", card, At(zero, new Vector2(404, 96), new Vector2(420, 72), zero), c.Product, 50, s.Text, TextAlign.Left, true);
        Label(w, "AdTagline", card, At(zero, new Vector2(404, 176), new Vector2(420, 104), zero), c.Tagline, 30, s.Text, TextAlign.Left, true);
        var cta = Button(w, AdOverlays.CallToActionName, card, At(zero, new Vector2(404, 318), new Vector2(300, 72), zero), c.CallToAction, 32, s.Action, Color.White, 36);
        // The corner is attached to the root, not the card, so the close button stands in the
        // window's corner.
        return Corner(w, root, s, art, cta);
    }

    /// <summary>The video screen: the house ad moving on its own colour, a status line, a close button and a progress bar.</summary>
    public static CoverView Video(World w, AdCreative c, AdStyle s, bool testAd, Texture glowTexture)
    {
        var root = CoverRoot(w, Color.FromBytes(6, 10, 20));
        var stage = Box(w, "AdStage", root, new UiRect().Fill(), c.Background);
        var centre = new Vector2(0.5f, 0.5f);
        // Shares the picture's centre and offset; at 520 against 340 it reaches 90 pixels beyond
        // the picture on each side.
        var glow = w.Create("AdGlow", stage);
        glow.Add(At(centre, new Vector2(0, -60), new Vector2(520, 520), centre));
        // The white glow takes the accent colour, with its opacity scaled to 45 percent.
        glow.Add(new UiImage { Color = c.Accent * new Color(1, 1, 1, 0.45f), Texture = glowTexture, BlocksPointer = false });
        var art = Art(w, stage, At(centre, new Vector2(0, -60), new Vector2(340, 340), centre), c);
        var name = Label(w, "AdProduct", stage, At(centre, new Vector2(0, 168), new Vector2(900, 72), centre), c.Product, 58, s.Text, TextAlign.Center, true);
        // A tagline may hold line breaks. The interstitial gives it 104 pixels of height, but this
        // label has 48, so the breaks become spaces.
        var tag = Label(w, "AdTagline", stage, At(centre, new Vector2(0, 226), new Vector2(1000, 48), centre), c.Tagline.Replace('\n', ' '), 32, s.Text, TextAlign.Center, true);
        var cta = Button(w, AdOverlays.CallToActionName, stage, At(new Vector2(0.5f, 1), new Vector2(0, -54), new Vector2(300, 64), new Vector2(0.5f, 1)),
            c.CallToAction, 30, s.Action, Color.White, 32);

        var zero = Vector2.Zero;
        // The pill is wider for a test ad, leaving 354 pixels for the status text instead of 244.
        // The text begins empty and is filled in while the ad runs.
        var status = Box(w, "AdStatus", root, At(zero, new Vector2(24, 24), new Vector2(testAd ? 440 : 330, 56), zero), s.Panel, 28);
        Badge(w, status, At(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(54, 36), new Vector2(0, 0.5f)), s);
        var statusText = Label(w, "AdStatusText", status, new UiRect { AnchorMin = zero, AnchorMax = Vector2.One, OffsetMin = new(74, 0), OffsetMax = new(-12, 0) },
            "", 28, s.Text, TextAlign.Left);

        var track = Box(w, "AdProgressTrack", root, new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), OffsetMin = new(24, -24), OffsetMax = new(-24, -12) }, s.Track, 6);
        var fillObj = w.Create("AdProgress", track);
        fillObj.Add(new UiRect().Fill());
        var fill = fillObj.Add(new UiFillImage { Color = s.Badge, FillAmount = 0, BlocksPointer = false, CornerRadius = 6 });

        var view = Corner(w, root, s, art, cta.Object.Get<UiButton>()!);
        // Copies the common view and adds the parts that a video has and an interstitial lacks.
        return view with { Glow = glow.Get<UiRect>(), Name = name, Tagline = tag, Status = statusText, Progress = fill, TestAd = testAd };
    }

    /// <summary>A soft round glow, white at the centre fading out to the rim; tinted by its image colour.</summary>
    public static Texture GlowTexture() => Texture.Generate("Ad glow", 128, 128, (u, v) =>
    {
        // Distance from the centre, scaled to be 0 there, 1 at the middle of each side and about
        // 1.41 in the corners.
        float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2;
        // The clamp keeps the corners, which lie beyond distance 1, fully transparent rather than
        // negative.
        float a = Math.Clamp(1 - d, 0, 1);
        // A smoothstep curve: 0.5 stays 0.5 but 0.25 drops to about 0.16, and it flattens at both
        // ends, so the glow has no hard rim.
        return new Color(1, 1, 1, a * a * (3 - 2 * a));
    });

    /// <summary>The top-right corner: a countdown pill and the close button that takes its place.</summary>
    private static CoverView Corner(World w, SceneObject root, AdStyle s, SceneObject art, UiButton cta)
    {
        var topRight = new Vector2(1, 0);
        var countdown = Box(w, "AdCountdown", root, At(topRight, new Vector2(-24, 24), new Vector2(220, 56), topRight), s.Panel, 28);
        var countdownText = Label(w, "AdCountdownText", countdown, new UiRect().Fill(), "", 28, s.Text);
        var close = Button(w, AdOverlays.CloseButtonName, root, At(topRight, new Vector2(-24, 24), new Vector2(220, 56), topRight), "× Close", 30, s.Panel, s.Text, 28);
        // Both pills occupy the same place, so the button starts hidden. Whoever runs the cover
        // must hide the countdown when it activates this.
        close.Object.SetActive(false);
        return new CoverView(root, art.Get<UiRect>()!, cta, countdown, countdownText, close);
    }
}

/// <summary>The parts of a shown cover that change while it is up.</summary>
internal sealed record CoverView(SceneObject Root, UiRect Art, UiButton CallToAction, SceneObject Countdown, UiText CountdownText, UiButton Close)
{
    /// <summary>
    /// Video fills this and the parts below; on an interstitial they stay null, so code that
    /// updates a cover must check them.
    /// </summary>
    public UiRect? Glow { get; init; }
    public UiText? Name { get; init; }
    public UiText? Tagline { get; init; }
    public UiText? Status { get; init; }
    public UiFillImage? Progress { get; init; }
    public bool TestAd { get; init; }
}
