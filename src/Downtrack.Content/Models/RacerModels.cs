/*
 * Describes each racer as a list of coloured primitives, which ModelMesh can turn into a single
 * mesh. Build picks a builder by index; the builder lists its fixed parts first, then adds
 * repeated ones such as spokes, treads and studs in loops. Rim places a repeated part around the
 * axle and RimAngle turns it to match, so both must be given the same index and count. Nothing is
 * cached here: a call to Build makes a new list.
 */
using System.Numerics;
using static Downtrack.Content.Models.Shape;

namespace Downtrack.Content.Models;

/// <summary>
/// The nine racers, one per racer index. Each rolls on a 1-unit radius about its local x axis (the axle), so they
/// all share the body's collider; they differ in silhouette as well as colour.
/// </summary>
internal static class RacerModels
{
    /// <summary>
    /// The builders write their sizes as literals around this radius, so changing it alone resizes
    /// no racer.
    /// </summary>
    public const float Radius = 1f;

    /// <summary>
    /// Order matters: a name's position is the index Build switches on, and Count comes from this
    /// length. A new racer needs an entry here and a case there.
    /// </summary>
    public static readonly string[] Names =
    {
        "Simple Wheel", "3D Wheel", "Turbo Wheel", "Power Wheel",
        "Beach Ball", "Power Ball", "Turbo Ball", "Ultimate Power", "Comet Hoop",
    };

    private static readonly Vector3 AxleX = new(0, 0, 90);   // a y-axis primitive turned onto the axle

