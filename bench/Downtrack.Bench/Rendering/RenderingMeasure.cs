/*
 * Times each scene's frames drawn by the engine's renderer against the same frames drawn by
 * DirectDrawer, a bare Raylib loop. For each scene the private Run starts an engine loop, opens a
 * window and warms up with ticking frames. It then stops ticking and times three drawers in
 * alternating blocks through Time. The scene has to stand still there, because each DirectDrawer
 * copies matrices, colours and camera values once, in its constructor. Ticking resumes only for
 * the second allocation count, after the comparison is done. Median condenses the sample lists
 * into the printed figures.
 */
using System.Diagnostics;
using System.Numerics;
using Downtrack.Content;
using Downtrack.Content.Scenes;
using Downtrack.Desktop.Cli;
using Downtrack.Desktop.Rendering;
using Downtrack.Desktop.Window;
using Downtrack.Engine;
using Raylib_cs;

namespace Downtrack.Bench.Rendering;

/// <summary>
/// The showcase drawn through the engine's renderer against Raylib drawing the same meshes directly (same
/// shader, matrices worked out once beforehand, no culling), in the same window and run, vsync off. Reports
/// median frame times, their ratio (the goal is at most 1.2) and managed bytes allocated per frame after
/// warm-up (the goal is 0). Needs a display: run under xvfb-run -a.
/// </summary>
public sealed unsafe class RenderingMeasure : IMeasure
{
    private const int Warmup = 120;
    /// <summary>
    /// Each drawer gets 60 x 20 = 1200 timed frames. Short alternating blocks let a slow spell of
    /// the machine fall on all three drawers rather than on one.
    /// </summary>
    private const int Blocks = 60;
    private const int FramesPerBlock = 20;

    public string Name => "rendering";

    public void Run(TextWriter output)
    {
        foreach (var scene in new[] { ShowcaseScene.Name, DowntrackGame.RaceName })
        {
            output.WriteLine($"-- scene {scene}");
            Run(scene, output);
        }
    }

