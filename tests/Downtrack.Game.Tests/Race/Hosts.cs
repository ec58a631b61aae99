using Downtrack.Engine;

namespace Downtrack.Game.Tests.Race;

/// <summary>A fresh headless host per test with one fixture scene, the game's statics reset.</summary>
internal static class Hosts
{
    public static HeadlessHost Start(Action<World> build, IInputSource? input = null)
    {
        GameStatics.Reset();
        var context = new EngineContext(new EngineOptions { Input = input ?? new NoInput() });
        context.Scenes.Register(new SceneDefinition(1, "Fixture", build));
        var host = new HeadlessHost(context);
        host.Start("Fixture");
        return host;
    }
}
