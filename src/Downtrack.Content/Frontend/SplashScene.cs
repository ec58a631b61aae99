using System.Numerics;
using Downtrack.Content.Models;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Frontend;

/// <summary>
/// The splash (build index 0): the studio's emblem, a golden wheel rolling down a slope, fading in over a night
/// sky, with the studio's name; after 1 s the menu takes over. No sound manager lives here, so no music starts
/// during the logo.
/// </summary>
public static class SplashScene
{
    public const string Name = "Splash";
    public const string LogoName = "Logo";
    public const string StudioName = "HILLTOP ROLLWORKS";

    public static void Build(World world)
    {
        var camera = world.Create("Main Camera");
        camera.Tag = MainCamera.Tag;
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Add(new Camera { IsMain = true, FieldOfView = 40, Far = 100, Background = Color.FromBytes(14, 18, 34), FogStart = 90, FogEnd = 100, FogColor = Color.FromBytes(14, 18, 34) });
        var sun = world.Create("Sun");
        sun.Transform.EulerAngles = new Vector3(25, -20, 0);
        sun.Add(new DirectionalLight { Color = Color.White, Intensity = 0.8f });
        sun.Add(new AmbientLight { Color = Color.FromBytes(150, 160, 200), Intensity = 0.55f });

        var logo = world.Create(LogoName);
        logo.Transform.Position = new Vector3(0, 1.0f, 0);
        logo.Transform.EulerAngles = new Vector3(0, 0, -12);
        logo.Add(new MeshRenderer { Mesh = Emblem(), Color = new Color(1, 0.84f, 0.3f, 0) });

        var canvas = world.Create("SplashCanvas");
        canvas.Add(new UiRect().Fill());
        var name = world.Create("Studio", canvas);
        name.Add(new UiRect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 238), new Vector2(1000, 70)));
        name.Add(new UiText { Text = StudioName, FontSize = 52, Color = Color.FromBytes(245, 230, 190) });
        var presents = world.Create("Presents", canvas);
        presents.Add(new UiRect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 290), new Vector2(600, 36)));
        presents.Add(new UiText { Text = "presents", FontSize = 26, Color = Color.FromBytes(160, 170, 200) });

        world.Create("Splash").Add(new SpalshScreen { logo = logo });
    }

    /// <summary>A wheel with spokes on a slope of three stripes, facing the camera.</summary>
    private static Mesh Emblem()
    {
        var b = new MeshBuilder();
        var facing = Matrix4x4.CreateRotationX(MathF.PI / 2);
        b.AddTorus(facing, 1.5f, 0.28f, 40, 14, Color.White);
        b.AddCylinder(facing, 0.32f, 0.5f, 20, Color.White);
        for (int i = 0; i < 6; i++)
        {
            var spoke = Matrix4x4.CreateRotationZ(i * MathF.PI / 3);
            b.AddBox(spoke, new Vector3(0.12f, 2.6f, 0.12f), Color.White);
        }
        for (int i = 0; i < 3; i++)
            b.AddBox(new Vector3(0, -1.95f - i * 0.26f, 0), new Vector3(5.2f - i * 1.1f, 0.14f, 0.3f), Palette.Orange.ToColor());
        return b.Build("Studio emblem");
    }
}
