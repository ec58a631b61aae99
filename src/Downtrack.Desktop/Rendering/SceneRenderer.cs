using System.Numerics;
using Downtrack.Engine;
using Raylib_cs;
using EngineColor = Downtrack.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Downtrack.Desktop.Rendering;

/// <summary>
/// Draws a world as its main camera sees it: the sky, every visible mesh renderer lit by the sun and ambient
/// light and faded into the fog, blob shadows under bodies, then particles. Everything goes through one
/// shader that bends the world like the engine's <see cref="WorldBend"/>. Uses no managed allocation per
/// frame once meshes are uploaded.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly MeshCache _cache = new();
    private readonly List<BlobShadow> _shadows = new();
    private readonly List<RigidBody> _bodies = new();
    private readonly List<ParticleEmitter> _emitters = new();
    private readonly List<MeshRenderer> _translucent = new();
    private readonly Shader _shader;
    private Material _material;
    private readonly Texture2D _white;
    private readonly int _locViewProj, _locCameraPos, _locBend, _locPivotZ, _locLightDir, _locLightColor, _locAmbient, _locFogColor, _locFogRange, _locUnlit;
    private readonly Engine.Mesh _shadowDisc;
    private readonly Engine.Texture _softDot;
    private readonly ParticleBatch _particles;

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment);
        _locViewProj = Raylib.GetShaderLocation(_shader, "uViewProj");
        _locCameraPos = Raylib.GetShaderLocation(_shader, "uCameraPos");
        _locBend = Raylib.GetShaderLocation(_shader, "uBend");
        _locPivotZ = Raylib.GetShaderLocation(_shader, "uPivotZ");
        _locLightDir = Raylib.GetShaderLocation(_shader, "uLightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "uLightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "uAmbient");
        _locFogColor = Raylib.GetShaderLocation(_shader, "uFogColor");
        _locFogRange = Raylib.GetShaderLocation(_shader, "uFogRange");
        _locUnlit = Raylib.GetShaderLocation(_shader, "uUnlit");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _shadowDisc = ShadowDisc();
        _softDot = Engine.Texture.Generate("SoftDot", 32, 32, static (u, v) =>
        {
            float d = MathF.Min(1f, 2f * MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)));
            return EngineColor.White.WithAlpha(MathF.Pow(1f - d, 1.5f));
        });
        _particles = new ParticleBatch();
    }

    public MeshCache Cache => _cache;

    /// <summary>Shadows and particles on (the benchmark turns them off to compare plain mesh drawing).</summary>
    public bool DrawEffects { get; set; } = true;

    /// <summary>Meshes drawn in the last frame.</summary>
    public int DrawnMeshes { get; private set; }

    /// <summary>Draws the frame's world; false when the scene has no camera (only a dark background is drawn).</summary>
    public bool Draw(EngineContext context, int width, int height)
    {
        _cache.BeginFrame();
        DrawnMeshes = 0;
        var world = context.World;
        var camera = Engine.Camera.FindMain(world);
        if (camera is null)
        {
            Raylib.ClearBackground(new RlColor(24, 26, 32, 255));
            return false;
        }

        float aspect = (float)width / Math.Max(1, height);
        var viewProj = camera.ViewProjection(aspect);
        var frustum = new Frustum(viewProj);
        DrawSky(camera, viewProj, width, height);

        var bend = world.FindByType<WorldBend>();
        bool bending = bend is not null && bend.Enabled;
        SetFrameUniforms(world, camera, viewProj, bending ? bend : null);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        // The engine's full visible list, worked out for every camera at this first read after the frame's pass (after
        // a scene load in the same frame, for the new scene's cameras); with one camera it is exactly what this frustum sees.
        var visibility = context.Visibility;
        var visible = visibility.Visible;
        var boxes = visibility.VisibleBounds;
        bool recheck = visibility.CameraCount != 1 || !camera.Enabled;
        _translucent.Clear();
        for (int i = 0; i < visible.Count; i++)
        {
            var r = visible[i];
            var mesh = r.Mesh;
            if (mesh is null || !r.IsActiveAndEnabled) continue;
            if (recheck && !frustum.Intersects(boxes[i])) continue;
            // See-through meshes (a ghost) go last, over everything solid, so the road shows through them.
            if (r.Color.A < 1f) { _translucent.Add(r); continue; }
            DrawMesh(_cache.Get(mesh), r.DrawMatrix, r.Color, r.Texture, r.Unlit);
            DrawnMeshes++;
        }
        if (_translucent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            // Tested against the solid picture but not written to depth: one see-through mesh never hides another.
            Rlgl.DisableDepthMask();
            foreach (var r in _translucent)
            {
                DrawMesh(_cache.Get(r.Mesh!), r.DrawMatrix, r.Color, r.Texture, r.Unlit);
                DrawnMeshes++;
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (DrawEffects)
        {
            DrawShadows(context);
            DrawParticles(world, camera);
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        return true;
    }

    private void DrawMesh(Raylib_cs.Mesh gpu, in Matrix4x4 toWorld, EngineColor color, Engine.Texture? texture, bool unlit)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture is null ? _white : _cache.Get(texture);
        float u = unlit ? 1f : 0f;
        Raylib.SetShaderValue(_shader, _locUnlit, &u, ShaderUniformDataType.Float);
        // Raylib's matrices are the transpose of System.Numerics' (column vectors).
        Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(toWorld));
    }

    private void SetFrameUniforms(World world, Engine.Camera camera, in Matrix4x4 viewProj, WorldBend? bend)
    {
        Raylib.SetShaderValueMatrix(_shader, _locViewProj, Matrix4x4.Transpose(viewProj));
        var camPos = camera.ViewPosition;
        Raylib.SetShaderValue(_shader, _locCameraPos, &camPos, ShaderUniformDataType.Vec3);
        var bendValues = bend is null ? Vector4.Zero : new Vector4(bend.BendX, bend.BiasX, bend.BendY, bend.BiasY);
        Raylib.SetShaderValue(_shader, _locBend, &bendValues, ShaderUniformDataType.Vec4);
        float pivotZ = bend?.PivotPosition.Z ?? 0f;
        Raylib.SetShaderValue(_shader, _locPivotZ, &pivotZ, ShaderUniformDataType.Float);

        var sun = FirstEnabled<DirectionalLight>(world);
        var lightDir = sun is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)) : Vector3.Normalize(sun.Transform.Forward);
        var lightColor = sun is null ? new Vector3(0.8f) : Rgb(sun.Color) * sun.Intensity;
        var ambientLight = FirstEnabled<AmbientLight>(world);
        var ambient = ambientLight is null ? new Vector3(0.35f) : Rgb(ambientLight.Color) * ambientLight.Intensity;
        Raylib.SetShaderValue(_shader, _locLightDir, &lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, &lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, &ambient, ShaderUniformDataType.Vec3);
        var fog = Rgb(camera.FogColor);
        var fogRange = new Vector2(camera.FogStart, MathF.Max(camera.FogStart + 1e-3f, camera.FogEnd));
        Raylib.SetShaderValue(_shader, _locFogColor, &fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogRange, &fogRange, ShaderUniformDataType.Vec2);
    }

    /// <summary>A gradient from the camera's background at the top to the fog colour at the horizon, fog below it.</summary>
    private static void DrawSky(Engine.Camera camera, in Matrix4x4 viewProj, int width, int height)
    {
        var fog = ToRl(camera.FogColor);
        Raylib.ClearBackground(fog);
        var forward = camera.Transform.Forward;
        var flat = new Vector3(forward.X, 0, forward.Z);
        float horizon = height * 0.5f;
        if (flat.LengthSquared() > 1e-6f)
        {
            var far = camera.Transform.Position + Vector3.Normalize(flat) * camera.Far * 0.9f;
            var clip = Vector4.Transform(new Vector4(far, 1), viewProj);
            if (clip.W > 1e-6f) horizon = Math.Clamp((0.5f - clip.Y / clip.W * 0.5f) * height, 0, height);
        }
        Raylib.DrawRectangleGradientV(0, 0, width, (int)MathF.Ceiling(horizon), ToRl(camera.Background), fog);
    }

    private void DrawShadows(EngineContext context)
    {
        var world = context.World;
        var physics = context.PhysicsWorld;
        _shadows.Clear();
        world.FindAllByType(_shadows);
        foreach (var s in _shadows)
            if (s.Enabled) DrawShadow(physics, s.Object, s.Radius, s.Opacity, s.MaxHeight);

        // Moving bodies without a shadow of their own get one sized from what they draw.
        _bodies.Clear();
        world.FindAllByType(_bodies);
        foreach (var b in _bodies)
        {
            if (!b.Enabled || b.IsKinematic || b.Object.Get<BlobShadow>() is not null) continue;
            var renderer = b.Object.GetInChildren<MeshRenderer>();
            if (renderer is null) continue;
            var size = renderer.WorldBounds.Size;
            DrawShadow(physics, b.Object, MathF.Max(0.3f, MathF.Max(size.X, size.Z) * 0.55f), 0.4f, 30f);
        }
    }

    private void DrawShadow(PhysicsWorld physics, SceneObject obj, float radius, float opacity, float maxHeight)
    {
        // Cast from a little above, so an object resting on the ground still finds the ground's top.
        const float lift = 0.5f;
        var from = obj.Transform.Position + new Vector3(0, lift, 0);
        if (!physics.RayCast(from, -Vector3.UnitY, out var hit, maxHeight + lift, ignore: obj)) return;
        float height = MathF.Max(0, hit.Distance - lift);
        float fade = 1f - Math.Clamp(height / MathF.Max(1e-3f, maxHeight), 0f, 1f);
        float r = radius * (1f + 0.3f * (1 - fade));
        var pose = Matrix4x4.CreateScale(r, 1, r) * Matrix4x4.CreateTranslation(hit.Point + hit.Normal * 0.03f);
        DrawMesh(_cache.Get(_shadowDisc), pose, new EngineColor(0, 0, 0, Math.Clamp(opacity, 0, 1) * fade), null, unlit: true);
    }

    private void DrawParticles(World world, Engine.Camera camera)
    {
        _emitters.Clear();
        world.FindAllByType(_emitters);
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        _particles.Begin();
        foreach (var e in _emitters)
        {
            if (!e.Enabled) continue;
            foreach (ref readonly var p in e.Particles)
            {
                float t = p.Progress;
                _particles.Add(p.Position, right, up, e.SizeAt(t), e.ColorAt(t));
            }
        }
        if (_particles.Count == 0) return;
        var gpu = _particles.Upload();
        DrawMesh(gpu, Matrix4x4.Identity, EngineColor.White, _softDot, unlit: true);
    }

    private static T? FirstEnabled<T>(World world) where T : Component
    {
        var c = world.FindByType<T>();
        return c is not null && c.Enabled ? c : null;
    }

    /// <summary>A unit disc facing up, dark in the middle and clear at the rim.</summary>
    private static Engine.Mesh ShadowDisc()
    {
        const int segments = 24;
        var positions = new Vector3[segments + 2];
        var normals = new Vector3[segments + 2];
        var colors = new EngineColor[segments + 2];
        var indices = new int[segments * 3];
        positions[0] = Vector3.Zero;
        colors[0] = EngineColor.White;
        for (int i = 0; i <= segments; i++)
        {
            float a = 2 * MathF.PI * i / segments;
            positions[i + 1] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            colors[i + 1] = EngineColor.White.WithAlpha(0);
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = Vector3.UnitY;
        for (int i = 0; i < segments; i++)
        {
            indices[i * 3] = 0;
            indices[i * 3 + 1] = i + 2;
            indices[i * 3 + 2] = i + 1;
        }
        return new Engine.Mesh("BlobShadow", positions, normals, indices, colors);
    }

    internal static RlColor ToRl(EngineColor c) => new(Engine.Color.ToByte(c.R), Engine.Color.ToByte(c.G), Engine.Color.ToByte(c.B), Engine.Color.ToByte(c.A));

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        _particles.Dispose();
        _cache.Dispose();
        Raylib.UnloadShader(_shader);
    }
}
