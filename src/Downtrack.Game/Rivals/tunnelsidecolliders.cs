using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>A tunnel side wall that turns soft while a rival touches it, so rivals pass through it.</summary>
#pragma warning disable CS8981 // the game's own lower-case name
public sealed class tunnelsidecolliders : Component
{
    protected override void OnCollisionBegin(Collision collision)
    {
        if (Tags.IsRival(collision.Other.Tag) && Get<BoxCollider>() is { } wall) wall.IsTrigger = true;
    }

    protected override void OnCollisionEnd(Collision collision)
    {
        if (Tags.IsRival(collision.Other.Tag) && Get<BoxCollider>() is { } wall) wall.IsTrigger = false;
    }
}
#pragma warning restore CS8981
