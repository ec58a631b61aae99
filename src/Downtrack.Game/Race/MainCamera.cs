using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>Finds the scene's main camera object.</summary>
public static class MainCamera
{
    public const string Tag = Tags.MainCamera;

    /// <summary>The camera the window shows, else the first object tagged "MainCamera".</summary>
    public static SceneObject? Find(World world) => Camera.FindMain(world)?.Object ?? world.FindByTag(Tag);
}
