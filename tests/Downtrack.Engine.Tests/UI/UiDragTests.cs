/*
 * Checks how the UI turns pointer input into drag events and, apart from that, the named input
 * axes and the look rotation. The drag tests build a TestGame around a pad that logs the events it
 * hears. Each frame sets the pointer fields and ticks the loop once; the loop polls them into the
 * snapshot the UI works from, so the log shows which events came, in what order and where. The
 * axis and rotation tests call the engine types directly, without a game.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.UI;

public class UiDragTests
{
    /// <summary>Input a test sets between frames: the pointer's place and whether it is held.</summary>
    private sealed class Pointer : IInputSource
    {
        private bool _was;
        public bool Held;
        public Vector2 At;

        public void Poll(InputSnapshot s, double hostTime)
        {
            s.PointerHeld = Held;
            s.PointerWentDown = Held && !_was;
            s.PointerWentUp = !Held && _was;
            s.PointerPosition = At;
            // Updated last, because both edges above compare with the previous poll; set earlier,
            // it would equal Held and neither edge could ever be true.
            _was = Held;
        }
    }

    private sealed class DragLog : Component, IUiDragHandler
    {
        public readonly List<string> Events = new();
        public void OnBeginDrag(Vector2 p) => Events.Add($"begin {p.X},{p.Y}");
        public void OnDrag(Vector2 p) => Events.Add($"drag {p.X},{p.Y}");
        public void OnEndDrag(Vector2 p) => Events.Add($"end {p.X},{p.Y}");
    }

    /// <summary>A 200×200 pad at the top left (0..200), and a button that can be laid over its right half.</summary>
    private static (TestGame Game, Pointer Pointer, DragLog Pad, SceneObject Cover) Scene()
    {
        var pointer = new Pointer();
        DragLog pad = null!;
        SceneObject cover = null!;
        var game = new TestGame(w =>
        {
            var o = w.Create("Pad");
            o.Add(new UiRect().Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 200), pivot: Vector2.Zero));
            o.Add(new UiImage());
            pad = o.Add(new DragLog());
            // Created after the pad, so it lies over it from x 100 to 200. It starts inactive,
            // which leaves the pad bare until a test switches it on.
            cover = w.Create("Cover");
            cover.Add(new UiRect().Place(Vector2.Zero, new Vector2(100, 0), new Vector2(100, 200), pivot: Vector2.Zero));
            cover.Add(new UiImage());
            cover.Add(new UiButton());
            cover.SetActive(false);
        }, new EngineOptions { Input = pointer });
        return (game, pointer, pad, cover);
    }

    private static void Frame(TestGame g, Pointer p, bool held, float x, float y)
    {
        p.Held = held;
        p.At = new Vector2(x, y);
        g.Frames(1);
    }

    [Fact]
    public void A_drag_that_begins_on_the_element_is_followed_to_its_release_wherever_the_pointer_goes()
    {
        var (g, p, pad, _) = Scene();
        Frame(g, p, true, 50, 50);
        Frame(g, p, true, 50, 50);      // not moved: no drag event
        Frame(g, p, true, 80, 40);
        Frame(g, p, true, 400, 300);    // outside the element: still its drag
        Frame(g, p, false, 410, 310);
        Frame(g, p, false, 60, 60);     // released: nothing more
        Assert.Equal(new[] { "begin 50,50", "drag 80,40", "drag 400,300", "end 410,310" }, pad.Events);
    }

    [Theory]
    [InlineData(300, 50, false)]   // begins outside the element
    [InlineData(150, 50, true)]    // begins under a button laid over it
    public void A_press_elsewhere_or_on_a_button_above_starts_no_drag(float x, float y, bool covered)
    {
        var (g, p, pad, cover) = Scene();
        cover.SetActive(covered);
        Frame(g, p, true, x, y);
        // Still held, and now over bare pad at 60,60: a drag must start with the press itself, not
        // with a held pointer that wanders in.
        Frame(g, p, true, 60, 60);
        Frame(g, p, false, 60, 60);
        Assert.Empty(pad.Events);
    }

    [Fact]
    public void An_element_that_goes_away_mid_drag_gets_its_end_at_once()
    {
        var (g, p, pad, _) = Scene();
        Frame(g, p, true, 50, 50);
        pad.Object.SetActive(false);
        // The pointer is still down, so the end comes from the pad's absence and carries this
        // frame's position, 70,50.
        Frame(g, p, true, 70, 50);
        pad.Object.SetActive(true);
        // The pad is back under a held pointer, yet no second begin follows, because there has
        // been no new press.
        Frame(g, p, true, 90, 50);
        Assert.Equal(new[] { "begin 50,50", "end 70,50" }, pad.Events);
    }
}

public class InputAxisAndLookTests
{
    [Fact]
    public void Mouse_x_is_the_horizontal_pointer_axis_and_unknown_axes_read_zero()
    {
        var s = new InputSnapshot { HorizontalAxis = -0.7f };
        Assert.Equal(-0.7f, s.GetAxis("Mouse X"));
        Assert.Equal(0f, s.GetAxis("Mouse Y"));
        // Names are matched with their case, so the lower-case spelling counts as unknown and does
        // not read -0.7.
        Assert.Equal(0f, s.GetAxis("mouse x"));
    }

    [Theory]
    [InlineData(0, 0, 1, 0, 0)]
    [InlineData(1, 0, 0, 0, 90)]
    [InlineData(-1, 0, 0, 0, 270)]
    [InlineData(0, 0, -1, 0, 180)]
    [InlineData(0, -1, 1, 45, 0)]   // looking down is a positive pitch
    [InlineData(0, 0, 0, 0, 0)]     // no direction: the identity
    public void Look_rotation_turns_forward_onto_the_direction(float x, float y, float z, float pitch, float yaw)
    {
        var q = Euler.LookRotation(new Vector3(x, y, z));
        // Angles come back in degrees, with positive yaw turning +Z towards +X: (1,0,0) reads 90,
        // and (-1,0,0) reads 270 rather than -90.
        var e = Euler.FromQuaternion(q);
        Assert.Equal(pitch, e.X, 3);
        Assert.Equal(yaw, e.Y, 3);
        Assert.Equal(0f, Euler.DeltaAngle(0, e.Z), 3);
        // A zero vector cannot be normalised (the division gives NaN), so that row checks the
        // angles alone.
        if (x != 0 || y != 0 || z != 0)
        {
            var f = Vector3.Transform(Vector3.UnitZ, q);
            Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(x, y, z)), f) < 1e-5f, $"forward {f}");
        }
    }
}
