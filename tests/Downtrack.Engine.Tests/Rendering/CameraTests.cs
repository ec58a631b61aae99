/*
 * Checks how the camera picks its vertical field of view for a window shape, that its projection
 * uses that angle, and that the view offset and turn shift the picture without touching the
 * transform. The first test calls the angle calculation on a bare camera; the others place a
 * camera in a small game and compare matrices or projected screen positions.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The expected angle is 2·atan(tan(minWidth / 2) / aspect), used when it exceeds the set 60°
    /// and capped at 110°. For 88° at 4:3, tan 44° is 0.966, divided by 1.333 gives 0.724, and
    /// twice its arctangent is 71.83°. An aspect of NaN or zero falls back to the set angle.
    /// </summary>
    [Theory]
    [InlineData(0f, 16f / 9f, 60f)]          // no minimum width: the field of view as set
    [InlineData(0f, 9f / 16f, 60f)]
    [InlineData(88f, 16f / 9f, 60f)]         // wide enough already (60° tall is 91.5° wide)
    [InlineData(88f, 4f / 3f, 71.83f)]       // 4:3 widens to keep 88° across
    [InlineData(88f, 1f, 88f)]
    [InlineData(88f, 9f / 16f, 110f)]        // portrait would need 119.6°: held at the maximum
    [InlineData(88f, float.NaN, 60f)]
    [InlineData(88f, 0f, 60f)]
    public void A_narrow_window_widens_the_vertical_field_of_view_to_keep_the_minimum_width(float minWidth, float aspect, float expected)
    {
        var camera = new Camera { FieldOfView = 60, MinHorizontalFieldOfView = minWidth, MaxFieldOfView = 110 };
        Assert.Equal(expected, camera.FieldOfViewFor(aspect), 1);
    }

    [Fact]
    public void The_projection_uses_the_widened_field_of_view()
    {
        var game = new TestGame(w => w.Create("Cam").Add(new Camera { FieldOfView = 60, MinHorizontalFieldOfView = 88 }));
        var camera = Camera.FindMain(game.Context.World)!;
        float aspect = 9f / 16f;
        var widened = Camera.Perspective(camera.FieldOfViewFor(aspect), aspect, camera.Near, camera.Far);
        Assert.Equal(widened, camera.ProjectionMatrix(aspect));
        // Guards the comparison above: had the portrait aspect not widened the angle, both
        // matrices would match and prove nothing.
        Assert.NotEqual(Camera.Perspective(60, aspect, camera.Near, camera.Far), camera.ProjectionMatrix(aspect));
    }

    [Fact]
    public void The_view_offset_and_turn_move_the_picture_and_leave_the_transform_alone()
    {
        var game = new TestGame(w =>
        {
            var o = w.Create("Cam");
            o.Transform.Position = new Vector3(1, 2, 3);
            o.Transform.EulerAngles = new Vector3(0, 90, 0);   // looking along +x
            o.Add(new Camera());
        });
        var camera = Camera.FindMain(game.Context.World)!;
        var ahead = new Vector3(11, 2, 3);
        // The point is ten units straight ahead, so it lands in the middle of the 720-pixel width.
        // The later checks compare against this 360.
        Assert.Equal(360f, camera.WorldToScreen(ahead, 720, 720)!.Value.X, 1);

        camera.ViewOffset = new Vector3(1, 0, 0);            // one unit to the camera's right: −z in the world
        Assert.Equal(new Vector3(1, 2, 2), camera.ViewPosition, new Vec3Tolerance(1e-4f));
        Assert.Equal(new Vector3(1, 2, 3), camera.Transform.Position);
        Assert.True(camera.WorldToScreen(ahead, 720, 720)!.Value.X < 360, "a point ahead now lies left of the middle");

        // The offset is taken back first, so the shift measured next comes from the turn alone.
        camera.ViewOffset = Vector3.Zero;
        camera.ViewTurn = new Vector3(0, 5, 0);              // turned right: the point ahead moves left
        Assert.True(camera.WorldToScreen(ahead, 720, 720)!.Value.X < 360);
        Assert.Equal(new Vector3(0, 90, 0), camera.Transform.EulerAngles, new Vec3Tolerance(1e-3f));
    }

    private sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Boxes of tolerance overlap, so two vectors may count as equal and still hash
        /// differently; one constant keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
