using System.Numerics;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Fixtures;

/// <summary>
/// Test fixtures a developer can watch in the window (<c>--scene "Fixture Rivals"</c>), at build indices the game
/// never loads. Each is the <see cref="FixtureScene"/> the tests compose, with the parts named below.
/// </summary>
public static class FixtureScenes
{
    public const int FirstIndex = 100;

    public static IReadOnlyList<FixtureScene> All { get; } = new[]
    {
        new FixtureScene(),
        new FixtureScene("Fixture Walls")
            .WithTrigger(Tags.LeftWall, new Vector3(-4, 3, 120), new Vector3(2, 6, 20))
            .WithTrigger(Tags.RightWall, new Vector3(4, 3, 260), new Vector3(2, 6, 20)),
        new FixtureScene("Fixture Rivals") { Gravity = 32 }
            .WithRival("Rival A", new Vector3(-6, 1, 40))
            .WithRival("Rival B", new Vector3(6, 1, 40), second: true)
            .WithBlocker("Left blocker", Tags.LeftRoadBlocker, -6, 120)
            .WithBlocker(Names.CenterRoadBlocker, Tags.CenterRoadBlocker, 0, 200)
            .WithBlocker("Right blocker", Tags.RightRoadBlocker, 6, 280),
        new FixtureScene("Fixture Boost") { Gravity = 32 }.WithBoost(new Vector3(0, 0.2f, 80)),
    };

    public static void Register(EngineContext context)
    {
        for (int i = 0; i < All.Count; i++)
            context.Scenes.Register(new SceneDefinition(FirstIndex + i, All[i].Name, All[i].Build));
    }
}
