using System.Numerics;

namespace Downtrack.Engine.Tests.Physics;

/// <summary>
/// A body that has not moved since its pose was last written leaves its transform alone (its renderers stay cached
/// and settle for the visibility pass); one that moves is written every step; a move by code always wins.
/// </summary>
public class RestingPoseTests
{
    private static (SceneObject Obj, RigidBody Body, MeshRenderer Look) Piece(PhysicsFixture f, string name, Vector3 at, bool kinematic)
    {
        var o = f.World.Create(name);
        o.Transform.Position = at;
        o.Add(new BoxCollider { Size = Vector3.One });
        var rb = o.Add(new RigidBody { IsKinematic = kinematic });
        var look = o.Add(new MeshRenderer { Mesh = MeshBuilder.Box(Vector3.One) });
        return (o, rb, look);
    }

    [Fact]
    public void Resting_bodies_keep_their_pose_version_and_settle_while_moving_ones_stay_moving()
    {
        var f = new PhysicsFixture();
        f.Ground();
        f.World.Create("Camera").Add(new Camera { IsMain = true, Far = 500 }).Transform.Position = new Vector3(0, 3, -20);
        var resting = Piece(f, "Resting", new Vector3(-3, 0.5f, 10), kinematic: true);
        var sliding = Piece(f, "Sliding", new Vector3(3, 0.5f, 10), kinematic: true);
        sliding.Body.Velocity = new Vector3(0, 0, 2);
        f.Steps(5);
        int version = resting.Obj.Transform.WorldVersion;
        int slidingVersion = sliding.Obj.Transform.WorldVersion;
        // The full visible list read after every frame, as the window reads it: its walk settles still renderers.
        for (int i = 0; i < VisibilitySystem.StillFramesToSettle + 10; i++)
        {
            f.Steps(1);
            _ = f.Context.Visibility.Visible;
        }

        Assert.Equal(version, resting.Obj.Transform.WorldVersion);
        Assert.False(resting.Look.Moving);
        Assert.True(sliding.Obj.Transform.WorldVersion > slidingVersion);
        Assert.True(sliding.Look.Moving);
        Assert.Equal(sliding.Body.Position, sliding.Obj.Transform.Position);
        Assert.True(resting.Look.IsVisible && sliding.Look.IsVisible);
    }

    [Fact]
    public void A_resting_body_moved_by_code_follows_and_a_body_pose_set_back_is_written_again()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var piece = Piece(f, "Piece", new Vector3(0, 0.5f, 0), kinematic: true);
        f.Steps(10);
        var home = piece.Obj.Transform.Position;

        // Moved by code while at rest: the body jumps there and the transform keeps the new place.
        piece.Obj.Transform.Position = new Vector3(4, 0.5f, 0);
        f.Steps(3);
        Assert.Equal(new Vector3(4, 0.5f, 0), piece.Body.Position);
        Assert.Equal(new Vector3(4, 0.5f, 0), piece.Obj.Transform.Position);

        // The transform moved by code, then the body set to where it already is: the body's pose is what counts.
        piece.Obj.Transform.Position = new Vector3(9, 0.5f, 0);
        piece.Body.Position = new Vector3(4, 0.5f, 0);
        Assert.Equal(new Vector3(4, 0.5f, 0), piece.Obj.Transform.Position);
        f.Steps(3);
        Assert.Equal(new Vector3(4, 0.5f, 0), piece.Obj.Transform.Position);
        Assert.NotEqual(home, piece.Obj.Transform.Position);

        // Let go, it falls onto the ground and the transform follows every step it moves.
        piece.Body.IsKinematic = false;
        piece.Obj.Transform.Position = new Vector3(4, 3f, 0);
        f.Steps(1);
        float y = piece.Obj.Transform.Position.Y;
        f.Steps(5);
        Assert.True(piece.Obj.Transform.Position.Y < y);
        Assert.Equal(piece.Body.Position, piece.Obj.Transform.Position);
    }
}
