namespace Downtrack.Engine;

/// <summary>A coloured (optionally textured) rectangle filling its object's <see cref="UiRect"/>.</summary>
public class UiImage : Component
{
    public Color Color = Color.White;
    public Texture? Texture;
    /// <summary>Whether the image stops clicks from reaching buttons drawn under it.</summary>
    public bool BlocksPointer = true;
    /// <summary>Corner rounding in reference pixels (0: square).</summary>
    public float CornerRadius;
}

public enum FillDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>An image drawn only up to a fraction of its rectangle: a loading bar, a progress bar.</summary>
public sealed class UiFillImage : UiImage
{
    private float _fill = 1f;

    /// <summary>0 (empty) to 1 (full); values outside are clamped, NaN reads as 0.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public FillDirection Direction = FillDirection.LeftToRight;

    /// <summary>The filled part of a rectangle.</summary>
    public ScreenRect FilledPart(ScreenRect r) => Direction switch
    {
        FillDirection.RightToLeft => new ScreenRect(r.X + r.Width * (1 - _fill), r.Y, r.Width * _fill, r.Height),
        FillDirection.BottomToTop => new ScreenRect(r.X, r.Y + r.Height * (1 - _fill), r.Width, r.Height * _fill),
        FillDirection.TopToBottom => new ScreenRect(r.X, r.Y, r.Width, r.Height * _fill),
        _ => new ScreenRect(r.X, r.Y, r.Width * _fill, r.Height),
    };
}

public enum TextAlign { Left, Center, Right }

/// <summary>A line (or lines, split at '\n') of text in its object's rectangle, vertically centred.</summary>
public sealed class UiText : Component
{
    private string _text = "";
    private int _number;
    private bool _numberPending;
    /// <summary>Whether the text is the decimal text of <see cref="_number"/> (made or still to make).</summary>
    private bool _isNumber;
    private string _suffix = "";

    /// <summary>The text shown; a number set by <see cref="SetNumber"/> becomes its decimal text when first read.</summary>
    public string Text
    {
        get
        {
            if (_numberPending)
            {
                _text = _number.ToString(System.Globalization.CultureInfo.InvariantCulture) + _suffix;
                _numberPending = false;
            }
            return _text;
        }
        set
        {
            _text = value ?? "";
            _numberPending = false;
            _isNumber = false;
        }
    }

    /// <summary>
    /// Shows an integer as its decimal text ("-300", "1250"). The string is made only when something reads
    /// <see cref="Text"/> (the painter, a report), so a counter that changes during play allocates nothing
    /// where nobody draws it, and at most once per change where it is drawn.
    /// </summary>
    public void SetNumber(int value) => SetNumber(value, "");

    /// <summary>Shows an integer followed by fixed text ("3 TH"), made only when read and only after a change.</summary>
    public void SetNumber(int value, string suffix)
    {
        suffix ??= "";
        if (_isNumber && _number == value && ReferenceEquals(_suffix, suffix)) return;
        _number = value;
        _suffix = suffix;
        _numberPending = true;
        _isNumber = true;
    }

    /// <summary>Letter height in reference pixels.</summary>
    public float FontSize = 32f;
    public Color Color = Color.White;
    public TextAlign Alignment = TextAlign.Center;
    /// <summary>A thin dark outline so the text reads over the 3D scene.</summary>
    public bool Shadow = true;
}

public enum ButtonState { Normal, Hovered, Pressed, Disabled }

/// <summary>
/// A clickable element: a press that goes down and comes up over it calls <see cref="OnClick"/> with the
/// button object's name. Its image (the <see cref="UiImage"/> on the same object) is tinted by the state.
/// </summary>
public sealed class UiButton : Component
{
    public Action<string>? OnClick;
    public bool Interactable = true;
    /// <summary>Whether the arrow keys and a gamepad's d-pad may move the focus onto it.</summary>
    public bool Navigable = true;
    public Color NormalTint = Color.White;
    public Color HoverTint = new(0.88f, 0.88f, 0.88f);
    public Color PressedTint = new(0.7f, 0.7f, 0.7f);
    public Color DisabledTint = new(0.6f, 0.6f, 0.6f, 0.6f);

    public ButtonState State { get; internal set; }

    /// <summary>How many clicks it has had.</summary>
    public int Clicks { get; internal set; }

    public Color CurrentTint => State switch
    {
        ButtonState.Hovered => HoverTint,
        ButtonState.Pressed => PressedTint,
        ButtonState.Disabled => DisabledTint,
        _ => NormalTint,
    };
}

/// <summary>
/// Marks a row of buttons (this object's descendants) whose focus moves with Left and Right only: Up and Down
/// neither move the focus within, into or out of the row, nor focus one of its buttons, so a panel can give those
/// keys another use while its row is shown.
/// </summary>
public sealed class UiFocusRow : Component
{
    /// <summary>Whether <paramref name="button"/> lies in an enabled row.</summary>
    internal static bool Holds(UiButton? button)
    {
        for (var t = button?.Transform; t is not null; t = t.Parent)
            if (t.Object.Get<UiFocusRow>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }
}
