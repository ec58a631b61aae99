/*
 * Feeds hand-built raw input frames through InputMapping.Map and checks the touch, pointer, key
 * and axis values it leaves in an InputSnapshot. Idle builds a frame with nothing pressed, and the
 * tests vary it with record-style copies. Play runs a list of frames against one mapping state and
 * one snapshot, so each result depends on the frames before it. Tests that need values Play does
 * not return, such as keys or the axis, call Map themselves and must call BeginFrame between two
 * frames.
 */
using System.Numerics;
using Downtrack.Desktop.Input;
using Downtrack.Engine;

namespace Downtrack.Desktop.Tests.Input;

public class InputMappingTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Feeds frames through the mapping and returns what touch 0 looked like in each.</summary>
    private static List<(TouchPhase Phase, Vector2 Delta, bool Held, bool Down, bool Up)> Play(IEnumerable<RawInput> frames)
    {
        // Both objects live for the whole list, because a phase such as Stationary or Ended only
        // has meaning against the frame before.
        var state = new InputMappingState();
        var snapshot = new InputSnapshot();
        var seen = new List<(TouchPhase, Vector2, bool, bool, bool)>();
        foreach (var raw in frames)
        {
            snapshot.BeginFrame();
            InputMapping.Map(raw, state, snapshot);
            // The values are copied out now, since the next round overwrites the same snapshot.
            seen.Add((snapshot.Touch0Phase, snapshot.Touch0Delta, snapshot.PointerHeld, snapshot.PointerWentDown, snapshot.PointerWentUp));
        }
        return seen;
    }

    private static RawInput Idle(Vector2 mouse) => new() { MousePosition = mouse, Seconds = Frame, ScreenWidth = 1280, ScreenHeight = 720 };

    [Fact]
    public void A_mouse_drag_and_a_held_arrow_key_give_the_same_touch_0_phases_and_deltas()
    {
        // Ten pixels a frame at 60 frames a second is the arrow keys' drag speed.
        float perFrame = InputMapping.DragPixelsPerSecond * Frame;
        var start = new Vector2(400, 300);
        // The idle frame first puts the mouse at the start, so the press at index 1 has no
        // movement behind it.
        var mouse = new List<RawInput> { Idle(start) };
        // The mouse really travels, from x 400 in steps of ten to 470, while the key frames below
        // leave it at 400: there the mapping has to produce the movement from the key and the
        // frame's seconds.
        for (int i = 0; i < 8; i++) mouse.Add(Idle(start + new Vector2(perFrame * i, 0)) with { MouseLeft = true });
        // Released where the last held frame left it, so the Ended frame adds no movement of its
        // own.
        mouse.Add(Idle(start + new Vector2(perFrame * 7, 0)));

        var keys = new List<RawInput> { Idle(start) };
        for (int i = 0; i < 8; i++) keys.Add(Idle(start) with { Keys = Key.Right });
        keys.Add(Idle(start));

        var byMouse = Play(mouse);
        var byKeys = Play(keys);
        Assert.Equal(byMouse.Count, byKeys.Count);
        for (int i = 0; i < byMouse.Count; i++)
        {
            Assert.Equal(byMouse[i].Phase, byKeys[i].Phase);
            // Compared to three decimals, as one side subtracts float positions and the other
            // multiplies a speed by a time.
            Assert.Equal(byMouse[i].Delta.X, byKeys[i].Delta.X, 3);
            Assert.Equal(byMouse[i].Held, byKeys[i].Held);
        }
        Assert.Equal(TouchPhase.Began, byKeys[1].Phase);
        Assert.Equal(Vector2.Zero, byKeys[1].Delta);
        Assert.Equal(TouchPhase.Moved, byKeys[2].Phase);
        Assert.Equal(perFrame, byKeys[2].Delta.X, 3);
        Assert.Equal(TouchPhase.Ended, byKeys[^1].Phase);

        // Left drags the other way.
        var left = Play(new[] { Idle(start), Idle(start) with { Keys = Key.Left }, Idle(start) with { Keys = Key.Left } });
        // Index 2 is the second held frame; the first one only begins the touch and has a zero
        // delta.
        Assert.Equal(-perFrame, left[2].Delta.X, 3);
    }

    [Fact]
    public void Pointer_edges_and_phases_follow_the_mouse_button()
    {
        var at = new Vector2(100, 100);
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
        // No idle frame comes first: on a fresh state a key already held counts as going down.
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
    public void The_gamepad_steers_holds_and_start_is_escape()
    {
        var state = new InputMappingState();
        var s = new InputSnapshot();
        InputMapping.Map(Idle(Vector2.Zero) with { GamepadHold = true }, state, s);
        Assert.True(s.PointerHeld);
        s.BeginFrame();
        InputMapping.Map(Idle(Vector2.Zero) with { GamepadHold = true, GamepadX = -0.5f }, state, s);
        // Half the stick to the left gives -0.5 * 600 / 60 = -5 pixels in this frame.
        Assert.Equal(-0.5f * InputMapping.DragPixelsPerSecond * Frame, s.Touch0Delta.X, 3);
        Assert.Equal(s.Touch0Delta.X * InputSnapshot.AxisPerPixel, s.HorizontalAxis, 5);
        s.BeginFrame();
        // GamepadHold is off again in this frame, so the pointer must let go; Start alone does not
        // hold it.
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
        // The mouse is 800 pixels from where Space held the pointer, yet the delta is zero; the
        // next frame counts from the new place, 900 to 910. Down stays false because the pointer
        // was already held.
        Assert.Equal(Vector2.Zero, seen[1].Delta);
        Assert.True(seen[1].Held);
        Assert.False(seen[1].Down);
        Assert.Equal(new Vector2(10, 0), seen[2].Delta);
    }
}
