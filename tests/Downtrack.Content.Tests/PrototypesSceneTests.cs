/*
 * Plays the prototypes scene headless for three seconds, once with no input and once with a
 * scripted drag, and reads where the movers end up. The idle run shows what moves by itself, and
 * it also serves as the baseline for the car's steering in the dragged run.
 */
using System.Numerics;
using Downtrack.Content.Scenes;
using Downtrack.Engine;
using Downtrack.Game;
using Downtrack.TestKit;

namespace Downtrack.Content.Tests;

public class PrototypesSceneTests
{
    /// <summary>
    /// Builds a new host on each call, so the two runs share no world and their positions can be
    /// compared.
    /// </summary>
    private static HeadlessHost Run(string script, double seconds)
    {
        var host = TestHost.Game(script, scene: PrototypesScene.Name).Host;
        host.RunSeconds(seconds);
        return host;
    }

    /// <summary>
    /// Throws with the object's name when it is missing, which reads better than a null reference.
    /// </summary>
    private static Vector3 At(HeadlessHost host, string name) =>
        host.Context.World.FindByName(name)?.Transform.Position ?? throw new InvalidOperationException($"no {name}");

    [Fact]
    public void Every_mover_stands_on_the_test_ground_and_moves_as_its_label_says()
    {
        var idle = Run("", 3);
        Assert.Equal(PrototypesScene.Name, idle.Context.Scenes.ActiveName);
        Assert.NotNull(idle.Context.World.FindByType<Tempai>()?.Runner);
        Assert.Equal(new Vector3(18, 0.75f, 0).Z, At(idle, PrototypesScene.BlockName).Z, 2);   // the block waits for the pointer
        Assert.True(At(idle, PrototypesScene.CarName).Z > 2, "the car drives by itself");
        Assert.True(At(idle, PrototypesScene.CartName).Z > 0.5f, "the cart's wheel drives it");
        Assert.Equal(18f, At(idle, PrototypesScene.RunnerName).Z, 0);                        // 6 units/s for 3 s
        Assert.Equal(0f, At(idle, PrototypesScene.RunnerName).Y);

        var dragged = Run("0.5..3 hold 900 300\n1..3 drag 3\n", 3);
        var block = At(dragged, PrototypesScene.BlockName);
        // Held for 2.5 s at 10 units/s (a 25-unit path), turning from +z towards +x as the drag goes right.
        Assert.InRange(Vector2.Distance(new Vector2(18, 0), new Vector2(block.X, block.Z)), 15f, 25.5f);
        // The block starts at x = 18, so passing 30 means more than 12 units of its path went
        // sideways.
        Assert.True(block.X > 30, $"dragged right, it turns towards +x: {block}");
        Assert.True(At(dragged, PrototypesScene.CarName).X > At(idle, PrototypesScene.CarName).X + 0.5f, "the car steers right with the drag");
    }
}
