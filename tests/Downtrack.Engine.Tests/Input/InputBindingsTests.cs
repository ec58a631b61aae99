/*
 * Checks how InputMapping.Map turns raw device input into touch 0 under changed bindings, and that
 * KeyTable's lookups agree with each other. A Mapper carries one state and one snapshot from frame
 * to frame, because key edges and the drag still out depend on the frames before. DragSent starts
 * from a fresh Mapper, applies the bindings, then adds up touch 0's horizontal deltas. Expected
 * distances rest on two figures at scale 1: keys and stick drag 3 pixels a frame, and a full stick
 * settles at 60 pixels. The KeyTable tests need no frames and compare codes, names and enum values
 * directly.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Input;

/// <summary>The bindings between the devices and touch 0: keys, drag scales, the stick's dead zone, the back key, key capture.</summary>
public class InputBindingsTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Keeps the state and snapshot of one simulated player together. Tests that must not inherit
    /// held keys, a pending capture or leftover drag create another Mapper.
    /// </summary>
    private sealed class Mapper
    {
        public readonly InputMappingState State = new();
        public readonly InputSnapshot Snapshot = new();

        /// <summary>
        /// Runs one frame: BeginFrame comes first, so that the edges and deltas belong to this
        /// frame. The same snapshot object is returned on each call, so a result must be read
        /// before the next Map overwrites it.
        /// </summary>
        public InputSnapshot Map(RawInput raw)
        {
            Snapshot.BeginFrame();
            InputMapping.Map(raw, State, Snapshot);
            return Snapshot;
        }
    }

    /// <summary>
    /// A frame with nothing pressed. The mouse stays at one default place, so it adds no delta of
    /// its own to a sum of key or stick drag.
    /// </summary>
    private static RawInput Idle(Vector2? mouse = null) => new() { MousePosition = mouse ?? new Vector2(400, 300), Seconds = Frame, ScreenWidth = 1280, ScreenHeight = 720 };

    /// <summary>The horizontal drag touch 0 sends over a number of frames of one raw input, then of idle frames.</summary>
    private static float DragSent(Action<InputBindings> bind, RawInput held, int frames, int idleFrames = 0)
    {
        var m = new Mapper();
        bind(m.Snapshot.Bindings);
        float sum = 0;
        for (int i = 0; i < frames; i++) sum += m.Map(held).Touch0Delta.X;
        for (int i = 0; i < idleFrames; i++) sum += m.Map(Idle()).Touch0Delta.X;
        return sum;
    }

    /// <summary>
    /// Scales below and above 1 are exact binary fractions, so the products add next to no rounding
    /// error. Each device is measured with its own scale, and the keys also with the mouse's scale
    /// to show that it leaves them at 33.
    /// </summary>
    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(4f)]
    public void Each_devices_drag_scale_scales_that_device_alone(float scale)
    {
        // The keys: 12 frames of Right (11 of them drag; the touch's first frame does not move) is 33 px at 1.
        float keys = DragSent(b => b.KeyDragScale = scale, Idle() with { Keys = Key.Right }, 12);
        // At 3 pixels a frame, 11 dragging frames give 33, so a scale of 0.5 expects 16.5 and a
        // scale of 4 expects 132. The limit on steering must grow with the scale too, or 132 would
        // be cut at 60.
        Assert.Equal(33f * scale, keys, 3);
        float keysUnscaledByMouse = DragSent(b => b.MouseDragScale = scale, Idle() with { Keys = Key.Right }, 12);
        Assert.Equal(33f, keysUnscaledByMouse, 3);

        // A full stick for 12 frames.
        float stick = DragSent(b => { b.StickDragScale = scale; b.StickDeadZone = 0; }, Idle() with { GamepadX = 1, GamepadHold = true }, 12);
        // The dead zone is set to 0 and the stick is fully over, so the result depends on the
        // scale alone. GamepadHold keeps the touch down, and its first frame again sends nothing.
        Assert.Equal(33f * scale, stick, 3);

        // The mouse: 10 px a frame for five frames after the press.
        var m = new Mapper();
        m.Snapshot.Bindings.MouseDragScale = scale;
        // The press frame fixes where the drag starts; without it the first of the five moves
        // would be spent on beginning the touch.
        m.Map(Idle(new Vector2(100, 300)) with { MouseLeft = true });
        float mouse = 0;
        for (int i = 1; i <= 5; i++) mouse += m.Map(Idle(new Vector2(100 + 10 * i, 300)) with { MouseLeft = true }).Touch0Delta.X;
        Assert.Equal(50f * scale, mouse, 3);
        // The axis is derived from the delta after scaling, so both report the same movement.
        Assert.Equal(m.Snapshot.Touch0Delta.X * InputSnapshot.AxisPerPixel, m.Snapshot.HorizontalAxis, 5);
    }

    [Fact]
    public void A_scaled_key_tap_sends_back_exactly_what_it_sent()
    {
        var m = new Mapper();
        m.Snapshot.Bindings.KeyDragScale = 0.5f;
        float sent = 0;
        for (int i = 0; i < 20; i++) sent += m.Map(Idle() with { Keys = Key.Left }).Touch0Delta.X;
        // Guards against an empty pass, since a sum of 0 would also satisfy the check below.
        // Nineteen dragging frames at 3 * 0.5 pixels send about -28.5.
        Assert.True(sent < -20, $"sent {sent}");
        // Changing the scale while drag is out still brings the same pixels back.
        m.Snapshot.Bindings.KeyDragScale = 3f;
        // The way back is measured in pixels already sent, not in key time multiplied by the
        // current scale. Sixty frames are more than enough to return 28.5 pixels and then end the
        // touch.
        for (int i = 0; i < 60; i++) sent += m.Map(Idle()).Touch0Delta.X;
        Assert.Equal(0f, sent, 3);
        Assert.Equal(0f, m.State.SteerOffsetPixels);
        Assert.False(m.Snapshot.PointerHeld);
    }

    /// <summary>
    /// Outside the dead zone the rest of the travel is stretched over the full range: (|stick| -
    /// zone) / (1 - zone) * 60, with the stick's sign. For -0.575 and 0.15 that is 0.425 / 0.85 =
    /// 0.5, hence -30. A stick exactly on the edge gives 0, NaN counts as centred, and 7 is limited
    /// to a full stick.
    /// </summary>
    [Theory]
    // stick, dead zone, the steering target it sets (pixels, a full stick = 60)
    [InlineData(0.10f, 0.15f, 0f)]
    [InlineData(0.15f, 0.15f, 0f)]
    [InlineData(-0.149f, 0.15f, 0f)]
    [InlineData(0.20f, 0.15f, 60f * 0.05f / 0.85f)]
    [InlineData(-0.575f, 0.15f, -30f)]
    [InlineData(1.00f, 0.15f, 60f)]
    [InlineData(0.10f, 0f, 6f)]
    [InlineData(0.49f, 0.5f, 0f)]
    [InlineData(float.NaN, 0.15f, 0f)]
    [InlineData(7f, 0.15f, 60f)]
    public void The_stick_steers_nothing_inside_the_dead_zone_and_gently_just_outside(float stick, float deadZone, float target)
    {
        // Sixty frames leave time to settle: at 3 pixels a frame even the full 60 is reached after
        // 20 dragging frames, and from then on the deltas are 0. The sum is therefore the target
        // itself.
        float sent = DragSent(b => b.StickDeadZone = deadZone, Idle() with { GamepadX = stick, GamepadHold = true }, 60);
        Assert.Equal(target, sent, 3);
    }

    [Fact]
    public void Bound_keys_hold_and_steer_and_the_old_ones_do_nothing()
    {
        var m = new Mapper();
        var b = m.Snapshot.Bindings;
        b.Hold = Key.W; b.SteerLeft = Key.A; b.SteerRight = Key.D;

        Assert.True(m.Map(Idle() with { Keys = Key.W }).PointerHeld);
        Assert.False(m.Map(Idle()).PointerHeld);
        Assert.False(m.Map(Idle() with { Keys = Key.Space }).PointerHeld);
        Assert.True(m.Map(Idle()) is { PointerHeld: false });

        // DragSent has its own Mapper, so the steering keys are bound again here; the bindings of
        // m do not reach it.
        float viaD = DragSent(x => { x.SteerRight = Key.D; x.SteerLeft = Key.A; }, Idle() with { Keys = Key.D }, 12);
        float viaRight = DragSent(x => { x.SteerRight = Key.D; x.SteerLeft = Key.A; }, Idle() with { Keys = Key.Right }, 12);
        Assert.Equal((33f, 0f), (viaD, viaRight), new ToleranceComparer());
        // The old steering key still reaches the game as a key (a menu's focus moves with it).
        Assert.True(m.Map(Idle() with { Keys = Key.Right }).WentDown(Key.Right));
    }

    [Fact]
    public void The_back_key_reads_as_escape_and_the_keyboards_escape_only_when_bound()
    {
        var m = new Mapper();
        m.Snapshot.Bindings.Back = Key.Backspace;
        var s = m.Map(Idle() with { Keys = Key.Backspace });
        // The mapped keys show Escape, while DeviceKeysWentDown below keeps the physical
        // Backspace. Menus can read the first and a remapping list the second.
        Assert.True(s.WentDown(Key.Escape));
        Assert.True((s.DeviceKeysWentDown & Key.Backspace) != 0);
        // A frame with no keys releases Backspace, so that the next frame starts from nothing
        // held.
        m.Map(Idle());
        s = m.Map(Idle() with { Keys = Key.Escape });
        Assert.False(s.IsHeld(Key.Escape));
        Assert.True((s.DeviceKeysWentDown & Key.Escape) != 0);   // a remapping list still sees it

        // Gamepad B and Start are back whatever key is bound; the pad's menu keys steer nothing.
        m.Map(Idle());
        Assert.True(m.Map(Idle() with { GamepadBack = true }).WentDown(Key.Escape));
        m.Map(Idle());
        Assert.True(m.Map(Idle() with { GamepadStart = true }).WentDown(Key.Escape));
        float dpadKeysOnly = DragSent(_ => { }, Idle() with { GamepadKeys = Key.Right }, 12);
        Assert.Equal(0f, dpadKeysOnly);
        var pad = new Mapper().Map(Idle() with { GamepadKeys = Key.Enter | Key.Down });
        Assert.True(pad.WentDown(Key.Enter) && pad.WentDown(Key.Down) && !pad.PointerHeld);
    }

    [Fact]
    public void A_key_capture_takes_the_next_key_and_that_key_does_nothing_else()
    {
        var m = new Mapper();
        var capture = m.Snapshot.Capture;
        m.Map(Idle() with { Keys = Key.Space });       // held from before the capture began: not taken
        capture.Begin();
        var s = m.Map(Idle() with { Keys = Key.Space });
        Assert.True(capture.Waiting);
        // Space is still down, so Left is the one key newly pressed in this frame and becomes the
        // answer.
        s = m.Map(Idle() with { Keys = Key.Space | Key.Left });
        Assert.False(capture.Waiting);
        Assert.Equal(Key.Left, capture.Captured);
        Assert.Equal(Key.None, s.KeysWentDown);          // no menu focus move, no back
        // Take hands the key over and clears the answer, so the same capture cannot be read twice.
        Assert.Equal(Key.Left, capture.Take());
        Assert.False(capture.Answered);

        // The keyboard's Escape cancels, even with the back key moved elsewhere; so does gamepad B.
        foreach (var cancel in new[] { Idle() with { Keys = Key.Escape }, Idle() with { GamepadBack = true } })
        {
            var c = new Mapper();
            c.Snapshot.Bindings.Back = Key.Backspace;
            c.Snapshot.Capture.Begin();
            // Both cancels are tried with back bound to Backspace, which shows that cancelling
            // does not go through the back binding.
            var cs = c.Map(cancel);
            Assert.True(c.Snapshot.Capture.Cancelled);
            Assert.Equal(Key.None, c.Snapshot.Capture.Captured);
            Assert.False(cs.WentDown(Key.Escape));        // the cancel does not also go back
        }

        // A backspace bound to back is captured like any key while waiting.
        var bs = new Mapper();
        bs.Snapshot.Bindings.Back = Key.Backspace;
        bs.Snapshot.Capture.Begin();
        bs.Map(Idle() with { Keys = Key.Backspace });
        Assert.Equal(Key.Backspace, bs.Snapshot.Capture.Captured);
    }

    [Fact]
    public void Bad_scales_and_dead_zones_fall_back_instead_of_freezing_or_flinging_the_steering()
    {
        var b = new InputBindings();
        // Zero would stop the steering and a negative scale would reverse it, so these values, NaN
        // and infinity all read back as 1.
        foreach (var bad in new[] { 0f, -2f, float.NaN, float.PositiveInfinity })
        {
            b.MouseDragScale = bad; b.KeyDragScale = bad; b.StickDragScale = bad;
            Assert.Equal((1f, 1f, 1f), (b.MouseDragScale, b.KeyDragScale, b.StickDragScale));
        }
        // The zone is kept within 0 to 0.95. Staying below 1 leaves some stick travel outside it,
        // and keeps the divisor 1 - zone from reaching zero.
        b.StickDeadZone = 3; Assert.Equal(0.95f, b.StickDeadZone);
        b.StickDeadZone = -1; Assert.Equal(0f, b.StickDeadZone);
        b.StickDeadZone = float.NaN; Assert.Equal(InputBindings.DefaultStickDeadZone, b.StickDeadZone);
        b.Hold = Key.W; b.Back = Key.Tab; b.KeyDragScale = 2;
        b.Reset();
        Assert.Equal((InputBindings.DefaultHold, InputBindings.DefaultBack, 1f), (b.Hold, b.Back, b.KeyDragScale));
    }

    /// <summary>
    /// Compares pairs of summed floats within 0.001, as many small additions need not give exactly
    /// 33.
    /// </summary>
    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f;
        /// <summary>
        /// A constant hash keeps the contract that equal pairs share a hash; hashing the floats
        /// could separate two pairs that Equals accepts.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}

public class KeyTableTests
{
    [Fact]
    public void Every_key_has_one_code_and_one_name_and_codes_find_their_key()
    {
        // The list comes from the enum, so a key added there without a table entry fails the count
        // below.
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToList();
        Assert.Equal(keys.Count, KeyTable.All.Count);
        Assert.Equal(KeyTable.All.Count, KeyTable.All.Select(e => e.Code).Distinct().Count());
        // Names are compared in lower case, so two entries may not differ by case alone.
        Assert.Equal(KeyTable.All.Count, KeyTable.All.Select(e => e.Name.ToLowerInvariant()).Distinct().Count());
        foreach (var k in keys)
        {
            Assert.Equal(k, KeyTable.FromCode(KeyTable.CodeOf(k)));
            Assert.True(KeyTable.TryParse(KeyTable.NameOf(k), out var back) && back == k, $"{k} by its name");
            // The display name and the enum name can differ, and both must parse to the same key.
            Assert.True(KeyTable.TryParse(k.ToString(), out back) && back == k, $"{k} by its enum name");
        }
    }

    /// <summary>
    /// Printable keys use their character code, such as 53 for the digit 5 and 87 for W. Zero,
    /// negative and unknown codes give Key.None instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(32, Key.Space)]
    [InlineData(87, Key.W)]
    [InlineData(256, Key.Escape)]
    [InlineData(263, Key.Left)]
    [InlineData(53, Key.D5)]
    [InlineData(0, Key.None)]
    [InlineData(-5, Key.None)]
    [InlineData(999999, Key.None)]
    public void Codes_are_the_character_and_window_codes(int code, Key key) => Assert.Equal(key, KeyTable.FromCode(code));

    /// <summary>
    /// Key values combine as flags, so a set of keys is a legal argument. CodeOf answers 0 for a
    /// set, while Lowest picks one member, and None stays None.
    /// </summary>
    [Fact]
    public void Several_keys_have_no_single_code_and_capture_takes_the_lowest()
    {
        Assert.Equal(0, KeyTable.CodeOf(Key.A | Key.B));
        Assert.Equal(Key.Escape, KeyTable.Lowest(Key.Escape | Key.Backslash));
        Assert.Equal(Key.Backslash, KeyTable.Lowest(Key.Backslash));
        Assert.Equal(Key.None, KeyTable.Lowest(Key.None));
    }
}
