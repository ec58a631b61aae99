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
    /// <summary>
    /// Above 0: in a window too narrow for this horizontal field of view (degrees) the vertical one widens until
    /// the picture is this wide, up to <see cref="MaxFieldOfView"/>, so a portrait window still shows the sides.
    /// </summary>
    public float MinHorizontalFieldOfView;
    /// <summary>The widest vertical field of view the horizontal minimum may ask for.</summary>
    public float MaxFieldOfView = 110f;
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

    /// <summary>
    /// A shift of the view in the camera's own axes (x right, y up, z ahead) that only the picture sees: the
    /// object's transform, which game code reads and moves, stays where it is. For shakes and the like.
    /// </summary>
    public Vector3 ViewOffset;
    /// <summary>A turn of the view (pitch, yaw, roll in degrees) on top of the object's rotation, for the picture only.</summary>
    public Vector3 ViewTurn;

    /// <summary>Where the picture is taken from: the object's position moved by <see cref="ViewOffset"/>.</summary>
    public Vector3 ViewPosition => Transform.Position + QuaternionMath.Rotate(ViewOffset, Transform.Rotation);

    /// <summary>The picture's rotation: the object's rotation turned by <see cref="ViewTurn"/>.</summary>
    public Quaternion ViewRotation => ViewTurn == Vector3.Zero ? Transform.Rotation : QuaternionMath.Multiply(Transform.Rotation, Euler.ToQuaternion(ViewTurn));

    /// <summary>World to camera space: x right, y up, z ahead (scale of the object ignored).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(ViewRotation) * Matrix4x4.CreateTranslation(ViewPosition);
            return Matrix4x4.Invert(pose, out var view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space for an aspect ratio (width ÷ height), with depth −1 (near) to 1 (far).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect) => Perspective(FieldOfViewFor(aspect), aspect, Near, Far);

    /// <summary>The vertical field of view drawn at an aspect ratio (width ÷ height).</summary>
    public float FieldOfViewFor(float aspect)
    {
        if (!(MinHorizontalFieldOfView > 0) || !(aspect > 0) || !float.IsFinite(aspect)) return FieldOfView;
        float halfWidth = MathF.Tan(Math.Clamp(MinHorizontalFieldOfView, 1f, 179f) * (MathF.PI / 360f));
        float needed = 2f * MathF.Atan(halfWidth / aspect) * (180f / MathF.PI);
        return MathF.Max(FieldOfView, MathF.Min(needed, MaxFieldOfView));
    }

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
