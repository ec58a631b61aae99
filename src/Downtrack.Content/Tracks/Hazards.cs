using System.Numerics;
using Downtrack.Content.Models;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Tracks;

/// <summary>
/// Puts the track's hazards and aids into a world: side blockers (a stack of loose pieces held kinematic until
/// it bursts), centre barriers and boost pads.
/// </summary>
internal static class Hazards
{
    public const float PieceMass = 0.4f;
    private static readonly PhysicsMaterial PieceMaterial = new(0.5f, 0.25f);

    /// <summary>Which stack a side blocker is.</summary>
    public enum Stack { Crates, Barrels }

    /// <summary>Width of the stacks, so a layout can keep them in their lane.</summary>
    public const float StackWidth = 3 * HazardModels.CrateSize + 0.6f;

    /// <summary>
    /// A side blocker standing on the road at <paramref name="at"/> (the middle of its foot). Its own box collider
    /// and straps enclose the stack; each crate or barrel is a child with a kinematic body, in the order the burst
    /// releases them (bottom row first).
    /// </summary>
    public static SceneObject SideBlocker(World world, SceneObject? parent, string name, string tag, Vector3 at, Stack stack)
    {
        var blocker = world.Create(name, parent);
        blocker.Tag = tag;
        blocker.Transform.Position = at;
        var pieces = stack == Stack.Crates ? CratePieces() : BarrelPieces();
        // The blocker's own box takes every contact first: a piece poking out of it would stop a racer that never
        // touched the blocker itself, with no knock-back and no burst.
        var extent = new Vector3(StackWidth, pieces.Max(p => p.At.Y) + PieceHalfHeight(stack), HazardModels.CrateSize + 0.5f);
        blocker.Add(new BoxCollider { Size = extent, Center = new Vector3(0, extent.Y / 2, 0) });
        blocker.Add(new MeshRenderer { Mesh = HazardModels.StrapsFor(extent) });
        int i = 0;
        foreach (var (offset, euler, red) in pieces)
        {
            var piece = blocker.CreateChild(stack == Stack.Crates ? $"Crate {i + 1}" : $"Barrel {i + 1}");
            piece.Transform.LocalPosition = offset;
            piece.Transform.LocalEulerAngles = euler;
            piece.Add(new MeshRenderer { Mesh = stack == Stack.Crates ? HazardModels.Crate : HazardModels.Barrel(red) });
            // Held while kinematic (never asleep); once burst and come to rest on the road a loose piece sleeps
            // until something hits it, so scattered stacks cost the rest of the race nothing.
            piece.Add(new RigidBody { Mass = PieceMass, IsKinematic = true, SleepsWhenResting = true });
            if (stack == Stack.Crates)
                piece.Add(new BoxCollider { Size = new Vector3(HazardModels.CrateSize), Material = PieceMaterial });
            else
                piece.Add(new CylinderCollider { Radius = HazardModels.BarrelRadius, Height = HazardModels.BarrelHeight, Axis = Axis.Y, Material = PieceMaterial });
            i++;
        }
        blocker.Add(new RoadBlocker());
        return blocker;
    }

    private static float PieceHalfHeight(Stack stack) => stack == Stack.Crates ? HazardModels.CrateSize / 2 : HazardModels.BarrelHeight / 2;

    // Three below, two above, each a little off true so the stack tumbles when it lets go.
    private static (Vector3 At, Vector3 Euler, bool Red)[] CratePieces()
    {
        float s = HazardModels.CrateSize, step = s + 0.1f;
        return new (Vector3, Vector3, bool)[]
        {
            (new(-step, s / 2, 0), new(0, 4, 0), false),
            (new(0, s / 2, 0.05f), new(0, -3, 0), false),
            (new(step, s / 2, -0.05f), new(0, 6, 0), false),
            (new(-step / 2, s * 1.5f + 0.02f, 0.04f), new(0, 8, 0), false),
            (new(step / 2 + 0.15f, s * 1.5f + 0.02f, -0.06f), new(0, -9, 0), false),
        };
    }

