/*
 * Builds a self-contained scene for checking the renderer by eye, including handedness, fog, world
 * bend, shadows, particles, physics and UI. Build sets up the camera, light and bend, then hands
 * the same World to Track, Props, Movers and Ui, which add their objects to it independently of
 * one another. Solid is the shared helper for a visible box-collided object, used for the road and
 * the red marker. After the build, what moves is driven by components: the rigid body, the
 * animator's clip, the emitter and the button's click handler.
 */
using System.Numerics;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Scenes;

/// <summary>
/// A scene to look at the renderer with before the race exists: a long track with coloured objects at ±x
/// (red at +x must show on the right), pillars fading into the fog round a gentle bend, a bouncing ball and a
/// floating gem with shadows, a spark fountain, a title, a fill bar and a button.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";
    public const string ButtonName = "ShowcaseButton";

    /// <summary>
    /// The camera has to come before the bend, which takes the camera's transform as its pivot. The
    /// four helpers after that share no state, so their order does not matter to each other.
    /// </summary>
    public static void Build(World world)
    {
        var camera = world.Create("Main Camera");
        camera.Tag = Tags.MainCamera;
        camera.Transform.Position = new Vector3(0, 5, -10);
        camera.Transform.EulerAngles = new Vector3(14, 0, 0);
        // The track ends at z = 290, which is 300 units from this camera at z = -10. That lies
        // past FogEnd (280) and inside Far (400), so the track's end is lost in fog rather than
        // cut by the far plane. Keep that order when changing the track length or these distances.
        camera.Add(new Camera { IsMain = true, Far = 400, FogStart = 60, FogEnd = 280, Background = Color.FromBytes(70, 130, 210), FogColor = Color.FromBytes(205, 225, 240) });

        var sun = world.Create("Sun");
        sun.Transform.EulerAngles = new Vector3(50, -35, 0);
        sun.Add(new DirectionalLight { Color = Color.FromBytes(255, 244, 228), Intensity = 0.9f });
        sun.Add(new AmbientLight { Color = Color.FromBytes(160, 180, 210), Intensity = 0.45f });

        var bend = world.Create("Bend");
        bend.Add(new WorldBend { Pivot = camera.Transform, BendX = -0.3f, BiasX = 30, BendY = 0.8f, BiasY = 15 });

        Track(world);
        Props(world);
        Movers(world);
        Ui(world);
    }

    private static void Track(World world)
    {
        // Laid in short pieces: the bend moves vertices, so long faces would only skew, not curve.
        var grass = new MeshBuilder();
        var road = new MeshBuilder();
        // Makes 32 pieces covering z = -30 to 290. Each box is 10 long and centred at z + 5, so
        // neighbours meet edge to edge; the step, the half-step and the box length must change
        // together.
        for (int z = -30; z < 290; z += 10)
        {
            // The grass top is at -0.6 + 0.5 = -0.1 and the road top at -0.5 + 0.5 = 0. The gap
            // keeps the two surfaces from flickering where they overlap, and makes y = 0 the
            // driving surface on which the props are placed.
            grass.AddBox(new Vector3(0, -0.6f, z + 5), new Vector3(240, 1, 10), Color.FromBytes(92, 150, 84));
            road.AddBox(new Vector3(0, -0.5f, z + 5), new Vector3(16, 1, 10), Color.FromBytes(96, 98, 110));
        }
        var ground = Solid(world, "Ground", Vector3.Zero, road.Build("Road"), Color.White);
        ground.Tag = Tags.Ground;
        // The road's vertices are far from its object's origin: the mesh centre is (0, -0.5, 130).
        // Solid sets only the collider's size, so the centre is copied here to make the box cover
        // the drawn road.
        ground.Get<BoxCollider>()!.Center = ground.Get<MeshRenderer>()!.Mesh!.Bounds.Center;
        // The grass is only drawn; it gets no collider, so the solid ground is the road's 16-unit
        // width.
        world.Create("Grass").Add(new MeshRenderer { Mesh = grass.Build("Grass") });

        var stripes = new MeshBuilder();
        // Dashes are 3.5 long every 8 units, leaving gaps of 4.5. Their tops stand 0.02 above the
        // road, so they do not share a plane with it.
        for (int z = -10; z < 280; z += 8) stripes.AddBox(new Vector3(0, 0.01f, z), new Vector3(0.3f, 0.02f, 3.5f), Color.White);
        // Edge lines run from 7.4 to 7.8 on each side, just inside the road's edge at 8, and
        // follow the road's pieces so that they bend with it.
        for (int z = -30; z < 290; z += 10)
            for (int side = -1; side <= 1; side += 2) stripes.AddBox(new Vector3(side * 7.6f, 0.01f, z + 5), new Vector3(0.4f, 0.02f, 10), Color.FromBytes(240, 200, 60));
        world.Create("Stripes").Add(new MeshRenderer { Mesh = stripes.Build("Stripes") });

        // One white mesh serves all 28 pillars (14 rows of two); the colour comes from each
        // renderer.
        var pillar = new MeshBuilder()
            .AddCylinder(Matrix4x4.CreateTranslation(0, 2, 0), 0.5f, 4, 12, Color.White)
            .AddCone(Matrix4x4.CreateTranslation(0, 4, 0), 0.8f, 1.2f, 12, Color.White)
            .Build("Pillar");
        Color[] tints = { Color.FromBytes(236, 112, 99), Color.FromBytes(245, 176, 65), Color.FromBytes(88, 214, 141), Color.FromBytes(93, 173, 226), Color.FromBytes(175, 122, 197) };
        int n = 0;
        for (int z = 10; z < 280; z += 20)
            for (int side = -1; side <= 1; side += 2)
            {
                var p = world.Create("Pillar");
                p.Transform.Position = new Vector3(side * 10, 0, z);
                // The counter runs on across both sides and rows. With five tints and two pillars
                // a row, the rows take tints 0 and 1, then 2 and 3, then 4 and 0, so the sides do
                // not each keep one colour.
                p.Add(new MeshRenderer { Mesh = pillar, Color = tints[n++ % tints.Length] });
            }
    }

    private static void Props(World world)
    {
        // The handedness markers: red at +x, blue at −x.
        Solid(world, "Marker +x", new Vector3(5, 1, 12), MeshBuilder.Box(new Vector3(2, 2, 2)), Color.FromBytes(220, 40, 40));
        var left = world.Create("Marker -x");
        // The height equals the radius, so the sphere rests on the road at y = 0.
        left.Transform.Position = new Vector3(-5, 1.2f, 12);
        left.Add(new MeshRenderer { Mesh = MeshBuilder.Sphere(1.2f, 24, 16), Color = Color.FromBytes(40, 90, 230) });
        left.Add(new SphereCollider { Radius = 1.2f });

        var ring = world.Create("Ring");
        ring.Transform.Position = new Vector3(0, 3, 34);
        ring.Transform.EulerAngles = new Vector3(90, 0, 0);
        ring.Add(new MeshRenderer { Mesh = MeshBuilder.Torus(2.5f, 0.45f, 32, 14), Color = Color.FromBytes(250, 210, 50) });

        var cone = world.Create("Cone");
        cone.Transform.Position = new Vector3(5.5f, 0, 42);
        cone.Add(new MeshRenderer { Mesh = MeshBuilder.Cone(1.3f, 3, 20), Color = Color.FromBytes(255, 140, 40) });

        // Profile points are radius and height, from the bottom up. The first and last have radius
        // 0, which closes the base and puts a flat lid across the rim at 3.1.
        Span<Vector2> vase = stackalloc Vector2[] { new(0, 0), new(0.9f, 0), new(1.3f, 0.8f), new(0.7f, 2.2f), new(0.5f, 2.6f), new(0.8f, 3.1f), new(0, 3.1f) };
        var lathe = world.Create("Vase");
        lathe.Transform.Position = new Vector3(-5.5f, 0, 42);
        lathe.Add(new MeshRenderer { Mesh = MeshBuilder.Lathe(vase, 24), Color = Color.FromBytes(170, 100, 220) });

        var fountain = world.Create("Fountain");
        fountain.Transform.Position = new Vector3(0, 0.2f, 24);
        // At 90 sparks a second living 1.4 seconds, about 126 are alive at once. The end colour
        // keeps its blue and drops only alpha to 0, so sparks fade out instead of vanishing.
        fountain.Add(new ParticleEmitter
        {
            Rate = 90, Lifetime = 1.4f, Speed = 7, Spread = 14, Gravity = 9, Size = 0.35f, EndSize = 0.1f,
            StartColor = Color.FromBytes(200, 245, 255), EndColor = Color.FromBytes(60, 150, 255).WithAlpha(0),
        });
    }

    private static void Movers(World world)
    {
        var ball = world.Create("Ball");
        ball.Transform.Position = new Vector3(2.5f, 7, 6);
        // The red band makes the ball's spin visible, which a plain white sphere would hide. It is
        // part of the mesh only; the collider stays a sphere of radius 0.8.
        var ballMesh = new MeshBuilder()
            .AddSphere(Matrix4x4.Identity, 0.8f, 20, 14, Color.White)
            .AddTorus(Matrix4x4.Identity, 0.8f, 0.09f, 24, 8, Color.FromBytes(220, 40, 40))
            .Build("Ball");
        ball.Add(new MeshRenderer { Mesh = ballMesh });
        ball.Add(new SphereCollider { Radius = 0.8f, Material = new PhysicsMaterial { Friction = 0.4f, Bounce = 0.75f } });
        ball.Add(new RigidBody { Mass = 1 });

        var floater = world.Create("Floater");
        floater.Transform.Position = new Vector3(-2.5f, 0, 4);
        // The clip below finds the gem as child 0, so it must stay the floater's first child.
        // Moving the child in local space leaves the floater's own position free to place the
        // whole thing.
        var gem = floater.CreateChild("Gem");
        gem.Add(new MeshRenderer
        {
            Mesh = new MeshBuilder()
                .AddCone(Matrix4x4.Identity, 0.6f, 0.9f, 6, Color.White)
                .AddCone(Matrix4x4.CreateScale(1, -1, 1), 0.6f, 0.9f, 6, Color.White)
                .Build("Gem"),
            Color = Color.FromBytes(60, 220, 170),
        });
        gem.Add(new BlobShadow { Radius = 0.8f, MaxHeight = 8 });
        var animator = floater.Add(new Animator());
        // Both motions close exactly in the 2-second loop: the sine makes one full cycle and the
        // spin reaches 360 degrees. Height goes from 2.2 to 2.7 at 0.5 s and down to 1.7 at 1.5 s.
        // Changing the length without the rates would make the gem jump at each loop.
        animator.AddState("float", new AnimationClip("float", 2f, loop: true, (t, time) =>
        {
            var child = t.GetChild(0);
            child.LocalPosition = new Vector3(0, 2.2f + 0.5f * MathF.Sin(time * MathF.PI), 0);
            child.LocalEulerAngles = new Vector3(0, time * 180f, 0);
        }));
    }

    private static void Ui(World world)
    {
        var canvas = world.Create("Canvas");
        canvas.Add(new UiRect().Fill());

        var title = canvas.CreateChild("Title");
        title.Add(new UiRect().Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(900, 60), pivot: new Vector2(0.5f, 0)));
        title.Add(new UiText { Text = "DOWNTRACK  renderer showcase", FontSize = 44, Color = Color.White });

        var hint = canvas.CreateChild("Hint");
        hint.Add(new UiRect().Place(new Vector2(0.5f, 0), new Vector2(0, 84), new Vector2(900, 36), pivot: new Vector2(0.5f, 0)));
        hint.Add(new UiText { Text = "red box: +x (right)     blue ball: -x (left)", FontSize = 24, Color = Color.FromBytes(255, 246, 200) });

        var barBack = canvas.CreateChild("BarBack");
        // The pivot matches the anchor, so the offset is measured from the bar's own bottom-left
        // corner to the screen's. Offsets grow downwards, which is why the bottom elements use a
        // negative y.
        barBack.Add(new UiRect().Place(new Vector2(0, 1), new Vector2(40, -40), new Vector2(420, 44), pivot: new Vector2(0, 1)));
        barBack.Add(new UiImage { Color = new Color(0.08f, 0.1f, 0.16f, 0.8f), CornerRadius = 10 });
        var fill = barBack.CreateChild("Fill");
        fill.Add(new UiRect().Stretch(Vector2.Zero, Vector2.One, 6));
        var fillImage = fill.Add(new UiFillImage { Color = Color.FromBytes(80, 220, 120), FillAmount = 0.65f });
        var barLabel = barBack.CreateChild("BarLabel");
        barLabel.Add(new UiRect().Fill());
        // Written by hand to match the initial FillAmount of 0.65; it is recomputed only on a
        // click.
        var barText = barLabel.Add(new UiText { Text = "65%", FontSize = 26 });

        var button = canvas.CreateChild(ButtonName);
        button.Add(new UiRect().Place(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(260, 72), pivot: new Vector2(1, 1)));
        button.Add(new UiImage { Color = Color.FromBytes(240, 120, 40), CornerRadius = 16 });
        var label = button.CreateChild("Label");
        label.Add(new UiRect().Fill());
        var labelText = label.Add(new UiText { Text = "Press me", FontSize = 32 });
        // Captured by the click handler, so the count lives as long as the button and starts from
        // zero with each build.
        int clicks = 0;
        button.Add(new UiButton
        {
            OnClick = _ =>
            {
                clicks++;
                // The test comes before the step: a fill already at 1 or more restarts at 0.1,
                // otherwise a tenth is added. From 0.65, four clicks bring it to the top and the
                // fifth restarts it.
                fillImage.FillAmount = fillImage.FillAmount >= 1f ? 0.1f : fillImage.FillAmount + 0.1f;
                barText.Text = $"{MathF.Round(fillImage.FillAmount * 100)}%";
                labelText.Text = $"Clicked {clicks}";
            },
        });
    }

    /// <summary>
    /// Places a mesh and gives it a box collider of the mesh's size. Only the size is taken from
    /// the bounds, so a mesh not centred on its own origin needs its collider's centre set by the
    /// caller, through the returned object.
    /// </summary>
    private static SceneObject Solid(World world, string name, Vector3 at, Mesh mesh, Color color)
    {
        var o = world.Create(name);
        o.Transform.Position = at;
        o.Add(new MeshRenderer { Mesh = mesh, Color = color });
        o.Add(new BoxCollider { Size = mesh.Bounds.Size });
        return o;
    }
}
