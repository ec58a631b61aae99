using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// An on-screen stick: a drag that begins on its UI element sets <see cref="eulerRotation"/>, a ground-plane
/// direction of length at most 1 (screen right is +x, screen up is +z), full length at
/// <see cref="maxDistanceInInch"/> of travel. The last value stays when the drag ends.
/// </summary>
public sealed class TouchRotateSingle : Component, IUiDragHandler
{
    public float maxDistanceInInch = 0.3f;
    private float dpi = 96f;
    private Vector2 initialPosition;
    public static Vector3 eulerRotation;

    public float Dpi => dpi;

    protected override void OnFirstFrame()
    {
        dpi = Input.ScreenDpi;
        if (dpi == 0 || float.IsNaN(dpi)) dpi = 96f;
    }

    public void OnBeginDrag(Vector2 pointer) => initialPosition = pointer;

    public void OnDrag(Vector2 pointer)
    {
        // Window pixels grow downwards; the stick's "up" is the screen's up.
        var pixels = pointer - initialPosition;
        var d = new Vector2(pixels.X, -pixels.Y) / dpi;
        float length = d.Length();
        var s = length > 0 ? d / length * MathF.Min(length, maxDistanceInInch) : Vector2.Zero;
        eulerRotation = new Vector3(s.X / maxDistanceInInch, 0, s.Y / maxDistanceInInch);
    }

    public void OnEndDrag(Vector2 pointer) { }
}
