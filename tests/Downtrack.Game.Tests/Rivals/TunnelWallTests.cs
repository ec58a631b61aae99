/*
 * Checks how a wall carrying tunnelsidecolliders reacts to contact with a rival and with the
 * player. Each test builds a scene through RivalKit, runs frames, then reads the IsTrigger values
 * that WallSpy stored at each collision report: true means soft, false means solid.
 */
using System.Numerics;
using Downtrack.Engine;
using Downtrack.Game.Tests.Race;

namespace Downtrack.Game.Tests.Rivals;

public class TunnelWallTests
{
    [Fact]
    public void A_rival_turns_the_wall_soft_and_the_end_our_physics_reports_for_that_switch_makes_it_solid_again()
    {
        var f = RivalKit.Create(w =>
        {
            // The wall below spans x 6.5 to 7.5 and z 10 to 110, so the rival starts short of it
            // and drives along its near face.
            RivalKit.AddRival(w, "Red", new Vector3(6.3f, 1, 0), speed: 100);
            var wall = RivalKit.AddBox(w, "Wall", "Untagged", new Vector3(7, 3.5f, 60), new Vector3(1, 7, 100));
            wall.Add(new tunnelsidecolliders());
            wall.Add(new WallSpy());
        }).Released();
        var spy = f.Context.World.FindByName("Wall")!.Get<WallSpy>()!;
        f.Frames(30);
        // Assert.All passes on an empty list, so this check proves a contact happened at all.
        Assert.NotEmpty(spy.Begins);
        Assert.All(spy.Begins, softAfterBegin => Assert.True(softAfterBegin));
        Assert.NotEmpty(spy.Ends);
        Assert.All(spy.Ends, softAfterEnd => Assert.False(softAfterEnd));
    }

    [Fact]
    public void The_player_leaves_the_wall_solid()
    {
        var f = RivalKit.Create(w =>
        {
            var wall = RivalKit.AddBox(w, "Wall", "Untagged", new Vector3(0, 3.5f, 40), new Vector3(6, 7, 2));
            wall.Add(new tunnelsidecolliders());
            wall.Add(new WallSpy());
        }).Released();
        f.Input.Held = true;
        f.Frames(40);
        var spy = f.Context.World.FindByName("Wall")!.Get<WallSpy>()!;
        Assert.NotEmpty(spy.Begins);
        Assert.All(spy.Begins, soft => Assert.False(soft));
        // The wall's near face is at z 39, so a body that got through would end beyond 40.
        Assert.True(f.Body.Position.Z < 40, "stopped by the solid wall");
    }
}

/// <summary>Sits after the wall's own component: records whether the wall was soft right after each report.</summary>
internal sealed class WallSpy : Component
{
    public readonly List<bool> Begins = new();
    public readonly List<bool> Ends = new();
    protected override void OnCollisionBegin(Collision collision) => Begins.Add(Get<BoxCollider>()!.IsTrigger);
    protected override void OnCollisionEnd(Collision collision) => Ends.Add(Get<BoxCollider>()!.IsTrigger);
}
