/*
 * Checks how InputMapping.Map builds touch 0 from mouse, keys and gamepad, frame by frame, with
 * the default bindings unless a test changes them. Each frame calls BeginFrame on the snapshot and
 * then Map, with one InputMappingState carried along; that state holds the steering drag sent so
 * far. Play does this for a list of frames and records what each looked like, while tests that
 * inspect the state run the loop themselves. Steering is a drag that moves towards a target at a
 * fixed rate and returns to zero on release, and most checks follow from that.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Input;

public class InputMappingTests
{
    /// <summary>
    /// The rate is in pixels a second, so this frame length decides how far one frame drags.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>Feeds frames through the mapping and returns what touch 0 looked like in each.</summary>
    private static List<(TouchPhase Phase, Vector2 Delta, bool Held, bool Down, bool Up)> Play(IEnumerable<RawInput> frames)
    {
        var state = new InputMappingState();
        var snapshot = new InputSnapshot();
        var seen = new List<(TouchPhase, Vector2, bool, bool, bool)>();
        foreach (var raw in frames)
        {
            snapshot.BeginFrame();
            InputMapping.Map(raw, state, snapshot);
            seen.Add((snapshot.Touch0Phase, snapshot.Touch0Delta, snapshot.PointerHeld, snapshot.PointerWentDown, snapshot.PointerWentUp));
        }
        return seen;
    }

    private static RawInput Idle(Vector2 mouse) => new() { MousePosition = mouse, Seconds = Frame, ScreenWidth = 1280, ScreenHeight = 720 };

    /// <summary>
    /// One frame's drag, rounded to three places so that it can be compared for equality inside
    /// tuples; the measured deltas are rounded the same way.
    /// </summary>
    private static float PerFrame => MathF.Round(InputMapping.DragPixelsPerSecond * Frame, 3);

    [Fact]
    public void A_held_arrow_drags_touch_0_and_sends_the_same_drag_back_when_let_go()
    {
        var start = new Vector2(400, 300);
        // Frame 0 is idle, frames 1 to 8 hold Right and frames 9 to 20 are idle again. The indices
        // below follow from this.
        var frames = new List<RawInput> { Idle(start) };
        for (int i = 0; i < 8; i++) frames.Add(Idle(start) with { Keys = Key.Right });
        for (int i = 0; i < 12; i++) frames.Add(Idle(start));
        var seen = Play(frames);

        // The touch begins in frame 1 with no delta, so eight held frames give seven frames of
        // drag.
        Assert.Equal((TouchPhase.Began, Vector2.Zero, true, true), (seen[1].Phase, seen[1].Delta, seen[1].Held, seen[1].Down));
        for (int i = 2; i <= 8; i++) Assert.Equal((TouchPhase.Moved, PerFrame), (seen[i].Phase, MathF.Round(seen[i].Delta.X, 3)));
        // Seven frames of drag went out; the same seven come back while the touch stays down, then it ends.
        for (int i = 9; i <= 15; i++) Assert.Equal((TouchPhase.Moved, -PerFrame, true), (seen[i].Phase, MathF.Round(seen[i].Delta.X, 3), seen[i].Held));
        Assert.Equal(0f, seen.Sum(f => f.Delta.X), 3);
        // The touch is kept down until the drag is back at zero; ending it in frame 9 would leave
        // the heading turned.
        Assert.Equal((TouchPhase.Ended, false, true), (seen[16].Phase, seen[16].Held, seen[16].Up));
        Assert.Equal(TouchPhase.None, seen[17].Phase);

        // Left drags the other way.
        var left = Play(new[] { Idle(start), Idle(start) with { Keys = Key.Left }, Idle(start) with { Keys = Key.Left } });
        // Index 2 is the first frame that drags, after the idle frame and the frame in which the
        // touch begins.
        Assert.Equal(-PerFrame, left[2].Delta.X, 3);
    }

    [Fact]
    public void A_long_hold_turns_as_far_as_the_most_drag_and_no_further()
    {
        var state = new InputMappingState();
        var s = new InputSnapshot();
        float sent = 0;
        // 120 frames are far more than the limit needs: at 3 pixels a frame, 60 pixels are reached
        // after 20 dragging frames.
        for (int i = 0; i < 120; i++)
        {
            s.BeginFrame();
            InputMapping.Map(Idle(Vector2.Zero) with { Keys = Key.Right }, state, s);
            sent += s.Touch0Delta.X;
        }
        Assert.Equal(InputMapping.MaxSteerPixels, sent, 3);
        // At the limit the delta is 0 while the key is still down, so the phase becomes Stationary
        // and the touch does not end.
        Assert.Equal(TouchPhase.Stationary, s.Touch0Phase);   // runs on at that heading
        Assert.True(s.PointerHeld);

        // Right then Left at once: the drag runs back through straight to the other side.
        for (int i = 0; i < 120; i++)
        {
            s.BeginFrame();
            InputMapping.Map(Idle(Vector2.Zero) with { Keys = Key.Left }, state, s);
            sent += s.Touch0Delta.X;
        }
        // The sum carries on from +60, so Left has to send -120 in total: 60 to get back to
        // straight and 60 more to the other side.
        Assert.Equal(-InputMapping.MaxSteerPixels, sent, 3);
    }

    [Fact]
    public void After_a_scene_load_the_drag_is_forgotten_and_a_key_still_held_steers_only_once_pressed_again()
    {
        var state = new InputMappingState();
        var s = new InputSnapshot();
        // This local function hides the constant of the same name inside the test; Idle still uses
        // the constant for its seconds. Space is held in each call so that the touch never ends,
        // and a change in its position could come from steering alone.
        void Frame(Key keys) { s.BeginFrame(); InputMapping.Map(Idle(new Vector2(300, 300)) with { Keys = keys }, state, s); }
        for (int i = 0; i < 10; i++) Frame(Key.Right | Key.Space);
        // Makes sure that there is drag to forget, since otherwise the zero sum below would prove
        // nothing.
        Assert.True(state.SteerOffsetPixels > 0);
        var at = s.Touch0Position;

        // Clears the offset without sending it back, and makes a steering key that is already down
        // wait for a release.
        state.ForgetSteering();
        float sent = 0;
        for (int i = 0; i < 10; i++) { Frame(Key.Right | Key.Space); sent += s.Touch0Delta.X; }
        // Right is let go for one frame while Space keeps the touch alive; this release is what
        // allows Right to steer again.
        Frame(Key.Space);
        sent += s.Touch0Delta.X;
        // Compared exactly, without a tolerance, because no delta at all may be sent here, not
        // even a small one.
        Assert.Equal(0f, sent);                        // nothing sent back, nothing new sent
        Assert.Equal(at, s.Touch0Position);            // the touch did not jump
        Frame(Key.Right | Key.Space);
        Frame(Key.Right | Key.Space);
        Assert.Equal(PerFrame, MathF.Round(s.Touch0Delta.X, 3));   // pressed again: it steers
    }

    [Fact]
    public void Without_arrow_keys_a_mouse_drag_passes_untouched_and_with_them_the_two_add()
    {
        var at = new Vector2(100, 100);
        var seen = Play(new[]
        {
            Idle(at) with { MouseLeft = true },
            Idle(at + new Vector2(7, 0)) with { MouseLeft = true },
            Idle(at + new Vector2(9, 0)) with { MouseLeft = true, Keys = Key.Right },
        });
        Assert.Equal(new Vector2(7, 0), seen[1].Delta);
        // The mouse moved from 7 to 9, which is 2 pixels, and the arrow adds one frame's drag in
        // the same frame because the touch had already begun.
        Assert.Equal(2 + PerFrame, seen[2].Delta.X, 3);
    }

    [Fact]
    public void Pointer_edges_and_phases_follow_the_mouse_button()
    {
        var at = new Vector2(100, 100);
        // The last frame moves the mouse 45 pixels with the button up, to show that movement
        // counts only while a touch is down.
        var seen = Play(new[]
        {
            Idle(at),
            Idle(at) with { MouseLeft = true },
            Idle(at) with { MouseLeft = true },
            Idle(at + new Vector2(5, 3)) with { MouseLeft = true },
            Idle(at + new Vector2(5, 3)),
            Idle(at + new Vector2(50, 3)),
        });
        Assert.Equal((TouchPhase.None, false, false, false), (seen[0].Phase, seen[0].Held, seen[0].Down, seen[0].Up));
        Assert.Equal((TouchPhase.Began, true, true, false), (seen[1].Phase, seen[1].Held, seen[1].Down, seen[1].Up));
        Assert.Equal((TouchPhase.Stationary, true, false), (seen[2].Phase, seen[2].Held, seen[2].Down));
        Assert.Equal((TouchPhase.Moved, new Vector2(5, 3)), (seen[3].Phase, seen[3].Delta));
        Assert.Equal((TouchPhase.Ended, false, true), (seen[4].Phase, seen[4].Held, seen[4].Up));
        Assert.Equal((TouchPhase.None, Vector2.Zero), (seen[5].Phase, seen[5].Delta));   // hovering moves no touch
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Up)]
    public void Space_and_up_hold_the_pointer_where_the_mouse_is(Key key)
    {
        var state = new InputMappingState();
        var s = new InputSnapshot();
        // The snapshot is new, so the first Map needs no BeginFrame; the second frame does, or the
        // edge of the first would remain.
        InputMapping.Map(Idle(new Vector2(320, 200)) with { Keys = key }, state, s);
        Assert.True(s.PointerHeld);
        Assert.True(s.PointerWentDown);
        Assert.Equal(new Vector2(320, 200), s.PointerPosition);
        Assert.True(s.WentDown(key));
        s.BeginFrame();
        InputMapping.Map(Idle(new Vector2(320, 200)) with { Keys = key }, state, s);
        Assert.False(s.WentDown(key));   // held, not pressed again
        Assert.Equal(TouchPhase.Stationary, s.Touch0Phase);
    }

    [Fact]
    public void The_stick_sets_how_far_the_heading_turns_the_buttons_hold_and_start_is_escape()
    {
        var state = new InputMappingState();
        var s = new InputSnapshot();
        // With a dead zone the half stick would be rescaled and settle short of -0.5 *
        // MaxSteerPixels.
        s.Bindings.StickDeadZone = 0;   // the stick as it is (InputBindingsTests has the dead zone)
        // This frame begins the touch, so the first frame of the loop can already drag.
        InputMapping.Map(Idle(Vector2.Zero) with { GamepadHold = true }, state, s);
        Assert.True(s.PointerHeld);
        for (int i = 0; i < 60; i++)
        {
            s.BeginFrame();
            InputMapping.Map(Idle(Vector2.Zero) with { GamepadHold = true, GamepadX = -0.5f }, state, s);
            // The stick sets a target, not a jump: the first frame moves by one frame's drag, and
            // about ten such frames reach -30.
            if (i == 0) Assert.Equal(-PerFrame, s.Touch0Delta.X, 3);
        }
        Assert.Equal(-0.5f * InputMapping.MaxSteerPixels, state.SteerOffsetPixels, 3);
        Assert.Equal(s.Touch0Delta.X * InputSnapshot.AxisPerPixel, s.HorizontalAxis, 5);
        for (int i = 0; i < 60; i++)
        {
            s.BeginFrame();
            InputMapping.Map(Idle(Vector2.Zero) with { GamepadHold = true }, state, s);
        }
        // The offset must land on exactly 0 and not swing around it, so there is no tolerance
        // here.
        Assert.Equal(0f, state.SteerOffsetPixels);
        s.BeginFrame();
        InputMapping.Map(Idle(Vector2.Zero) with { GamepadStart = true }, state, s);
        Assert.True(s.WentDown(Key.Escape));
        Assert.False(s.PointerHeld);
    }

    [Fact]
    public void Changing_device_while_held_does_not_jump_touch_0()
    {
        // Space held with the mouse at one place, then the mouse button goes down far away.
        var seen = Play(new[]
        {
            Idle(new Vector2(100, 100)) with { Keys = Key.Space },
            Idle(new Vector2(900, 100)) with { Keys = Key.Space, MouseLeft = true },
            Idle(new Vector2(910, 100)) with { Keys = Key.Space, MouseLeft = true },
        });
        // The pointer's source moves 800 pixels away, yet the touch takes the new place as its
        // starting point and sends nothing. It counts as the same touch, so there is no second
        // Down, and the next frame's 10 pixels come through normally.
        Assert.Equal(Vector2.Zero, seen[1].Delta);
        Assert.True(seen[1].Held);
        Assert.False(seen[1].Down);
        Assert.Equal(new Vector2(10, 0), seen[2].Delta);
    }
}
