using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>Turns the loading picture by −10° about its own z every frame (per frame, not per second).</summary>
public sealed class LoadingRotation : Component
{
    public SceneObject? LoadinBg;

    protected override void OnFrame() => LoadinBg?.Transform.Rotate(new Vector3(0, 0, -10f));
}
