using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// Bends the drawn world round the player: every 10 s of game time it draws a new bend (left, right, down, up or
/// keep) and, while the pointer is held, eases the world-bend controller on its own object towards it. Only the
/// picture bends; physics and the racers keep running straight along z.
/// </summary>
public sealed class Curvecontroller : Component
{
    public const float Interval = 10f;
    public const float SideBend = 20f, SideBias = 100f;
    public const float RiseBend = 9f, RiseBias = 100f;

    private WorldBend? CC;
    private bool left;
    private float lerp;
    private float X_Bend, X_Bias, Y_Bend, Y_Bias;
    private float duration = 200f;
    private float temp1, temp2, temp3, temp4;

    /// <summary>The latest draw (0..8), or -1 before the first; for the report and tests.</summary>
    public int LastDraw { get; private set; } = -1;
    public float Progress => lerp;

    protected override void OnFirstFrame()
    {
        CC = Get<WorldBend>();
        if (CC is null) Log.Error("Curvecontroller: no world-bend controller on its object; the world stays straight.");
        var player = FindByType<Player>();
        if (CC is not null && player is not null) CC.Pivot = player.Transform;
        ScheduleRepeating(nameof(ChangeCurve), 0f, Interval);
    }

    protected override void OnFrame()
    {
        if (Input.PointerHeld) lefturn();
    }

    private void ChangeCurve()
    {
        int r = Context.Random.Range(0, 9);
        LastDraw = r;
        left = true;
        if (CC is null || r == 8) return;   // 8 keeps the target and lets the easing run on
        float bx = CC.BendX, sx = CC.BiasX, by = CC.BendY, sy = CC.BiasY;
        switch (r)
        {
            case 0: Start(0, 0, by, sy); Target(0, 0, SideBend, SideBias); break;
            case 1: Start(bx, sx, by, sy); Target(0, 0, SideBend, SideBias); break;
            case 2: Start(0, 0, by, sy); Target(0, 0, -SideBend, SideBias); break;
            case 3: Start(bx, sx, by, sy); Target(0, 0, -SideBend, SideBias); break;
            case 4: Start(bx, sx, 0, 0); Target(-RiseBend, RiseBias, 0, 0); break;
            case 5: Start(bx, sx, by, sy); Target(-RiseBend, RiseBias, 0, 0); break;
            case 6: Start(bx, sx, 0, 0); Target(RiseBend, RiseBias, 0, 0); break;
            default: Start(bx, sx, by, sy); Target(RiseBend, RiseBias, 0, 0); break;
        }
        lerp = 0;
    }

    private void Start(float bendX, float biasX, float bendY, float biasY) => (temp1, temp2, temp3, temp4) = (bendX, biasX, bendY, biasY);

    private void Target(float bendX, float biasX, float bendY, float biasY) => (X_Bend, X_Bias, Y_Bend, Y_Bias) = (bendX, biasX, bendY, biasY);

    /// <summary>One easing step: a frame's share of <see cref="duration"/> further from the start values to the target.</summary>
    private void lefturn()
    {
        lerp += Time.DeltaTime / duration;
        if (!left || CC is null) return;
        float t = Math.Clamp(lerp, 0f, 1f);
        CC.BendX = Lerp(temp1, X_Bend, t);
        CC.BiasX = Lerp(temp2, X_Bias, t);
        CC.BendY = Lerp(temp3, Y_Bend, t);
        CC.BiasY = Lerp(temp4, Y_Bias, t);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
