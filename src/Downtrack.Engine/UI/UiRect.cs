using System.Numerics;

namespace Downtrack.Engine;

/// <summary>A rectangle on the screen in window pixels, origin at the top left, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
}

/// <summary>
/// Where a UI element sits. Anchors are fractions of the parent rectangle (the nearest ancestor with a
/// <see cref="UiRect"/>, else the window), (0, 0) its top left and (1, 1) its bottom right; offsets are in
/// reference pixels (a 1280×720 screen) from the anchor corners to the element's top-left and bottom-right
/// edges. Reference pixels scale with the window by <see cref="UiLayout.ScaleFor"/>. The engine recomputes
/// <see cref="ScreenRect"/> every frame.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 OffsetMin;
    public Vector2 OffsetMax;
    /// <summary>The point of the element that <see cref="Place"/> puts at the anchored position.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>
    /// Draw and click order across the whole UI: a higher layer draws over and takes clicks before a lower one,
    /// whatever the scene order. Unset, an element takes its parent rect's layer (0 at the top), so setting it on a
    /// root moves the whole tree. Within a layer, later objects lie over earlier ones.
    /// </summary>
    public int? SortLayer;

    public ScreenRect ScreenRect { get; internal set; }
    /// <summary>The layer the element is drawn and hit in, as of the last layout.</summary>
    public int Layer { get; internal set; }
    internal long LayoutStamp = -1;

    /// <summary>A fixed-size element: its pivot at <paramref name="position"/> reference pixels from an anchor point.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        if (pivot is { } p) Pivot = p;
        AnchorMin = AnchorMax = anchor;
        OffsetMin = position - size * Pivot;
        OffsetMax = position + size * (Vector2.One - Pivot);
        return this;
    }

    /// <summary>Stretched between two anchor points, inset by a margin in reference pixels.</summary>
    public UiRect Stretch(Vector2 anchorMin, Vector2 anchorMax, float margin = 0)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        OffsetMin = new Vector2(margin);
        OffsetMax = new Vector2(-margin);
        return this;
    }

    /// <summary>Fills the whole parent.</summary>
    public UiRect Fill() => Stretch(Vector2.Zero, Vector2.One);

    /// <summary>This element's rectangle inside a parent rectangle, at a reference-to-window scale.</summary>
    public ScreenRect Compute(ScreenRect parent, float scale)
    {
        float x0 = parent.X + parent.Width * AnchorMin.X + OffsetMin.X * scale;
        float y0 = parent.Y + parent.Height * AnchorMin.Y + OffsetMin.Y * scale;
        float x1 = parent.X + parent.Width * AnchorMax.X + OffsetMax.X * scale;
        float y1 = parent.Y + parent.Height * AnchorMax.Y + OffsetMax.Y * scale;
        return new ScreenRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The nearest ancestor's rect, or null under the window.</summary>
    public UiRect? ParentRect
    {
        get
        {
            for (var p = Transform.Parent; p is not null; p = p.Parent)
            {
                var r = p.Object.Get<UiRect>();
                if (r is not null) return r;
            }
            return null;
        }
    }
}

/// <summary>The reference resolution and how it scales to a window.</summary>
public static class UiLayout
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>Reference pixels to window pixels: the whole reference screen fits the window.</summary>
    public static float ScaleFor(int width, int height) =>
        MathF.Max(1e-3f, MathF.Min(width / ReferenceWidth, height / ReferenceHeight));
}
