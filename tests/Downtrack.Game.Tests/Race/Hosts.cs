using Downtrack.Engine;
using Downtrack.TestKit;

namespace Downtrack.Game.Tests.Race;

/// <summary>A fresh headless host per test with one fixture scene, the game's statics reset.</summary>
internal static class Hosts
{
    public static HeadlessHost Start(Action<World> build, IInputSource? input = null) => TestHost.Start(build, input).Host;
}
