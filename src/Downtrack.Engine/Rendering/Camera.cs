using System.Numerics;

namespace Downtrack.Engine;

/// <summary>
/// A perspective view from its object's pose, looking along the object's forward (+z), up its +y, with +x
/// to the right of the picture. The sky is a gradient from <see cref="Background"/> at the top to
/// <see cref="FogColor"/> at the horizon; the world fades into the fog between the two fog distances.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float Near = 0.3f;
    public float Far = 1000f;
    public Color Background = Color.FromBytes(110, 170, 235);
    public Color FogColor = Color.FromBytes(200, 225, 245);
    public float FogStart = 150f;
    public float FogEnd = 600f;
    /// <summary>The camera the window shows; otherwise the first camera tagged "MainCamera", else the first camera.</summary>
    public bool IsMain;

    /// <summary>The main camera of a world, or null.</summary>
    public static Camera? FindMain(World world)
    {
        Camera? tagged = null, first = null;
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)   // an index loop: no enumerator to allocate every frame
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            var cam = o.Get<Camera>();
            if (cam is null || !cam.Enabled) continue;
            if (cam.IsMain) return cam;
            if (tagged is null && o.Tag == "MainCamera") tagged = cam;
            first ??= cam;
        }
        return tagged ?? first;
    }

    /// <summary>World to camera space: x right, y up, z ahead (scale of the object ignored).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(pose, out var view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space for an aspect ratio (width ÷ height), with depth −1 (near) to 1 (far).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect) => Perspective(FieldOfView, aspect, Near, Far);

    public Matrix4x4 ViewProjection(float aspect) => ViewMatrix * ProjectionMatrix(aspect);

    /// <summary>
    /// A perspective for a view looking down +z with +x on the right of the picture. Seen as the usual
    /// right-handed picture this is the x-mirrored one: the renderer flips the face winding to match.
    /// </summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 1.001f);
        aspect = aspect > 0 && float.IsFinite(aspect) ? aspect : 1f;
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * (MathF.PI / 360f));
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2 * far * near / (far - near), 0);
    }

    /// <summary>Where a world point lands in a window of the given size (pixels, origin top left); null behind the camera.</summary>
    public Vector2? WorldToScreen(Vector3 world, int width, int height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjection((float)width / Math.Max(1, height)));
        if (clip.W <= 1e-6f) return null;
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector2((nx * 0.5f + 0.5f) * width, (0.5f - ny * 0.5f) * height);
    }
}
