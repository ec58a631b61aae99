namespace Downtrack.Engine;

/// <summary>
/// Lays out every UI rectangle against the window and drives the buttons from the input snapshot, once a
/// frame after the late-frame hooks. Elements are painted and hit by sort layer (<see cref="UiRect.SortLayer"/>),
/// then in scene order: higher layers and later objects lie over the rest, and a click goes to the topmost button
/// or blocking image under the pointer. So UI that survives a scene load (a banner, an overlay) stays over the
/// next scene's UI when its layer is higher. It also finds buttons by name for scripted clicks.
/// </summary>
public sealed class UiSystem : IFrameSystem, IButtonLocator
{
    private readonly EngineContext _context;
    private readonly List<UiRect> _rects = new();
    private readonly List<UiButton> _buttons = new();
    private long _stamp;
    private UiButton? _pressed;
    private readonly UiDragTracker _drags = new();
    private readonly Func<System.Numerics.Vector2, Component?> _dragTargetAt;

    public UiSystem(EngineContext context)
    {
        _context = context;
        _dragTargetAt = DragTargetAt;
        _hitTest = HitTest;
        _click = Click;
    }

    private readonly Func<System.Numerics.Vector2, UiButton?> _hitTest;
    private readonly Action<UiButton> _click;

    /// <summary>The keyboard and gamepad focus over the buttons.</summary>
    public UiFocus Focus { get; } = new();

    /// <summary>A cover over the game (a full-window ad) is UI too, and takes its clicks while the game waits.</summary>
    public bool RunsWhileSuspended => true;

    /// <summary>The active rectangles in paint order (layer, then scene order), as of the last update.</summary>
    public IReadOnlyList<UiRect> PaintOrder => _rects;

    public float Scale { get; private set; } = 1f;

    public void Update(EngineContext context)
    {
        Layout();
        UpdateButtons(context.Input);
        _drags.Update(context.Input, _dragTargetAt, context.Log);
    }

    /// <summary>
    /// Lays out every active rectangle for the current window size. The painter calls it again just before
    /// painting, so a scene loaded at the end of a frame shows its UI in that frame's picture.
    /// </summary>
    public void Layout()
    {
        var input = _context.Input;
        var screen = new ScreenRect(0, 0, input.ScreenWidth, input.ScreenHeight);
        Scale = UiLayout.ScaleFor(input.ScreenWidth, input.ScreenHeight);
        _stamp++;
        _rects.Clear();
        _context.World.FindAllByType(_rects);
        for (int i = 0; i < _rects.Count; i++) Resolve(_rects[i], screen);
        SortByLayer(_rects);
    }

    /// <summary>
    /// A stable insertion sort by layer: the list comes in scene order and nearly always holds one layer, so this
    /// is one pass, and it allocates nothing.
    /// </summary>
    private static void SortByLayer(List<UiRect> rects)
    {
        for (int i = 1; i < rects.Count; i++)
        {
            var r = rects[i];
            int j = i - 1;
            if (rects[j].Layer <= r.Layer) continue;
            while (j >= 0 && rects[j].Layer > r.Layer)
            {
                rects[j + 1] = rects[j];
                j--;
            }
            rects[j + 1] = r;
        }
    }

    private ScreenRect Resolve(UiRect r, ScreenRect screen)
    {
        if (r.LayoutStamp == _stamp) return r.ScreenRect;
        var parent = r.ParentRect;
        var outer = parent is null ? screen : Resolve(parent, screen);
        r.Layer = r.SortLayer ?? parent?.Layer ?? 0;
        r.ScreenRect = r.Compute(outer, Scale);
        r.LayoutStamp = _stamp;
        return r.ScreenRect;
    }

    private void UpdateButtons(InputSnapshot input)
    {
        // A pointer made by keys or a gamepad drives the race; it presses no button.
        var over = input.PointerSynthetic ? null : HitTest(input.PointerPosition);

        if (input.PointerWentDown) _pressed = over;
        UiButton? clicked = null;
        if (input.PointerWentUp)
        {
            if (_pressed is not null && _pressed == over && IsLiveButton(_pressed)) clicked = _pressed;
            _pressed = null;
        }
        if (_pressed is not null && !IsLiveButton(_pressed)) _pressed = null;

        _buttons.Clear();
        _context.World.FindAllByType(_buttons);
        foreach (var b in _buttons)
        {
            if (!b.Interactable) b.State = ButtonState.Disabled;
            else if (b == _pressed) b.State = b == over ? ButtonState.Pressed : ButtonState.Hovered;
            else if (b == over && _pressed is null) b.State = ButtonState.Hovered;
            else b.State = ButtonState.Normal;
        }

        if (clicked is not null) Click(clicked);
        Focus.Update(input, _buttons, _hitTest, _click);
    }

    private static bool IsLiveButton(UiButton b) => b.IsActiveAndEnabled && b.Interactable;

    /// <summary>The button that a press at this point would reach, or null (nothing there, or a blocking image).</summary>
    public UiButton? HitTest(System.Numerics.Vector2 point)
    {
        for (int i = _rects.Count - 1; i >= 0; i--)
        {
            var r = _rects[i];
            if (!r.IsActiveAndEnabled || !r.ScreenRect.Contains(point)) continue;
            var button = r.Object.Get<UiButton>();
            if (button is not null && button.Enabled)
                return button.Interactable ? button : null;
            var image = r.Object.Get<UiImage>();
            if (image is not null && image.Enabled && image.BlocksPointer) return null;
        }
        return null;
    }

    /// <summary>
    /// The drag handler on the topmost element under the point, or null when a button or a blocking image lies
    /// over it first.
    /// </summary>
    public Component? DragTargetAt(System.Numerics.Vector2 point)
    {
        for (int i = _rects.Count - 1; i >= 0; i--)
        {
            var r = _rects[i];
            if (!r.IsActiveAndEnabled || !r.ScreenRect.Contains(point)) continue;
            var handler = r.Object.Get<IUiDragHandler>();
            if (handler is Component c && c.IsActiveAndEnabled) return c;
            var button = r.Object.Get<UiButton>();
            if (button is not null && button.Enabled) return null;
            var image = r.Object.Get<UiImage>();
            if (image is not null && image.Enabled && image.BlocksPointer) return null;
        }
        return null;
    }

    private void Click(UiButton b)
    {
        b.Clicks++;
        var handler = b.OnClick;
        if (handler is null) return;
        try { handler(b.Object.Name); }
        catch (Exception e) { _context.Log.Error($"Button '{b.Object.Name}' click handler failed: {e}"); }
    }

    /// <summary>The centre of the first active, enabled button with this name, laid out for the current window.</summary>
    public System.Numerics.Vector2? FindButtonCentre(string buttonName)
    {
        _buttons.Clear();
        _context.World.FindAllByType(_buttons);
        foreach (var b in _buttons)
        {
            if (b.Object.Name != buttonName || !b.Enabled) continue;
            var rect = b.Object.Get<UiRect>();
            if (rect is null) continue;
            var input = _context.Input;
            Scale = UiLayout.ScaleFor(input.ScreenWidth, input.ScreenHeight);
            _stamp++;
            return Resolve(rect, new ScreenRect(0, 0, input.ScreenWidth, input.ScreenHeight)).Center;
        }
        return null;
    }
}
