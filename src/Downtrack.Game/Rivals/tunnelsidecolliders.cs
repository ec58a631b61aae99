using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>A tunnel side wall that turns soft while a rival touches it, so rivals pass through it.</summary>
#pragma warning disable CS8981 // the game's own lower-case name
public sealed class tunnelsidecolliders : Component
{
    protected override void OnCollisionBegin(Collision collision)
    {
        if (collision.Other.Tag.Contains("Ai", StringComparison.Ordinal) && Get<BoxCollider>() is { } wall) wall.IsTrigger = true;
    }

    protected override void OnCollisionEnd(Collision collision)
    {
        if (collision.Other.Tag.Contains("Ai", StringComparison.Ordinal) && Get<BoxCollider>() is { } wall) wall.IsTrigger = false;
    }
}
#pragma warning restore CS8981
