/*
 * Opens real windows, saves a frame as a PNG and checks its pixels through Picture. The first test
 * goes through the command line as a user would; the other two build a small scene, tick the
 * engine and draw each frame themselves, then compare the picture with the engine's own maths or
 * with the expected layer order. Facing and Marker place the test shapes, and Centroid finds them
 * again in the screenshot. Every test begins with Display.Require, which skips it where no window
 * can open.
 */
using System.Numerics;
using Downtrack.Desktop.Cli;
using Downtrack.Desktop.Window;
using Downtrack.Engine;
using Color = Downtrack.Engine.Color;

namespace Downtrack.Desktop.Tests.Window;

/// <summary>The real window under a (virtual) screen: the showcase through the command line, and the renderer's geometry.</summary>
[Collection("Game statics")]
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-window-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void The_showcase_runs_120_frames_in_a_window_and_its_screenshot_shows_the_scene_and_the_ui()
    {
        Display.Require();
        var shot = Path.Combine(_dir, "showcase.png");
        var stderr = new StringWriter();
        int code = CommandLine.Invoke(
            new[] { "--scene", "Showcase", "--frames", "120", "--screenshot", shot, "--size", "1280x720", "--settings", Path.Combine(_dir, "s.json") },
            o => Launcher.Run(o, TextWriter.Null, stderr), stderr);
        // The exit code is checked first so that a failed launch reports its error output instead
        // of a missing file.
        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.True(File.Exists(shot), $"no screenshot: {stderr}");

        var pic = Picture.Load(shot);
        Assert.Equal((1280, 720), (pic.Width, pic.Height));
        // Colours are counted at 16 levels per channel, so slight noise on a flat picture can't
        // reach 200.
        Assert.True(pic.DistinctColours() > 200, $"only {pic.DistinctColours()} colours: the picture is nearly blank");

        var sky = pic.Mean(560, 140, 720, 170);          // between the hint line and the horizon
        var button = pic.Mean(1000, 615, 1060, 670);       // the orange button, bottom right
        var bar = pic.Mean(60, 645, 300, 670);             // the green fill, bottom left
        Assert.True(sky.B > sky.R, $"the sky should be blue-ish: {sky}");
        // The distance is Euclidean over 0 to 255 channels; more than 80 means the widget was
        // really drawn over the scene and not left as background.
        Assert.True(Picture.Distance(button, sky) > 80, $"button {button} vs sky {sky}");
        Assert.True(Picture.Distance(bar, sky) > 80, $"fill bar {bar} vs sky {sky}");
        Assert.True(button.R > 180 && button.B < 120, $"the button should be orange: {button}");

        // The handedness markers: the red box at +x lies right of centre, the blue ball at −x left of it.
        var red = pic.Where((r, g, b) => r > 140 && g < 70 && b < 70);
        var blue = pic.Where((r, g, b) => b > 140 && r < 70 && g < 120);
        // The counts must be checked before the means, because Where gives NaN for a marker that
        // was not found.
        Assert.True(red.Count > 500 && blue.Count > 500, $"markers not found: red {red.Count}, blue {blue.Count}");
        // 640 is the middle of the 1280-pixel picture; a mirrored x axis would swap the two
        // markers and fail both checks.
        Assert.True(red.MeanX > 640, $"+x marker at x {red.MeanX}");
        Assert.True(blue.MeanX < 640, $"-x marker at x {blue.MeanX}");
    }

    [SkippableFact]
    public void Drawn_positions_match_the_engine_camera_and_bend_formula()
    {
        Display.Require();
        // On a black sky: a white marker at +x (no bend reaches it) and a green one far ahead, which the bend moves.
        var context = new EngineContext(new EngineOptions { ScreenWidth = 640, ScreenHeight = 360 });
        var near = new Vector3(3, 0, 12);
        var far = new Vector3(0, 0, 60);
        // Both are assigned when the scene is built, and kept so that the expected positions can
        // later be computed from the same objects the renderer used.
        Camera camera = null!;
        WorldBend bend = null!;
        context.Scenes.Register(new SceneDefinition(0, "Geometry", w =>
        {
            var cam = w.Create("Camera");
            // Fog starts at 500, far beyond the marker at z = 60, so it can't tint the colours the
            // pixel tests look for.
            camera = cam.Add(new Camera { IsMain = true, Background = Color.Black, FogColor = Color.Black, FogStart = 500, FogEnd = 900 });
            bend = w.Create("Bend").Add(new WorldBend { Pivot = cam.Transform, BendX = 0.4f, BiasX = 20, BendY = 3f, BiasY = 10 });
            Marker(w, near, Color.White);
            Marker(w, far, Color.Green);
            // Two squares side by side: the red one faces the camera, the blue one faces away and must be culled.
            Facing(w, new Vector3(-2, 1.5f, 12), towardCamera: true, Color.Red);
            // This square must leave no pixel at all; it is blue so that it can't be confused with
            // the other shapes.
            Facing(w, new Vector3(-4, 1.5f, 12), towardCamera: false, Color.Blue);
        }));
        var loop = new EngineLoop(context);
        loop.Start("Geometry");
        var shot = Path.Combine(_dir, "geometry.png");
        Assert.True(WindowSession.TryOpen(new LaunchOptions { Width = 640, Height = 360 }, context.Log, out var window));
        using (window)
        {
            // Only the last of the three frames is saved. The window's actual size is passed to
            // the engine before each tick, so both work with the same dimensions.
            for (int i = 0; i < 3; i++)
            {
                context.Input.ScreenWidth = Raylib_cs.Raylib.GetScreenWidth();
                context.Input.ScreenHeight = Raylib_cs.Raylib.GetScreenHeight();
                loop.Tick(1f / 60);
                window.DrawFrame(context, i == 2 ? shot : null, TextWriter.Null);
            }
        }
        var pic = Picture.Load(shot);
        var white = Centroid(pic, (r, g, b) => r > 200 && g > 200 && b > 200);
        var green = Centroid(pic, (r, g, b) => g > 120 && r < 80 && b < 80);
        // The engine's prediction: bend the world position first, then project it at the size of
        // the saved picture. A null projection would throw here and fail the test.
        var expectWhite = camera.WorldToScreen(bend.Displace(near), pic.Width, pic.Height)!.Value;
        var expectGreen = camera.WorldToScreen(bend.Displace(far), pic.Width, pic.Height)!.Value;
        Assert.True(expectWhite.X > pic.Width / 2f);                     // +x on the right
        // In a 640-wide picture the green marker must lie left of x = 300. Without the bend it
        // would sit on the centre line, as its x is 0, and a renderer that ignored the bend could
        // go unnoticed.
        Assert.True(expectGreen.X < pic.Width / 2f - 20);                // bent towards −x, and up
        // Three pixels of slack, since the centroid of a box seen in perspective need not fall
        // exactly on its projected centre.
        Assert.True(Vector2.Distance(white, expectWhite) < 3, $"white at {white}, engine says {expectWhite}");
        Assert.True(Vector2.Distance(green, expectGreen) < 3, $"green at {green}, engine says {expectGreen}");
        Assert.True(pic.Where((r, g, b) => r > 200 && g < 60 && b < 60).Count > 20, "the square facing the camera is missing");
        Assert.Equal(0, pic.Where((r, g, b) => b > 200 && r < 60 && g < 60).Count);
    }

    /// <summary>
    /// The banner is created first but has the higher SortLayer, so painting by creation order
    /// alone would hide it under the full-screen panel.
    /// </summary>
    [SkippableFact]
    public void The_painter_draws_a_higher_sort_layer_over_ui_made_later()
    {
        Display.Require();
        var context = new EngineContext(new EngineOptions { ScreenWidth = 640, ScreenHeight = 360 });
        context.Scenes.Register(new SceneDefinition(0, "Layers", w =>
        {
            w.Create("Camera").Add(new Camera { IsMain = true, Background = Color.Black });
            var banner = w.Create("Banner");
            banner.Add(new UiRect { SortLayer = 5 }.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200)));
            banner.Add(new UiImage { Color = Color.Red });
            var panel = w.Create("Panel");   // made later, lower layer: under the banner
            panel.Add(new UiRect().Fill());
            panel.Add(new UiImage { Color = Color.Blue });
        }));
        var loop = new EngineLoop(context);
        loop.Start("Layers");
        var shot = Path.Combine(_dir, "layers.png");
        Assert.True(WindowSession.TryOpen(new LaunchOptions { Width = 640, Height = 360 }, context.Log, out var window));
        using (window)
        {
            for (int i = 0; i < 3; i++)
            {
                loop.Tick(1f / 60);
                window.DrawFrame(context, i == 2 ? shot : null, TextWriter.Null);
            }
        }
        var pic = Picture.Load(shot);
        // A 40 by 20 patch around the screen's centre (320, 180), well inside the banner; the
        // corner patch below lies outside it, where only the panel can show.
        var centre = pic.Mean(300, 170, 340, 190);
        var corner = pic.Mean(10, 10, 40, 40);
        Assert.True(centre.R > 200 && centre.B < 60, $"the banner should lie over the panel: {centre}");
        Assert.True(corner.B > 200 && corner.R < 60, $"the panel should fill the rest: {corner}");
    }

    /// <summary>
    /// Adds a square that is visible from one side only, to test back-face culling.
    /// </summary>
    private static void Facing(World w, Vector3 at, bool towardCamera, Color color)
    {
        var o = w.Create("Square");
        o.Transform.Position = at;
        // A plane faces +y; turned about x by −90° it faces −z (the camera), by +90° it faces +z (away).
        o.Transform.EulerAngles = new Vector3(towardCamera ? 270 : 90, 0, 0);
        o.Add(new MeshRenderer { Mesh = MeshBuilder.Plane(1, 1), Color = color, Unlit = true });
    }

    private static void Marker(World w, Vector3 at, Color color)
    {
        var o = w.Create("Marker");
        o.Transform.Position = at;
        // Unlit keeps the drawn colour independent of lights, so the fixed colour thresholds in
        // the test hold.
        o.Add(new MeshRenderer { Mesh = MeshBuilder.Box(new Vector3(0.6f)), Color = color, Unlit = true });
    }

    private static Vector2 Centroid(Picture pic, Func<int, int, int, bool> match)
    {
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < pic.Height; y++)
            for (int x = 0; x < pic.Width; x++)
            {
                var (r, g, b) = pic[x, y];
                if (!match(r, g, b)) continue;
                // Adding 0.5 measures from pixel centres, to match the continuous coordinates of
                // WorldToScreen: pixels 10 and 11 average to 11.0, not 10.5.
                sx += x + 0.5; sy += y + 0.5; n++;
            }
        // Requiring more than four pixels rejects stray matches and also keeps the division below
        // from being by zero.
        Assert.True(n > 4, "marker not drawn");
        return new Vector2((float)(sx / n), (float)(sy / n));
    }
}
