using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>Lets a UI element breathe: its size swings gently about its own size, in game time (a celebration's glow).</summary>
public sealed class GlowPulse : Component
{
    /// <summary>Swings per second.</summary>
    public float Rate = 0.8f;
    /// <summary>How far the size swings either way (0.08: eight per cent).</summary>
    public float Depth = 0.08f;

    private UiRect? _rect;
    private System.Numerics.Vector2 _min, _max;
    private float _t;

    protected override void OnCreated()
    {
        _rect = Get<UiRect>();
        if (_rect is not null) { _min = _rect.OffsetMin; _max = _rect.OffsetMax; }
    }

    protected override void OnFrame()
    {
        if (_rect is null) return;
        _t += Time.DeltaTime;
        float scale = 1 + Depth * MathF.Sin(_t * Rate * 2 * MathF.PI);
        var centre = (_min + _max) / 2;
        var half = (_max - _min) / 2 * scale;
        _rect.OffsetMin = centre - half;
        _rect.OffsetMax = centre + half;
    }
}
