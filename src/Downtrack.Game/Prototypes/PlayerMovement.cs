using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// A character-controller runner: runs along its own heading at <see cref="speed"/> times <see cref="dire"/>,
/// stays at height 0, and turns towards the on-screen stick's direction.
/// </summary>
public sealed class PlayerMovement : Component
{
    public float speed = 6f;
    public int dire;
    private Vector3 moveDirection;
    private CharacterMover? controller;
    private Transform? self;

    protected override void OnFirstFrame()
    {
        controller = Get<CharacterMover>();
        self = Transform;
    }

    protected override void OnFrame()
    {
        if (self is null) return;
        float dt = Time.DeltaTime;
        moveDirection = self.TransformDirection(new Vector3(0, 0, dire)) * speed;
        controller?.Move(moveDirection * dt);
        var p = self.Position;
        if (p.Y != 0) self.Position = new Vector3(p.X, 0, p.Z);
        var look = Euler.LookRotation(TouchRotateSingle.eulerRotation);
        self.LocalRotation = Quaternion.Lerp(self.LocalRotation, look, Math.Clamp(dt * 10f, 0f, 1f));
    }
}
