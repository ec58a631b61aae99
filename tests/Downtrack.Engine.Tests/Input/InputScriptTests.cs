/*
 * Checks the input script language from text to snapshot. InputScript.Parse turns lines of a time
 * or range, a verb and arguments into events, and throws an InputScriptException that carries the
 * line number. ScriptedInput then fills a snapshot when Poll is called with the current time,
 * after BeginFrame. Tests run at 60 frames a second, so a script time times 60 is the frame index,
 * and a range covers its start but not its end. Problems that can show up only during play, such
 * as a missing button, are counted and reported instead of thrown.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Input;

public class InputScriptTests
{
    /// <summary>
    /// Each row gives a script, the line at fault and words the message must contain. Lines are
    /// counted from 1 with comments and blank ones included, which is why the third line is named
    /// in the second row. Numbers outside a verb's range are refused while parsing, and so is NaN,
    /// so they never reach playback.
    /// </summary>
    [Theory]
    [InlineData("1 jump", 1, "unknown verb")]
    [InlineData("# fine\n\nx press", 3, "time")]
    [InlineData("1..0.5 hold", 1, "end after it starts")]
    [InlineData("1 hold", 1, "range")]
    [InlineData("1..2 press", 1, "single time")]
    [InlineData("0..1 drag", 1, "argument")]
    [InlineData("0..1 drag fast", 1, "DX")]
    [InlineData("2 key F5", 1, "unknown key")]
    [InlineData("1 press 10", 1, "X Y")]
    [InlineData("-1 press", 1, "≥ 0")]
    [InlineData("1 tilt NaN", 1, "AX")]
    [InlineData("1 release now", 1, "argument")]
    [InlineData("press", 1, "time and a verb")]
    [InlineData("0..0.5 hold\n1..2 drag 1e35", 2, "'drag' needs DX pixels a frame as a number from -16384 to 16384, got '1e35'")]
    [InlineData("1..2 drag -16385", 1, "-16384 to 16384")]
    [InlineData("1 tilt 1e30", 1, "'tilt' needs AX (acceleration in g) as a number from -10 to 10")]
    [InlineData("1 tilt abc", 1, "'tilt' needs AX")]
    [InlineData("1 press 3e38 10", 1, "'press' needs X as a number from 0 to 16384")]
    [InlineData("1..2 hold 10 -5", 1, "'hold' needs Y")]
    [InlineData("1 stick 1.5", 1, "'stick' needs SX (deflection) as a number from -1 to 1")]
    [InlineData("1..2 stick 0.5", 1, "single time")]
    [InlineData("1 padhold", 1, "range")]
    [InlineData("1..2 padhold 3", 1, "argument")]
    [InlineData("1 move 10", 1, "argument")]
    [InlineData("1 move 20000 0", 1, "'move' needs X as a number from -16384 to 16384")]
    [InlineData("1 screen 0 720", 1, "'screen' needs W as a number from 1 to 16384")]
    [InlineData("1 screen 1280", 1, "argument")]
    [InlineData("1..2 online", 1, "'online' takes a single time")]
    [InlineData("1 offline now", 1, "'offline' takes 0 argument(s), got 1")]
    public void A_malformed_line_is_an_error_naming_its_line(string script, int line, string words)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(script));
        Assert.Equal(line, e.Line);
        Assert.Contains($"line {line}", e.Message);
        Assert.Contains(words, e.Message);
    }

    /// <summary>
    /// Plays a script for a number of frames and keeps a copy of each, because the polled snapshot
    /// is reused and all list entries would otherwise show the last frame.
    /// </summary>
    private static List<InputSnapshot> Play(string script, int frames, IButtonLocator? buttons = null)
    {
        var source = new ScriptedInput(InputScript.Parse(script)) { Buttons = buttons };
        var snap = new InputSnapshot();
        var seen = new List<InputSnapshot>();
        for (int i = 0; i < frames; i++)
        {
            snap.BeginFrame();
            // The time is computed from the index and not summed up, so rounding errors do not
            // build up and move an event to another frame.
            source.Poll(snap, i / 60.0);
            var copy = new InputSnapshot();
            copy.CopyFrom(snap);
            seen.Add(copy);
        }
        return seen;
    }

    [Fact]
    public void Press_and_release_give_phases_and_edges()
    {
        // The press falls in frame 30 and the release in frame 60; the text after the # is ignored
        // by the parser.
        var f = Play("0.5 press 100 200   # down\n1 release", 70);
        Assert.False(f[29].PointerHeld);
        Assert.True(f[30].PointerHeld && f[30].PointerWentDown);
        Assert.Equal(TouchPhase.Began, f[30].Touch0Phase);
        Assert.Equal(TouchPhase.Stationary, f[31].Touch0Phase);
        Assert.Equal(new Vector2(100, 200), f[31].PointerPosition);
        Assert.True(f[60].PointerWentUp && !f[60].PointerHeld);
        Assert.Equal(TouchPhase.Ended, f[60].Touch0Phase);
        // The ending touch still counts in its last frame, so a game can see the Ended phase
        // before the touch disappears.
        Assert.Equal(1, f[60].TouchCount);
        Assert.Equal(0, f[61].TouchCount);
    }

    [Fact]
    public void A_drag_holds_touch_zero_and_moves_it_every_frame_after_it_began()
    {
        var f = Play("1..2 drag 4", 130);
        Assert.Equal(TouchPhase.Began, f[60].Touch0Phase);
        Assert.Equal(0, f[60].Touch0Delta.X);
        Assert.Equal(TouchPhase.Moved, f[61].Touch0Phase);
        Assert.Equal(4, f[61].Touch0Delta.X);
        // The axis follows the delta at a tenth of a unit per pixel, so 4 pixels give 0.4.
        Assert.Equal(0.4f, f[61].HorizontalAxis, 4);
        // Without a given place the touch starts at x 640. Frames 60 to 119 are held, but the
        // first one does not move, so 59 moves of 4 pixels lead to 876.
        Assert.Equal(640 + 4 * 59, f[119].Touch0Position.X);
        Assert.False(f[120].PointerHeld);
    }

    [Fact]
    public void A_drag_inside_a_placed_hold_moves_the_pointer_on_from_the_hold_s_place()
    {
        var f = Play("0.5..2 hold 900 300\n1..2 drag 3", 125);
        Assert.Equal(new Vector2(900, 300), f[30].PointerPosition);
        Assert.Equal(new Vector2(900, 300), f[59].PointerPosition);
        // Already held, so the drag moves from its first frame on.
        Assert.Equal(new Vector2(900 + 3 * 60, 300), f[119].PointerPosition);
        Assert.Equal(f[119].PointerPosition, f[119].Touch0Position);
        // A new hold at the same place starts there again.
        var again = Play("0.5..1 hold 900 300\n0.6..1 drag 3\n1.5..2 hold 900 300", 100);
        Assert.Equal(new Vector2(900, 300), again[95].PointerPosition);
    }

    [Fact]
    public void Keys_go_down_for_one_frame_or_are_held_over_a_range()
    {
        // A key event lasts one frame, while keyhold covers frames 30 to 59 and has its edge in
        // the first of them. Key names are read without regard to case.
        var f = Play("0 key Escape\n0.5..1 keyhold space", 70);
        Assert.True(f[0].WentDown(Key.Escape) && f[0].IsHeld(Key.Escape));
        Assert.False(f[1].IsHeld(Key.Escape));
        Assert.True(f[30].WentDown(Key.Space));
        Assert.True(f[45].IsHeld(Key.Space) && !f[45].WentDown(Key.Space));
        Assert.False(f[60].IsHeld(Key.Space));
    }

    [Fact]
    public void Any_key_of_the_table_can_be_scripted_and_a_key_event_on_a_held_key_is_a_new_press()
    {
        // The events fall in frames 12, 18 to 35, 24 and 30. The plain digit 5 names Key.D5.
        var f = Play("0.2 key W\n0.3..0.6 keyhold leftshift\n0.4 key LeftShift\n0.5 key 5", 40);
        Assert.True(f[12].WentDown(Key.W) && (f[12].DeviceKeysWentDown & Key.W) != 0);
        Assert.True(f[18].WentDown(Key.LeftShift));
        Assert.False(f[20].WentDown(Key.LeftShift));
        // The shift key is already held by the range, yet the event in frame 24 reports a fresh
        // press without ending the hold.
        Assert.True(f[24].WentDown(Key.LeftShift) && f[24].IsHeld(Key.LeftShift));
        Assert.True(f[30].WentDown(Key.D5));
    }

    [Fact]
    public void Gamepad_menu_keys_reach_menus_and_b_is_the_back_key_but_they_steer_nothing()
    {
        var f = Play("0.5..0.6 padkey Right\n0.8..0.9 padkey Escape\n1..1.1 padkey enter\n", 70);
        Assert.True(f[30].WentDown(Key.Right) && f[30].IsHeld(Key.Right));
        // Pad keys are kept apart from the keyboard's keys. The mapping steers by the latter, so
        // Right from the pad moves a menu's focus but does not begin a touch.
        Assert.Equal(Key.None, f[30].DeviceKeysHeld);                  // not the keyboard's
        Assert.False(f[33].PointerHeld);                                 // nor a steering key
        Assert.True(f[48].WentDown(Key.Escape));
        Assert.True(f[60].WentDown(Key.Enter) && !f[60].PointerHeld);
        // A letter key is not accepted for the pad and is refused while parsing, before any frame
        // is played.
        Assert.Throws<InputScriptException>(() => InputScript.Parse("1..2 padkey W"));
    }

    /// <summary>
    /// Knows one button at a fixed place and answers null for any other name, which gives the test
    /// both a click that works and one that fails.
    /// </summary>
    private sealed class OneButton : IButtonLocator
    {
        public Vector2? FindButtonCentre(string name) => name == "Play" ? new Vector2(300, 400) : null;
    }

    [Fact]
    public void A_huge_bad_word_is_quoted_cut_not_whole()
    {
        // A word of over ten million characters. The message must quote its start and cut the
        // rest, or the whole word would end up in the error.
        var blob = new string('x', 10 * 1024 * 1024);
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse($"1 {blob}"));
        Assert.Contains("unknown verb 'xxxx", e.Message);
        Assert.True(e.Message.Length < 200, $"{e.Message.Length} characters");
    }

    [Fact]
    public void Load_reads_only_regular_files_of_at_most_16_MB()
    {
        var dir = Directory.CreateTempSubdirectory("downtrack-script-").FullName;
        try
        {
            var big = Path.Combine(dir, "big.txt");
            // SetLength gives the file its size without writing contents; one byte over the limit
            // is the smallest size that must be refused.
            using (var f = File.Create(big)) f.SetLength(InputScript.MaxFileBytes + 1);
            Assert.Contains("larger than 16 MB", Assert.Throws<FileRefusedException>(() => InputScript.Load(big)).Message);
            Assert.Contains("folder", Assert.Throws<FileRefusedException>(() => InputScript.Load(dir)).Message);
            // The device never reports an end, so it has to be refused by its kind and not by its
            // size. The path exists on Linux, hence the condition.
            if (OperatingSystem.IsLinux())
                Assert.Contains("device", Assert.Throws<FileRefusedException>(() => InputScript.Load("/dev/zero")).Message);
            var bom = Path.Combine(dir, "bom.txt");
            // The file starts with a UTF-8 byte order mark, which must be skipped, or the first
            // word would not read as the number 1.
            File.WriteAllBytes(bom, [0xEF, 0xBB, 0xBF, .. "1 press\n"u8.ToArray()]);
            Assert.Single(InputScript.Load(bom).Events);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_click_presses_and_releases_over_the_button_and_tilt_stays()
    {
        var problems = new List<string>();
        // The events fall in frames 6, 12 and 18. Collecting the problems through a callback lets
        // the test read the message as well as the count.
        var source = new ScriptedInput(InputScript.Parse("0.1 click Play\n0.2 click Missing\n0.3 tilt -0.5")) { Buttons = new OneButton(), Problem = problems.Add };
        var s = new InputSnapshot();
        var held = new List<bool>();
        for (int i = 0; i < 30; i++)
        {
            s.BeginFrame();
            source.Poll(s, i / 60.0);
            held.Add(s.PointerHeld);
            if (i == 6) Assert.Equal(new Vector2(300, 400), s.PointerPosition);
        }
        // The click on Play is down for a single frame and released in the next; the click on
        // Missing presses nothing at all and is reported once.
        Assert.Equal(1, held.Count(h => h));
        Assert.Single(problems);
        Assert.Equal(1, source.Problems);
        Assert.Contains("Missing", problems[0]);
        // The tilt was set in frame 18 and is still there in frame 29, because it stays until
        // another event changes it.
        Assert.Equal(-0.5f, s.Acceleration.X);
    }

    [Fact]
    public void Online_and_offline_switch_the_reachability_from_their_frame_on_and_the_report_has_each_switch()
    {
        var host = new HeadlessHost(new EngineContext(new EngineOptions { Input = new ScriptedInput(InputScript.Parse("0.5 offline\n1 online\n1 offline\n2 online")) }));
        ((ScriptedInput)host.Context.InputSource!).Attach(host.Context);
        var seen = new List<bool>();
        // A scene that builds nothing is enough here, since the host needs one to start but the
        // test looks only at reachability.
        host.Context.Scenes.Register(new SceneDefinition(0, "Empty", _ => { }));
        host.Start("Empty");
        for (int i = 0; i < 150; i++)
        {
            host.RunFrames(1);
            seen.Add(host.Context.App.InternetReachable);
        }
        // Reachable (the headless host's default) until 0.5 s; two switches in one frame leave the later one.
        Assert.True(seen[..29].All(r => r));
        Assert.True(seen[30..119].All(r => !r));
        Assert.True(seen[120..].All(r => r));
        // The log keeps both switches of frame 60 in script order, although frames see just the
        // later one, offline.
        Assert.Equal(new[] { (30L, false), (60L, true), (60L, false), (120L, true) }, host.Context.App.InternetSwitches);
        Assert.True(host.Context.Memory.Contains("Internet unreachable"));
    }

    [Fact]
    public void A_switch_with_nothing_to_switch_is_a_problem_of_the_script()
    {
        var problems = new List<string>();
        var source = new ScriptedInput(InputScript.Parse("0 online")) { Problem = problems.Add };
        // Attach was not called, so the event has no context to act on. Poll does not throw; it
        // counts a problem and names the script line.
        source.Poll(new InputSnapshot(), 0);
        Assert.Equal(1, source.Problems);
        Assert.Contains("line 1", problems.Single());
    }
}
