using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// The player's visible rider: rides 1.1 above the body every frame, turns with touch 0's drags three times as
/// strongly as the body, and carries the player's crown, hidden, as its last child.
/// </summary>
public sealed class PlayerCharacter : Component
{
    public const float RideHeight = 1.1f;
    public const float TurnGain = 15000f;
    /// <summary>Facing down the track; one degree off zero, as the rider model was built.</summary>
    public const float FacingYaw = 1f;

    private Player? player;
    private UIMANAGAER? ui;

    /// <summary>The rider's own copy of the player's crown (hidden until the player leads at the finish), or null.</summary>
    public SceneObject? Crown { get; private set; }

    protected override void OnCreated()
    {
        player = FindByType<Player>();
        ui = FindByType<UIMANAGAER>();
        if (ui?.playercrown is not { } crown) return;
        var at = new Vector3(Transform.Position.X, crown.Position.Y, Transform.Position.Z);
        var copy = Instantiate(crown, at, crown.Rotation);
        copy.Transform.SetParent(Transform, keepWorldPose: true);
        copy.SetActive(false);
        Crown = copy;
    }

    protected override void OnFirstFrame() => setrotation();

    protected override void OnFrame()
    {
        if (player is { IsDestroyed: false })
            Transform.Position = player.Transform.Position + new Vector3(0, RideHeight, 0);
        if (DragTurn.TryGetDrag(Input, out var dx))
            Transform.RotateAroundWorld(Vector3.UnitY, DragTurn.Degrees(Time.DeltaTime, dx, TurnGain));
    }

    /// <summary>One spin step: ten degrees more yaw, upright.</summary>
    public void Rotateme()
    {
        float yaw = Transform.LocalEulerAngles.Y;
        Transform.LocalEulerAngles = new Vector3(0f, yaw + 10f, 0f);
    }

    /// <summary>Turns back to face down the track over half a second, keeping the current pitch.</summary>
    public void setrotation()
    {
        float pitch = Transform.EulerAngles.X;
        Context.Rotations.RotateTo(Transform, new Vector3(pitch, FacingYaw, 0f), 0.5f);
    }
}