    private static (Vector3 At, Vector3 Euler, bool Red)[] BarrelPieces()
    {
        float d = 2 * HazardModels.BarrelRadius + 0.1f, h = HazardModels.BarrelHeight;
        return new (Vector3, Vector3, bool)[]
        {
            (new(-d, h / 2, 0), new(0, 20, 0), true),
            (new(0, h / 2, 0), new(0, 70, 0), false),
            (new(d, h / 2, 0), new(0, 140, 0), true),
            (new(-d / 2, h * 1.5f + 0.02f, 0), new(0, 200, 0), false),
            (new(d / 2 + 0.1f, h * 1.5f + 0.02f, 0), new(0, 300, 0), true),
        };
    }

    /// <summary>A centre barrier: solid, striped, never bursting. Its name and its tag both say so.</summary>
    public static SceneObject CenterBlocker(World world, SceneObject? parent, int number, string tag, Vector3 at)
    {
        var blocker = world.Create($"{Names.CenterRoadBlocker} {number}", parent);
        blocker.Tag = tag;
        blocker.Transform.Position = at;
        var size = HazardModels.BarrierSize;
        blocker.Add(new BoxCollider { Size = size, Center = new Vector3(0, size.Y / 2, 0) });
        blocker.Add(new MeshRenderer { Mesh = HazardModels.Barrier });
        blocker.Add(new RoadBlocker());
        return blocker;
    }

    /// <summary>A boost pad lying on the road, centred on <paramref name="at"/>, <paramref name="length"/> long.</summary>
    public static SceneObject BoostPad(World world, SceneObject? parent, string name, Vector3 at, float length)
    {
        var pad = world.Create(name, parent);
        pad.Transform.Position = at;
        var size = HazardModels.PadSize with { Z = length };
        pad.Add(new BoxCollider { Size = size, Center = new Vector3(0, size.Y / 2, 0), Material = new PhysicsMaterial(0f, 0f) });
        pad.Add(new MeshRenderer { Mesh = HazardModels.PadBaseMesh(length) });
        var arrows = pad.CreateChild("Arrows");
        arrows.Add(new MeshRenderer { Mesh = HazardModels.PadArrows(length), Unlit = true });
        pad.Add(new SpeedBoost());
        return pad;
    }

    /// <summary>
    /// A hurdle: a striped barrier that slides back towards the racers (<see cref="RoadMove"/>), or a long bar on a
    /// post that turns slowly (<see cref="HurdleRotation"/>). Both are named as centre blockers, so they stand and
    /// knock the player back at every touch; the lane's tag tells the rivals' look-ahead where they are.
    /// </summary>
    public static SceneObject Hurdle(World world, SceneObject? parent, int number, string tag, Vector3 at, bool moving)
    {
        var hurdle = world.Create($"{Names.CenterRoadBlocker} hurdle {number}", parent);
        hurdle.Tag = tag;
        hurdle.Transform.Position = at;
        if (moving)
        {
            var size = HazardModels.BarrierSize;
            hurdle.Add(new BoxCollider { Size = size, Center = new Vector3(0, size.Y / 2, 0) });
            hurdle.Add(new MeshRenderer { Mesh = HazardModels.Barrier });
            hurdle.Add(new RoadMove());
        }
        else
        {
            var bar = new Vector3(HurdleBarLength, 1.2f, 1f);
            hurdle.Add(new BoxCollider { Size = bar, Center = new Vector3(0, 1.4f, 0) });
            hurdle.Add(new MeshRenderer { Mesh = HazardModels.TurningBar(HurdleBarLength) });
            hurdle.Add(new HurdleRotation());
        }
        hurdle.Add(new RoadBlocker());
        return hurdle;
    }

    /// <summary>A turning hurdle's bar, end to end: in the centre lane its sweep stays clear of the side lanes.</summary>
    public const float HurdleBarLength = 6f;
}
