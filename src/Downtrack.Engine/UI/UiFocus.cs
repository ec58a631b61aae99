using System.Numerics;

namespace Downtrack.Engine;

/// <summary>
/// Keyboard and gamepad reach of the buttons: the arrow keys move a focus to the nearest navigable button in
/// their direction and Enter presses it. Only a button that a press on its centre would reach can take the focus,
/// so buttons under a panel or an overlay are out of reach while it shows. The first arrow or Enter with
/// nothing focused focuses the first reachable button in scene order. A <see cref="UiFocusRow"/> keeps Up and
/// Down away from its buttons.
/// </summary>
public sealed class UiFocus
{
    private UiButton? _focused;

    /// <summary>The focused button, or null.</summary>
    public UiButton? Focused => _focused;

    internal void Update(InputSnapshot input, List<UiButton> buttons, Func<Vector2, UiButton?> hitTest, Action<UiButton> click)
    {
        if (_focused is not null && !Reachable(_focused, hitTest)) _focused = null;
        var down = input.KeysWentDown;
        var dir = Vector2.Zero;
        if ((down & Key.Up) != 0) dir = new Vector2(0, -1);
        else if ((down & Key.Down) != 0) dir = new Vector2(0, 1);
        else if ((down & Key.Left) != 0) dir = new Vector2(-1, 0);
        else if ((down & Key.Right) != 0) dir = new Vector2(1, 0);
        bool enter = (down & Key.Enter) != 0;
        if (dir == Vector2.Zero && !enter) return;

        // Up and Down stay out of a row that asks for Left and Right only (UiFocusRow).
        bool vertical = dir.Y != 0;
        if (_focused is null)
        {
            var first = First(buttons, hitTest);
            if (!(vertical && UiFocusRow.Holds(first))) _focused = first;
            return;
        }
        if (dir != Vector2.Zero)
        {
            if (vertical && UiFocusRow.Holds(_focused)) return;
            var next = Nearest(_focused, dir, buttons, hitTest);
            if (next is not null && !(vertical && UiFocusRow.Holds(next))) _focused = next;
            return;
        }
        click(_focused);
    }

    /// <summary>Puts the focus on a button (null clears it).</summary>
    public void Focus(UiButton? button) => _focused = button;

    private static bool Reachable(UiButton b, Func<Vector2, UiButton?> hitTest)
    {
        if (!b.Navigable || !b.Interactable || !b.IsActiveAndEnabled) return false;
        var rect = b.Object.Get<UiRect>();
        return rect is not null && rect.IsActiveAndEnabled && ReferenceEquals(hitTest(rect.ScreenRect.Center), b);
    }

    private static UiButton? First(List<UiButton> buttons, Func<Vector2, UiButton?> hitTest)
    {
        for (int i = 0; i < buttons.Count; i++)
            if (Reachable(buttons[i], hitTest)) return buttons[i];
        return null;
    }

    private static UiButton? Nearest(UiButton from, Vector2 dir, List<UiButton> buttons, Func<Vector2, UiButton?> hitTest)
    {
        var origin = from.Object.Get<UiRect>()!.ScreenRect.Center;
        UiButton? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (ReferenceEquals(b, from) || !Reachable(b, hitTest)) continue;
            var v = b.Object.Get<UiRect>()!.ScreenRect.Center - origin;
            float along = Vector2.Dot(v, dir);
            if (along < 1f) continue;
            float across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }
}
