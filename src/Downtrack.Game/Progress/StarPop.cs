using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// Makes a UI element arrive with a little bounce each time it is shown: it grows in from nothing past its size
/// and settles, fading in, over <see cref="Duration"/> seconds of game time. A revealed star uses it.
/// </summary>
public sealed class StarPop : Component
{
    public float Duration = 0.35f;
    /// <summary>How far past its size it swells before settling (0.25: a quarter).</summary>
    public float Overshoot = 0.25f;

    private UiRect? _rect;
    private UiImage? _image;
    private System.Numerics.Vector2 _min, _max;
    private float _alpha = 1f;
    private float _t;

    protected override void OnCreated()
    {
        _rect = Get<UiRect>();
        _image = Get<UiImage>();
        if (_rect is not null) { _min = _rect.OffsetMin; _max = _rect.OffsetMax; }
        if (_image is not null) _alpha = _image.Color.A;
    }

    protected override void OnEnabled()
    {
        _t = 0;
        Apply(0);
    }

    protected override void OnFrame()
    {
        if (_t >= Duration) return;
        _t = MathF.Min(Duration, _t + Time.DeltaTime);
        Apply(Duration > 0 ? _t / Duration : 1);
    }

    /// <summary>Size and opacity at a point of the pop, 0 to 1.</summary>
    public static (float Scale, float Alpha) At(float p, float overshoot)
    {
        p = Math.Clamp(p, 0, 1);
        // Rises to 1 + overshoot at two thirds of the way, then settles on 1.
        float scale = p < 2f / 3f
            ? (1 + overshoot) * Ease(p * 1.5f)
            : 1 + overshoot * (1 - Ease((p - 2f / 3f) * 3f));
        return (scale, MathF.Min(1, p * 3));
    }

    private static float Ease(float x) => 1 - (1 - x) * (1 - x);

    private void Apply(float p)
    {
        var (scale, alpha) = At(p, Overshoot);
        if (_rect is not null)
        {
            var centre = (_min + _max) / 2;
            var half = (_max - _min) / 2 * scale;
            _rect.OffsetMin = centre - half;
            _rect.OffsetMax = centre + half;
        }
        if (_image is not null) _image.Color = _image.Color.WithAlpha(_alpha * alpha);
    }
}
