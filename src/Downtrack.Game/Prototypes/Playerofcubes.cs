using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// A drag-steered body: while the pointer is held it runs along its heading at 10 units/s and turns towards
/// the direction the pointer moves (screen right is +x, screen up is +z).
/// </summary>
public sealed class Playerofcubes : Component
{
    public const float Speed = 10f;

    public RigidBody? rb;
    public bool StopPlayerMOvement;
    private Vector3 lastMousePos;
    private bool heldLastStep;

    protected override void OnFirstFrame() => StopPlayerMOvement = false;

    protected override void OnFixedStep()
    {
        if (StopPlayerMOvement || rb is null) return;
        var pointer = PointerUp();
        // "Went down in this step": held now, not at the previous step. A frame's down edge alone would be
        // missed by a frame that runs no fixed step.
        bool held = Input.PointerHeld;
        bool wentDown = held && !heldLastStep;
        heldLastStep = held;
        if (wentDown) lastMousePos = pointer;
        if (!held) return;
        var d = lastMousePos - pointer;
        lastMousePos = pointer;
        rb.Velocity = Transform.Forward * Speed;
        var ground = new Vector3(d.X, 0, d.Y);
        if (ground != Vector3.Zero)
        {
            var look = Euler.LookRotation(-ground);
            rb.Rotation = Quaternion.Slerp(rb.Rotation, look, Math.Clamp(Time.DeltaTime * 10f, 0f, 1f));
        }
    }

    /// <summary>The pointer in pixels with y growing upwards, so "up the screen" is +z.</summary>
    private Vector3 PointerUp()
    {
        var p = Input.PointerPosition;
        return new Vector3(p.X, Input.ScreenHeight - p.Y, 0);
    }
}
