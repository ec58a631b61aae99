using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>Only looks up the scene's runner when it first runs.</summary>
public sealed class Tempai : Component
{
    private PlayerMovement? pm;

    public PlayerMovement? Runner => pm;

    protected override void OnFirstFrame() => pm = FindByType<PlayerMovement>();
}
