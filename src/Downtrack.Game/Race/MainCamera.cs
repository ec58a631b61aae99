using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>Finds the scene's main camera object.</summary>
public static class MainCamera
{
    public const string Tag = "MainCamera";

    public static SceneObject? Find(World world) => world.FindByTag(Tag);
}
