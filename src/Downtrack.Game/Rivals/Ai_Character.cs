using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// A rival's visible rider: rides 1.1 above its body every frame and carries the rival crown, hidden, as its
/// last child. Its rotation is the controller's.
/// </summary>
public sealed class Ai_Character : Component
{
    public const float RideHeight = 1.1f;

    /// <summary>The rival body this rider follows.</summary>
    public Transform? AiPlayer;
    private UIMANAGAER? ui;
    private bool wasEnabled;

    /// <summary>The rider's own copy of the rival crown (hidden until this rival leads at the finish), or null.</summary>
    public SceneObject? Crown { get; private set; }

    protected override void OnEnabled()
    {
        if (wasEnabled) return;
        wasEnabled = true;
        ui = FindByType<UIMANAGAER>();
        if (ui?.aicrown is not { } crown) return;
        var at = new Vector3(Transform.Position.X, crown.Position.Y, Transform.Position.Z);
        var copy = Instantiate(crown, at, crown.Rotation);
        copy.Transform.SetParent(Transform, keepWorldPose: true);
        copy.SetActive(false);
        Crown = copy;
    }

    protected override void OnFrame()
    {
        if (AiPlayer is { Object.IsDestroyed: false } body)
            Transform.Position = body.Position + new Vector3(0, RideHeight, 0);
    }
}