    /// <summary>
    /// Accepts 0 to 8 and throws for any other index.
    /// </summary>
    public static IReadOnlyList<Shape> Build(int index) => index switch
    {
        0 => SimpleWheel(),
        1 => TreadWheel(),
        2 => TurboWheel(),
        3 => PowerWheel(),
        4 => BeachBall(),
        5 => PowerBall(),
        6 => TurboBall(),
        7 => UltimatePower(),
        8 => CometHoop(),
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    public static int Count => Names.Length;

    // Points on the rim circle in the y-z plane, for spokes, treads and studs.
    private static Vector3 Rim(float radius, int i, int n, float x = 0)
    {
        // Index 0 is at the top (+y) and the angle grows towards +z: with n = 4, i = 1 gives (x,
        // 0, radius).
        float a = MathF.Tau * i / n;
        return new Vector3(x, MathF.Cos(a) * radius, MathF.Sin(a) * radius);
    }

    /// <summary>
    /// The same angle as in Rim, in degrees. As a turn about x it points a box's y side away from
    /// the axle, leaving x along the axle and z along the rim.
    /// </summary>
    private static float RimAngle(int i, int n) => 360f * i / n;

    private static ShapeList SimpleWheel()
    {
        // Two tyre halves with a groove between them make a tread that reads as a tyre from behind, where the
        // chase camera sees it; the rim lips and the axle caps poking out either side show its width.
        var s = new ShapeList
        {
            Torus(0.79f, 0.21f, new(-0.17f, 0, 0), Palette.Rubber, AxleX),
            Torus(0.79f, 0.21f, new(0.17f, 0, 0), Palette.Rubber, AxleX),
            Torus(0.9f, 0.05f, default, Palette.Orange, AxleX),
            Cylinder(0.6f, 0.3f, default, Palette.Steel, AxleX),
            Torus(0.6f, 0.05f, new(-0.2f, 0, 0), Palette.Chrome, AxleX),
            Torus(0.6f, 0.05f, new(0.2f, 0, 0), Palette.Chrome, AxleX),
            Cylinder(0.2f, 0.62f, default, Palette.Rubber, AxleX),
            Cylinder(0.11f, 0.96f, default, Palette.Chrome, AxleX),
        };
        // A spoke is centred 0.3 out and 1.1 long, so it runs from 0.25 behind the axle to 0.85,
        // ending inside the tyre's 0.58 to 1.0 band.
        for (int i = 0; i < 5; i++)
            s.Add(Box(new(0.08f, 1.1f, 0.34f), Rim(0.3f, i, 5), Palette.Steel, new(RimAngle(i, 5), 0, 0)));
        return s;
    }

    private static ShapeList TreadWheel()
    {
        var s = new ShapeList
        {
            Torus(0.74f, 0.26f, default, Palette.Rubber, AxleX),
            Cylinder(0.55f, 0.3f, default, Palette.Chrome, AxleX),
            Cylinder(0.22f, 0.56f, default, Palette.Red, AxleX),
        };
        // Tread blocks reach 0.96 + 0.06 = 1.02, just proud of the tyre's 1.0.
        for (int i = 0; i < 16; i++)
            s.Add(Box(new(0.62f, 0.12f, 0.2f), Rim(0.96f, i, 16), Palette.Rubber, new(RimAngle(i, 16), 0, 0)));
        for (int i = 0; i < 6; i++)
            s.Add(Ball(0.07f, Rim(0.38f, i, 6, 0.17f), Palette.Red));
        return s;
    }

    private static ShapeList TurboWheel()
    {
        var s = new ShapeList
        {
            Torus(0.76f, 0.24f, default, Palette.Navy, AxleX),
            Cylinder(0.56f, 0.2f, default, Palette.Blue, AxleX),
            Cone(0.2f, 0.5f, new(0.42f, 0, 0), Palette.Orange, new(0, 0, -90)),
            Cone(0.2f, 0.5f, new(-0.42f, 0, 0), Palette.Orange, new(0, 0, 90)),
        };
        // Taking 60 degrees off the rim angle slants the blades like a fan's. The two sets meet at
        // the middle plane and reach 0.24 to either side, past the hub disc's 0.1.
        for (int i = 0; i < 3; i++)
        {
            s.Add(Box(new(0.24f, 0.09f, 0.9f), Rim(0.4f, i, 3, 0.12f), Palette.Orange, new(RimAngle(i, 3) - 60, 0, 0)));
            s.Add(Box(new(0.24f, 0.09f, 0.9f), Rim(0.4f, i, 3, -0.12f), Palette.Yellow, new(RimAngle(i, 3) - 60, 0, 0)));
        }
        return s;
    }

    private static ShapeList PowerWheel()
    {
        // Each smaller cylinder is wider than the one around it (1.1, 1.16, 1.3), otherwise its
        // end faces would be buried in the larger one.
        var s = new ShapeList
        {
            Cylinder(1.0f, 1.1f, default, Palette.Rubber, AxleX),
            Cylinder(0.66f, 1.16f, default, Palette.Yellow, AxleX),
            Cylinder(0.3f, 1.3f, default, Palette.Rubber, AxleX),
        };
        // The wheel's yellow face lies at x = 0.58, so studs centred at 0.6 stand out from it.
        for (int i = 0; i < 8; i++)
        {
            s.Add(Ball(0.08f, Rim(0.48f, i, 8, 0.6f), Palette.Chrome));
            s.Add(Ball(0.08f, Rim(0.48f, i, 8, -0.6f), Palette.Chrome));
        }
        for (int i = 0; i < 12; i++)
            s.Add(Box(new(1.14f, 0.1f, 0.26f), Rim(0.98f, i, 12), Palette.Yellow, new(RimAngle(i, 12), 0, 0)));
        return s;
    }

    private static ShapeList BeachBall()
    {
        var s = new ShapeList { Ball(1.0f, default, Palette.White) };
        var bands = new[] { Palette.Red, Palette.Yellow, Palette.Blue, Palette.Green };
        // Steps of 45 degrees cover the ball with four bands, because a ring looks the same after
        // half a turn.
        for (int i = 0; i < 4; i++)
            s.Add(Torus(0.985f, 0.06f, default, bands[i], new(0, 45f * i, 90)));
        s.Add(Ball(0.14f, new(1f, 0, 0), Palette.Red));
        s.Add(Ball(0.14f, new(-1f, 0, 0), Palette.Red));
        return s;
    }

    private static ShapeList PowerBall()
    {
        var s = new ShapeList
        {
            Ball(1.0f, default, Palette.Red),
            Torus(1.0f, 0.09f, default, Palette.Rubber, AxleX),
        };
        // Studs sit almost on the ball's surface: 0.78 out and 0.6 along the axle is about 0.98
        // from the centre.
        for (int i = 0; i < 10; i++)
        {
            s.Add(Ball(0.13f, Rim(0.78f, i, 10, 0.6f), Palette.Chrome));
            s.Add(Ball(0.13f, Rim(0.78f, i, 10, -0.6f), Palette.Chrome));
        }
        return s;
    }

    private static ShapeList TurboBall()
    {
        var s = new ShapeList
        {
            Ball(0.9f, default, Palette.Teal),
            Torus(0.92f, 0.08f, default, Palette.Chrome, AxleX),
            Torus(0.9f, 0.05f, default, Palette.Navy, new(90, 0, 0)),
        };
        // The extra 45 degrees stands each square fin on its corner, which reaches 0.7 + 0.28 =
        // 0.98 from the axle.
        for (int i = 0; i < 4; i++)
            s.Add(Box(new(0.08f, 0.4f, 0.4f), Rim(0.7f, i, 4, 0.5f), Palette.Orange, new(RimAngle(i, 4) + 45, 0, 0)));
        return s;
    }

    private static ShapeList UltimatePower()
    {
        var s = new ShapeList { Ball(0.82f, default, Palette.Gold) };
        // Spikes along three rings, tips reaching the rolling radius.
        for (int ring = -1; ring <= 1; ring++)
        {
            float x = ring * 0.5f;
            // Radius of the circle where the plane at x cuts the 0.82 body: 0.82 for the middle
            // ring, about 0.65 for the outer two.
            float r = MathF.Sqrt(0.82f * 0.82f - x * x);
            for (int i = 0; i < 8; i++)
            {
                // Spikes are 45 degrees apart, so the half step of 22.5 sets the outer rings
                // between the middle ring's spikes.
                float a = RimAngle(i, 8) + ring * 22.5f;
                var dir = Vector3.Normalize(new Vector3(x, MathF.Cos(a * MathF.PI / 180f) * r, MathF.Sin(a * MathF.PI / 180f) * r));
                // The base is sunk to 0.7, inside the 0.82 body, so no gap shows; the tip ends
                // 1.02 from the centre.
                s.Add(Cone(0.14f, 0.32f, dir * 0.7f, ring == 0 ? Palette.Purple : Palette.Pink, PointAlong(dir)));
            }
        }
        s.Add(Ball(0.2f, new(0.8f, 0, 0), Palette.Purple));
        s.Add(Ball(0.2f, new(-0.8f, 0, 0), Palette.Purple));
        return s;
    }

    private static ShapeList CometHoop()
    {
        var s = new ShapeList
        {
            Torus(0.88f, 0.12f, default, Palette.Lime, AxleX),
            Torus(0.6f, 0.08f, default, Palette.Green, new(0, 0, 0)),
            Ball(0.34f, default, Palette.Orange),
        };
        // Each bar passes through the centre and makes two spokes, so four bars over half a turn
        // give eight.
        for (int i = 0; i < 4; i++)
            s.Add(Box(new(0.06f, 1.2f, 0.06f), default, Palette.Lime, new(45f * i, 0, 0)));
        return s;
    }

    /// <summary>Euler angles that turn local +y onto a direction (for cones pointing outwards).</summary>
    private static Vector3 PointAlong(Vector3 dir)
    {
        // Pitch about x tips +y towards +z, then yaw about y; enough for directions off the y axis.
        float pitch = MathF.Acos(Math.Clamp(dir.Y, -1f, 1f)) * 180f / MathF.PI;
        // For (1, 0, 0) pitch and yaw are both 90: +y tips onto +z, then swings onto +x. The clamp
        // on dir.Y matters because rounding just past 1 would make Acos return NaN.
        float yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
        return new Vector3(pitch, yaw, 0);
    }
}