    private static void Run(string scene, TextWriter output)
    {
        // The size 1280 x 720 is written out again for the window, for every Draw call and in
        // DirectDrawer's aspect ratio and backdrop. Change them together, or the drawers stop
        // covering the same pixels.
        var context = new EngineContext(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        DowntrackGame.Configure(context);
        var loop = new EngineLoop(context);
        loop.Start(scene);
        if (!WindowSession.TryOpen(new LaunchOptions { Width = 1280, Height = 720 }, context.Log, out var window, vsync: false))
        {
            // The return leaves only this scene, so the public Run still tries the next one and
            // the message can appear once per scene.
            output.WriteLine("no display: run under xvfb-run -a");
            return;
        }
        using (window)
        {
            // These frames tick the simulation as well as draw, so the scene compared below is the
            // one reached after 120 steps, not its opening state.
            for (int i = 0; i < Warmup; i++) FullFrame(loop, window);

            // Like for like: the engine's meshes only (no shadows, particles or UI) against the direct loop.
            window.Renderer.DrawEffects = false;
            // Built only once the window is open, since the constructor loads a shader and that
            // needs a graphics context. It takes every enabled mesh in the world, on screen or
            // not, and shares the engine's mesh cache, so both sides draw the same uploaded
            // geometry.
            var direct = new DirectDrawer(context, window.Renderer.Cache, context.World.FindAllByType<MeshRenderer>());
            // The same meshes the engine draws this frame (its visibility result), drawn straight with Raylib.
            var same = new DirectDrawer(context, window.Renderer.Cache, context.Visibility.Visible.ToList());
            var engineTimes = new List<double>();
            var directTimes = new List<double>();
            var sameTimes = new List<double>();
            var engineSubmit = new List<double>();
            var directSubmit = new List<double>();
            var sameSubmit = new List<double>();
            var pairRatios = new List<double>();
            for (int b = 0; b < Blocks; b++)
            {
                // Remembers where this block's samples begin, because the lists keep growing over
                // all blocks. In block 2 both are 40, and GetRange(40, 20) picks out that block
                // alone.
                int e0 = engineTimes.Count, s0 = sameTimes.Count;
                Time(FramesPerBlock, engineTimes, engineSubmit, () => window.Renderer.Draw(context, 1280, 720));
                Time(FramesPerBlock, directTimes, directSubmit, direct.Draw);
                Time(FramesPerBlock, sameTimes, sameSubmit, same.Draw);
                // Each ratio compares two medians taken moments apart, so slow drift in machine
                // speed largely cancels out. The median of these 60 ratios is printed as the "same
                // visible meshes" ratio, which may differ from the quotient of the two overall
                // times beside it.
                pairRatios.Add(Median(engineTimes.GetRange(e0, FramesPerBlock)) / Median(sameTimes.GetRange(s0, FramesPerBlock)));
            }
            double engine = Median(engineTimes), raw = Median(directTimes), sameRaw = Median(sameTimes);
            double engineCpu = Median(engineSubmit), rawCpu = Median(directSubmit), sameCpu = Median(sameSubmit);
            output.WriteLine($"meshes drawn: engine {window.Renderer.DrawnMeshes} (after culling), direct {direct.Count}, direct same as the engine {same.Count}");
            output.WriteLine($"median whole frame (draw + present): engine {engine:F3} ms, direct Raylib {raw:F3} ms, ratio {engine / raw:F3} (goal <= 1.2)");
            output.WriteLine($"median draw submission alone (CPU): engine {engineCpu * 1000:F1} us, direct Raylib {rawCpu * 1000:F1} us, ratio {engineCpu / rawCpu:F3}");
            output.WriteLine($"same visible meshes: engine {engine:F3} ms, direct Raylib {sameRaw:F3} ms, ratio {Median(pairRatios):F3} (median of paired blocks; goal <= 1.05); submission {engineCpu * 1000:F1} / {sameCpu * 1000:F1} us");

            // Allocation: the renderer alone, then whole window frames (engine tick + scene + effects + UI).
            window.Renderer.DrawEffects = true;
            const int frames = 2000;
            // The counter covers the current thread only, so allocations made by other threads do
            // not show. The loops are written out because the sample lists in Time grow as they
            // fill, and that would be counted too.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) { Raylib.BeginDrawing(); window.Renderer.Draw(context, 1280, 720); window.Painter.Paint(context); Raylib.EndDrawing(); }
            long drawBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            before = GC.GetAllocatedBytesForCurrentThread();
            // This moves the simulation on by 2000 steps, so the last figure below is taken on a
            // later state of the scene than the comparison above.
            for (int i = 0; i < frames; i++) FullFrame(loop, window);
            long frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            output.WriteLine($"allocated after warm-up over {frames} frames: drawing (scene, effects, UI) {drawBytes} B ({drawBytes / (double)frames:F2} B/frame), whole frames with the engine tick {frameBytes} B ({frameBytes / (double)frames:F2} B/frame)");

            var full = new List<double>();
            Time(600, full, new List<double>(), () => { window.Renderer.Draw(context, 1280, 720); window.Painter.Paint(context); });
            output.WriteLine($"median frame with shadows, particles and UI: {Median(full):F3} ms");
        }
    }

    /// <summary>
    /// Advances the game by the same fixed step on every call, however long the frame really took,
    /// so the simulated time depends on the number of frames and not on the machine's speed.
    /// </summary>
    private static void FullFrame(EngineLoop loop, WindowSession window)
    {
        loop.Tick(HeadlessHost.FrameSeconds);
        window.DrawFrame(loop.Context, null, TextWriter.Null);
    }

    /// <summary>
    /// Appends two samples per frame, in milliseconds: the whole frame from BeginDrawing to the end
    /// of EndDrawing, and the submission alone. It draws without ticking, and the callback must not
    /// begin or end the drawing itself.
    /// </summary>
    private static void Time(int frames, List<double> whole, List<double> submit, Action draw)
    {
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            long t1 = Stopwatch.GetTimestamp();
            draw();
            // Flushes Raylib's pending batch while the submission clock still runs. Otherwise
            // EndDrawing would flush it, and that work would be missing from the submission
            // figure.
            Rlgl.DrawRenderBatchActive();
            submit.Add(Stopwatch.GetElapsedTime(t1).TotalMilliseconds);
            Raylib.EndDrawing();
            whole.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }

    /// <summary>
    /// Needs at least one sample. With an even count it takes the upper of the two middle values:
    /// for 20 samples index 10, the 11th smallest.
    /// </summary>
    private static double Median(List<double> xs)
    {
        var sorted = xs.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>Every mesh of the scene with its world matrix and colour, drawn with plain Raylib calls.</summary>
    private sealed class DirectDrawer
    {
        private readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4 Transform, Raylib_cs.Color Color)> _items = new();
        private readonly Shader _shader;
        private Material _material;
        private readonly Raylib_cs.Color _top, _fog;

        public DirectDrawer(EngineContext context, MeshCache cache, IEnumerable<MeshRenderer> renderers)
        {
            // The scene must have a main camera, as its view, fog and background are read below
            // without a null check.
            var camera = Downtrack.Engine.Camera.FindMain(context.World)!;
            foreach (var r in renderers)
                if (r.Enabled && r.Mesh is not null)
                    _items.Add((cache.Get(r.Mesh), Matrix4x4.Transpose(r.Transform.LocalToWorld), SceneRenderer.ToRl(r.Color)));
            _shader = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment);
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _shader;
            var viewProj = Matrix4x4.Transpose(camera.ViewProjection(1280f / 720f));
            Raylib.SetShaderValueMatrix(_shader, Raylib.GetShaderLocation(_shader, "uViewProj"), viewProj);
            var camPos = camera.Transform.Position;
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "uCameraPos"), camPos, ShaderUniformDataType.Vec3);
            var bend = context.World.FindByType<WorldBend>();
            // A scene without a WorldBend gets zeros here and a pivot of 0.
            var bendValues = bend is null ? Vector4.Zero : new Vector4(bend.BendX, bend.BiasX, bend.BendY, bend.BiasY);
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "uBend"), bendValues, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "uPivotZ"), bend?.PivotPosition.Z ?? 0f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "uLightDir"), Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "uLightColor"), new Vector3(0.9f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "uAmbient"), new Vector3(0.4f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "uFogColor"), new Vector3(camera.FogColor.R, camera.FogColor.G, camera.FogColor.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "uFogRange"), new Vector2(camera.FogStart, camera.FogEnd), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "uUnlit"), 0f, ShaderUniformDataType.Float);
            _top = SceneRenderer.ToRl(camera.Background);
            _fog = SceneRenderer.ToRl(camera.FogColor);
        }

        public int Count => _items.Count;

        public void Draw()
        {
            Raylib.ClearBackground(_fog);
            // The gradient ends in the fog colour that cleared the screen, so no seam shows at y =
            // 300.
            Raylib.DrawRectangleGradientV(0, 0, 1280, 300, _top, _fog);
            // The gradient only waits in Raylib's batch until flushed. It has to go out before the
            // depth test is switched on, so that it stays a plain background behind the meshes.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
            for (int i = 0; i < _items.Count; i++)
            {
                var (mesh, transform, color) = _items[i];
                // Maps is a native pointer, so this changes the one shared material in place. It
                // must come before DrawMesh, which reads the colour when called.
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
                Raylib.DrawMesh(mesh, _material, transform);
            }
            Rlgl.DisableDepthTest();
        }
    }
}
