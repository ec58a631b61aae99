using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// The horizontal drag of touch 0 as a turn about the world vertical. Every steering component uses the same
/// formula with its own gain, evaluated in 32-bit floats in a fixed order so bodies and characters agree.
/// </summary>
public static class DragTurn
{
    /// <summary>Degrees to turn for a drag of <paramref name="dx"/> pixels over a step of <paramref name="dt"/> seconds.</summary>
    public static float Degrees(float dt, float dx, float gain) => dt * (dx * gain / 18f * 0.017453292f);

    /// <summary>Touch 0's horizontal movement, when there is a touch and it moved this frame.</summary>
    public static bool TryGetDrag(InputSnapshot input, out float dx)
    {
        if (input.TouchCount > 0 && input.Touch0Phase == TouchPhase.Moved)
        {
            dx = input.Touch0Delta.X;
            return true;
        }
        dx = 0;
        return false;
    }
}
