/*
 * Checks steering controls by playing input scripts in headless games and reading back what the
 * player would see or store. Race tests measure how far the racer gets sideways or forward, menu
 * tests click through the Controls page with MenuRun, and the remaining ones work on a bare
 * EngineContext. Values travel one way: a setting is written to the store, ControlSettings.Apply
 * or PlayerSettings.Apply carries it into the input bindings, and the game steers by those. Tests
 * that write the store themselves therefore call Apply before they run frames or read bindings.
 */
using Downtrack.Content.Frontend;
using Downtrack.Engine;
using Downtrack.Game;
using Downtrack.TestKit;

namespace Downtrack.Content.Tests.Frontend;

/// <summary>
/// The player's controls: steering sensitivity per device and the stick's dead zone in the real race, the key
/// remapping of the Controls page (through to a restarted game), and stored values that are out of range or damaged.
/// </summary>
public class ControlsTests
{
    /// <summary>
    /// The page is open from 0.5 s on, so lines appended by a test use later times. The trailing
    /// newline lets them be joined on directly.
    /// </summary>
    private const string OpenControls = "0.3 click Settings\n0.5 click Controls\n";

    /// <summary>The bare race with some controls stored, applied as at a program start.</summary>
    private static RaceRun Race(string script, params (string Key, int Value)[] controls)
    {
        // The run has to exist before its store can be written, and Apply comes last because it
        // reads what the loop stored. With no controls given, the race runs on the defaults.
        var run = RaceRun.Start(script);
        foreach (var (key, value) in controls) run.Context.Settings.SetInt(key, value);
        ControlSettings.Apply(run.Context);
        return run;
    }

    /// <summary>
    /// Each call plays a new race from the start, so two results differ only by script and stored
    /// controls. The value is the absolute X position, not a distance from the starting X; tests
    /// that need the pure steering effect subtract a straight run.
    /// </summary>
    private static float SidewaysAfter(string script, double seconds, params (string, int)[] controls) => Race(script, controls).RunUntil(seconds).Position.X;

    [Fact]
    public void A_keyboard_lane_change_at_half_the_keys_sensitivity_moves_half_as_far()
    {
        // docs/race-scripts/keys-lane-change.txt: Space from 1 s, Right from 2 to 2.3 s; the racer runs straight from about 2.6 s.
        var script = Scripts.Read("keys-lane-change.txt");
        // Reading at 3.5 s leaves almost a second after the racer has straightened, so the whole
        // lane change is counted and not a part of it.
        float full = SidewaysAfter(script, 3.5);
        float half = SidewaysAfter(script, 3.5, (ControlSettings.SteeringSensitivityKeys, 50));
        float twice = SidewaysAfter(script, 3.5, (ControlSettings.SteeringSensitivityKeys, 200));
        Assert.InRange(full, 3.3f, 3.5f);
        // The ratio makes the check independent of the exact lane width: with a full move of 3.4,
        // half the sensitivity must land between about 1.6 and 1.8.
        Assert.InRange(half / full, 0.47f, 0.53f);
        Assert.InRange(twice / full, 1.9f, 2.1f);
        // The mouse's sensitivity leaves the keys alone.
        Assert.Equal(full, SidewaysAfter(script, 3.5, (ControlSettings.SteeringSensitivityMouse, 50)));
    }

    [Fact]
    public void Mouse_drags_at_sensitivity_100_give_exactly_the_recorded_race_and_at_50_half_the_turn()
    {
        var drag = "1..4 hold\n2..2.5 drag 2\n";
        // No sensitivity is stored here, so this is the default behaviour. The exact equality with
        // a stored 100 below shows that an absent setting and 100 mean the same.
        float asToday = SidewaysAfter(drag, 2.5);
        Assert.Equal(asToday, SidewaysAfter(drag, 2.5, (ControlSettings.SteeringSensitivityMouse, 100)));
        Assert.InRange(SidewaysAfter(drag, 2.5, (ControlSettings.SteeringSensitivityMouse, 50)) / asToday, 0.47f, 0.53f);
        // Extreme values for the other two devices must not change a mouse drag by even a rounding
        // step, hence equality and not a range.
        Assert.Equal(asToday, SidewaysAfter(drag, 2.5, (ControlSettings.SteeringSensitivityKeys, 400), (ControlSettings.SteeringSensitivityPad, 25)));
    }

    [Fact]
    public void The_regression_race_with_every_sensitivity_stored_at_100_plays_exactly_as_recorded()
    {
        string recorded = File.ReadAllText(RepoFiles.Find("tests", "Downtrack.Content.Tests", "race-hash.txt")).Trim();
        // All three values are written before the single Apply, so the race never runs with a mix
        // of old and new. Only the mouse value varies, because the second hash below has to differ
        // through the drags alone.
        void Store(TestRun run, int mouse)
        {
            run.Context.Settings.SetInt(ControlSettings.SteeringSensitivityMouse, mouse);
            run.Context.Settings.SetInt(ControlSettings.SteeringSensitivityKeys, 100);
            run.Context.Settings.SetInt(ControlSettings.SteeringSensitivityPad, 100);
            ControlSettings.Apply(run.Context);
        }
        // The hash must match the recorded file exactly, so a scale of 100 % may not disturb the
        // race at all. Store is handed over as a callback because the run is created inside Hash.
        Assert.Equal(recorded, RaceHashTests.Hash(Scripts.Read("regression.txt"), 16, run => Store(run, 100)));
        // ... and the setting does reach the race: the same drags at 125 play differently.
        Assert.NotEqual(recorded, RaceHashTests.Hash(Scripts.Read("regression.txt"), 16, run => Store(run, 125)));
    }

    /// <summary>
    /// The cases at 0.15 with a dead zone of 15 and 0.12 with 0 mark the edges: a deflection equal
    /// to the dead zone still counts as inside, and a dead zone of 0 lets a small deflection
    /// through.
    /// </summary>
    [Theory]
    // stick deflection, dead zone, how the racer steers
    [InlineData(0.12f, 15, "none")]
    [InlineData(0.15f, 15, "none")]
    [InlineData(0.45f, 50, "none")]
    [InlineData(0.2f, 15, "gently")]
    [InlineData(0.12f, 0, "gently")]
    [InlineData(1f, 15, "fully")]
    public void A_stick_inside_the_dead_zone_does_not_steer_and_just_outside_steers_gently(float stick, int deadzone, string steers)
    {
        // The invariant culture writes 0.12 with a point on every machine; a culture with a
        // decimal comma would put "0,12" into the script. The stick is deflected for half a
        // second, from 2 to 2.5 s.
        var script = $"1..4 keyhold Space\n2 stick {stick.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n2.5 stick 0\n";
        float straight = SidewaysAfter("1..4 keyhold Space\n", 3);   // no stick at all
        // The sideways distance that a full deflection adds in the same half second. It serves as
        // the unit for the checks below, so "gently" means 1 to 20 % of it and "fully" means
        // within 1 % of it.
        float fullStick = SidewaysAfter("1..4 keyhold Space\n2 stick 1\n2.5 stick 0\n", 3) - straight;
        float x = SidewaysAfter(script, 3, (ControlSettings.PadDeadzone, deadzone));
        switch (steers)
        {
            // Inside the dead zone the race must equal the one without a stick exactly; a tiny
            // leftover drift would fail here.
            case "none": Assert.Equal(straight, x); break;
            case "gently": Assert.InRange((x - straight) / fullStick, 0.01f, 0.2f); break;
            default: Assert.InRange((x - straight) / fullStick, 0.99f, 1.01f); break;
        }
    }

    [Fact]
    public void Remapping_go_fast_to_w_makes_w_drive_and_space_not_and_survives_a_restart()
    {
        // The random part of the name keeps test runs that overlap from sharing a settings file.
        var file = Path.Combine(Path.GetTempPath(), $"downtrack-controls-{Guid.NewGuid():N}.json");
        try
        {
            var menu = MenuRun.Start(MenuScene.Name, OpenControls + "0.8 click RemapGoFast\n1.0 key W\n", settingsPath: file).RunUntil(1.2);
            Assert.Equal("W", menu.ButtonText("RemapGoFast"));
            // The store holds a numeric key code, not the label: W is 87.
            Assert.Equal(87, menu.Context.Settings.GetInt(ControlSettings.KeyGoFast));
            // The games started below read this file, so the save has to succeed before any of
            // them is created.
            Assert.True(menu.Context.Settings.Save());

            // Starts a new game on the saved file and returns the distance covered between 2 and 3
            // s, which is the speed in units per second. The scripts press their key at 1 s, so
            // the first second of movement is left out.
            float Travel(string script)
            {
                var run = TestHost.Game(script, options: new EngineOptions { SettingsPath = file });
                var body = run.World.FindByTag(Tags.Player)!;
                run.RunUntil(2);
                float z = body.Transform.Position.Z;
                run.RunUntil(3);
                return body.Transform.Position.Z - z;
            }
            Assert.InRange(Travel("1..3 keyhold W\n"), 140f, 160f);
            Assert.Equal(0f, Travel("1..3 keyhold Space\n"));   // not even released
            Assert.InRange(Travel("1..3 keyhold Up\n"), 140f, 160f);   // Up stays go fast's second key
            // A start without a script, run for two frames before its labels are read. They must
            // name W in place of Space, which shows that the texts follow the loaded file and not
            // the defaults.
            var restarted = TestHost.Game(options: new EngineOptions { SettingsPath = file }).Frames(2);
            Assert.Equal("mouse button, W, Up or pad A", restarted.Named("Hold keys text").Get<UiText>()!.Text);
            Assert.Equal("Keyboard: hold W or Up, steer with Left / Right.  Pad: A and the stick.  Escape: quit", restarted.Named("Help keys").Get<UiText>()!.Text);
        }
        finally
        {
            // Runs even when an assertion above fails, and also clears the backup and temporary
            // files that may lie beside the settings file.
            foreach (var f in new[] { file, file + ".bak", file + ".tmp" }) if (File.Exists(f)) File.Delete(f);
        }
    }

    [Fact]
    public void The_remapping_list_waits_for_a_key_escape_cancels_a_taken_key_swaps_and_reset_restores()
    {
        // Stopping at 0.9 s, after the click and before any key, catches the button while it is
        // still waiting.
        var run = MenuRun.Start(MenuScene.Name, OpenControls + "0.8 click RemapSteerLeft\n").RunUntil(0.9);
        Assert.Equal(ControlsPage.PressAKey, run.ButtonText("RemapSteerLeft"));
        Assert.Equal(ControlsPage.HintWaiting, run.Text("RemapHint"));
        var page = run.World.FindByName("ControlsBox")!.Get<ControlsPage>()!;
        // Compares two rows at once: the clicked one has the waiting colour while another keeps
        // the normal one, so the highlight marks a single row.
        Assert.Equal((page.WaitingColor, page.KeyColor), (run.World.FindByName("RemapSteerLeft")!.Get<UiImage>()!.Color, run.World.FindByName("RemapGoFast")!.Get<UiImage>()!.Color));

        // Escape cancels: nothing stored, and the menu's back key does not fire (no exit question).
        run = MenuRun.Start(MenuScene.Name, OpenControls + "0.8 click RemapSteerLeft\n1 key Escape\n").RunUntil(1.2);
        // Cancelling must leave the entry absent, not store the default. The label "Left" below
        // then comes from the default key.
        Assert.False(run.Context.Settings.HasKey(ControlSettings.KeySteerLeft));
        Assert.Equal("Left", run.ButtonText("RemapSteerLeft"));
        Assert.False(run.Shows("exitParent"));
        Assert.True(run.Shows("ControlsBox"));

        // Right is steer right's: the two swap. Then back/pause to W, and the reset puts every key back.
        run = MenuRun.Start(MenuScene.Name, OpenControls + "0.8 click RemapSteerLeft\n1 key Right\n1.2 click RemapBack\n1.4 key W\n").RunUntil(1.6);
        var store = run.Context.Settings;
        Assert.Equal((KeyTable.CodeOf(Key.Right), KeyTable.CodeOf(Key.Left), KeyTable.CodeOf(Key.W)),
            (store.GetInt(ControlSettings.KeySteerLeft), store.GetInt(ControlSettings.KeySteerRight), store.GetInt(ControlSettings.KeyBack)));
        Assert.Equal(("Right", "Left", "W"), (run.ButtonText("RemapSteerLeft"), run.ButtonText("RemapSteerRight"), run.ButtonText("RemapBack")));
        // The test makes no Apply call of its own here, so these values show that a remap on the
        // page takes effect in the running game at once.
        var bindings = run.Context.Input.Bindings;
        Assert.Equal((Key.Right, Key.Left, Key.W), (bindings.SteerLeft, bindings.SteerRight, bindings.Back));

        run = MenuRun.Start(MenuScene.Name, OpenControls + "0.8 click RemapBack\n1 key W\n1.2 click MouseSensitivityUp\n1.4 click ResetControls\n").RunUntil(1.6);
        // The reset removes the entries instead of writing the defaults into them. Both the key
        // and the sensitivity were changed first, so their absence is the work of the reset.
        Assert.DoesNotContain(ControlSettings.Actions, a => run.Context.Settings.HasKey(ControlSettings.KeyName(a)));
        Assert.False(run.Context.Settings.HasKey(ControlSettings.SteeringSensitivityMouse));
        Assert.Equal(("Escape", "100 %"), (run.ButtonText("RemapBack"), run.Text("MouseSensitivityValue")));
        Assert.Equal((Key.Escape, 1f), (run.Context.Input.Bindings.Back, run.Context.Input.Bindings.MouseDragScale));
    }

    [Theory]
    [InlineData("1 key Escape\n1.2 key Escape\n1.4 key Escape\n")]
    [InlineData("1..1.02 padkey Escape\n1.2..1.22 padkey Escape\n1.4..1.42 padkey Escape\n")]
    public void The_back_key_steps_back_from_the_controls_to_the_settings_to_the_main_menu(string backs)
    {
        // The presses are 0.2 s apart and each check falls 0.1 s after one, so every step back is
        // seen on its own. The pad presses are short ranges, and each must still count as one
        // step.
        var run = MenuRun.Start(MenuScene.Name, OpenControls + backs).RunUntil(1.1);
        Assert.Equal((false, true, true, false), (run.Shows("ControlsBox"), run.Shows("SettingsBox"), run.Shows("SettingsParent"), run.Shows("exitParent")));
        run.RunUntil(1.3);
        Assert.Equal((false, true, false), (run.Shows("SettingsParent"), run.Shows("MainMenuParent"), run.Shows("exitParent")));
        run.RunUntil(1.5);
        Assert.True(run.Shows("exitParent"));   // from the main menu the back key asks to leave, as before
    }

    [Fact]
    public void A_moved_back_key_goes_back_in_the_menu_and_escape_no_longer_does()
    {
        // The seed writes only the store, so Apply must move the new back key into the bindings
        // before the script reaches its key press at 0.5 s.
        var run = MenuRun.Start(MenuScene.Name, seed: s => s.SetInt(ControlSettings.KeyBack, KeyTable.CodeOf(Key.Backspace)), script: "0.5 key Escape\n");
        ControlSettings.Apply(run.Context);
        run.RunUntil(0.7);
        Assert.False(run.Shows("exitParent"));
        run = MenuRun.Start(MenuScene.Name, seed: s => s.SetInt(ControlSettings.KeyBack, KeyTable.CodeOf(Key.Backspace)), script: "0.5 key Backspace\n");
        ControlSettings.Apply(run.Context);
        run.RunUntil(0.7);
        Assert.True(run.Shows("exitParent"));
    }

    [Fact]
    public void The_page_works_by_buttons_by_keyboard_focus_and_by_dragging_a_slider()
    {
        // "+" and "–" step by 25 and stop at the ends.
        var run = MenuRun.Start(MenuScene.Name, OpenControls + "0.7 click KeysSensitivityUp\n0.8 click PadSensitivityDown\n0.9 click PadSensitivityDown\n1.0 click PadSensitivityDown\n1.1 click PadSensitivityDown\n1.2 click DeadzoneUp\n").RunUntil(1.4);
        var store = run.Context.Settings;
        // Keys go from 100 to 125. The pad goes 100, 75, 50, 25, and the fourth click changes
        // nothing because 25 is the lowest value. The dead zone has a smaller step, from 15 to 20.
        Assert.Equal((125, 25, 20), (store.GetInt(ControlSettings.SteeringSensitivityKeys), store.GetInt(ControlSettings.SteeringSensitivityPad), store.GetInt(ControlSettings.PadDeadzone)));
        Assert.Equal(("125 %", "25 %", "20 %"), (run.Text("KeysSensitivityValue"), run.Text("PadSensitivityValue"), run.Text("DeadzoneValue")));
        // The bindings hold fractions of the stored percentages, so 125 becomes 1.25 and a dead
        // zone of 20 becomes 0.2.
        Assert.Equal((1.25f, 0.25f, 0.2f), (run.Context.Input.Bindings.KeyDragScale, run.Context.Input.Bindings.StickDragScale, run.Context.Input.Bindings.StickDeadZone));

        // Keyboard: the first arrow focuses the page's first button ("–" of the mouse), Right moves to "+", Enter presses.
        run = MenuRun.Start(MenuScene.Name, OpenControls + "0.7 key Down\n0.8 key Right\n0.9 key Enter\n").RunUntil(1.1);
        Assert.Equal("MouseSensitivityUp", run.Context.Ui.Focus.Focused?.Object.Name);
        Assert.Equal(125, run.Context.Settings.GetInt(ControlSettings.SteeringSensitivityMouse));

        // The gamepad: the d-pad moves the focus, A presses, B cancels a remap without going back.
        run = MenuRun.Start(MenuScene.Name, OpenControls + "0.7..0.72 padkey Down\n0.8..0.82 padkey Down\n0.9..0.92 padkey Enter\n"
            + "1.0..1.02 padkey Right\n1.1..1.12 padkey Right\n1.2..1.22 padkey Enter\n1.4..1.42 padkey Escape\n").RunUntil(0.95);
        // The first Down only gives the page a focus, on the mouse's "–"; the second moves to the
        // row of the keys, where A lowers 100 to 75.
        Assert.Equal("KeysSensitivityDown", run.Context.Ui.Focus.Focused?.Object.Name);
        Assert.Equal(75, run.Context.Settings.GetInt(ControlSettings.SteeringSensitivityKeys));
        run.RunUntil(1.3);
        Assert.Equal("RemapSteerLeft", run.Context.Ui.Focus.Focused?.Object.Name);
        // The button still waits after A has been let go, so the press that starts a remap is not
        // itself taken as the new key.
        Assert.Equal(ControlsPage.PressAKey, run.ButtonText("RemapSteerLeft"));
        run.RunUntil(1.6);
        Assert.Equal("Left", run.ButtonText("RemapSteerLeft"));
        Assert.False(run.Shows("exitParent"));

        // A press on the slider's right end sets the top of the range; on its left end the bottom.
        run = MenuRun.Start(MenuScene.Name, OpenControls).RunUntil(0.7);
        // This run exists only to measure where the slider lies. A script is parsed when a run
        // starts, so the coordinates can be used only in a second run with the same layout.
        var track = run.World.FindByName("MouseSensitivitySlider")!.Get<UiRect>()!.ScreenRect;
        // The points lie two pixels inside each end, so that cutting to whole pixels does not put
        // the press beside the track. The values must still reach the very ends, 400 and 25.
        var press = $"0.8 press {(int)(track.Right - 2)} {(int)track.Center.Y}\n0.9 release\n1.0 press {(int)(track.X + 2)} {(int)track.Center.Y}\n1.1 release\n";
        run = MenuRun.Start(MenuScene.Name, OpenControls + press).RunUntil(0.95);
        Assert.Equal(400, run.Context.Settings.GetInt(ControlSettings.SteeringSensitivityMouse));
        run.RunUntil(1.2);
        Assert.Equal(25, run.Context.Settings.GetInt(ControlSettings.SteeringSensitivityMouse));
    }

    [Fact]
    public void The_preview_steers_with_the_keys_at_their_sensitivity_and_the_stick_view_follows_the_stick()
    {
        // Plays the page with Right held for 0.2 s and returns where the preview racer ends up.
        // The key is released at 1.2 s and the reading is at 1.7 s, so the movement has time to
        // finish.
        float PreviewAfterTap(int keys)
        {
            var run = MenuRun.Start(MenuScene.Name, OpenControls + "1..1.2 keyhold Right\n1.5 stick 0.1\n",
                seed: s => s.SetInt(ControlSettings.SteeringSensitivityKeys, keys));
            ControlSettings.Apply(run.Context);
            run.RunUntil(1.7);
            var preview = run.World.FindByName("SteeringPreview")!.Get<SteeringPreview>()!;
            var dot = run.World.FindByName("StickDot")!.Get<UiImage>()!;
            // StickX still reports 0.1 although that is below the dead zone, so the dead zone is
            // not cut out of this value.
            Assert.Equal(0.1f, run.Context.Input.StickX, 5);
            Assert.NotEqual(Color.FromBytes(255, 212, 64), dot.Color);   // inside the 15 % dead zone
            return preview.X;
        }
        float full = PreviewAfterTap(100);
        float half = PreviewAfterTap(50);
        // Guards the division below: if the preview hardly moved, the ratio would say nothing
        // about sensitivity.
        Assert.True(full > 0.5f, $"the preview racer moved {full}");
        Assert.InRange(half / full, 0.4f, 0.6f);
    }

    [Theory]
    // stored key, stored value, what it reads as after the start, a word of the log line (null: no line)
    [InlineData(ControlSettings.SteeringSensitivityKeys, 9000, 400, "outside 25..400")]
    [InlineData(ControlSettings.SteeringSensitivityMouse, -7, 25, "outside 25..400")]
    [InlineData(ControlSettings.SteeringSensitivityPad, 175, 175, null)]
    [InlineData(ControlSettings.PadDeadzone, 80, 50, "outside 0..50")]
    [InlineData(ControlSettings.PadDeadzone, int.MinValue, 0, "outside 0..50")]
    [InlineData(ControlSettings.KeyGoFast, 12345, 32, "no key code")]
    [InlineData(ControlSettings.KeyBack, 0, 256, "no key code")]
    [InlineData(ControlSettings.KeySteerRight, 87, 87, null)]
    public void Stored_controls_out_of_range_or_damaged_are_mended_with_a_log_line(string key, int stored, int mended, string? logged)
    {
        // No game is started; PlayerSettings.Apply on a bare context is enough to run the checks
        // and collect the log.
        var context = new EngineContext();
        context.Settings.SetInt(key, stored);
        PlayerSettings.Apply(context);
        // A key setting is read through KeyOf, which gives the default for a code without a key:
        // 12345 for go fast reads as 32. Number settings are read straight from the store, so the
        // limited value, such as 400 for 9000, must have been written back.
        int reads = key.StartsWith("Key", StringComparison.Ordinal)
            ? KeyTable.CodeOf(ControlSettings.KeyOf(context.Settings, ControlSettings.Actions.First(a => ControlSettings.KeyName(a) == key)))
            : context.Settings.GetInt(key);
        Assert.Equal(mended, reads);
        // ToList fixes the lines found after the first Apply. A query left open would be evaluated
        // again after the second one, and the comparison at the end would then compare the log
        // with itself.
        var lines = context.Memory.Lines.Where(l => l.Text.StartsWith("Settings: " + key, StringComparison.Ordinal)).ToList();
        if (logged is null) Assert.Empty(lines);
        else Assert.Contains(logged, Assert.Single(lines).Text);
        // Mended once: applying again logs nothing more.
        PlayerSettings.Apply(context);
        Assert.Equal(lines.Count, context.Memory.Lines.Count(l => l.Text.StartsWith("Settings: " + key, StringComparison.Ordinal)));
    }

    [Fact]
    public void Every_player_setting_is_listed_once_apart_from_the_progress_keys_documented_and_read_as_its_default_while_absent()
    {
        var names = PlayerSettings.All.Select(k => k.Name).ToList();
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        // A name in both lists would let a player setting and the saved progress overwrite each
        // other in the one store.
        Assert.Empty(names.Intersect(ProgressKeys.All.Select(k => k.Name)));
        string readme = File.ReadAllText(RepoFiles.Find("README.md"));
        string notes = File.ReadAllText(RepoFiles.Find("docs", "frontend.md"));
        foreach (var name in names)
        {
            // The quotes are part of the search, so a name that is merely the beginning of a
            // longer one does not count as documented.
            Assert.Contains($"\"{name}\"", readme);
            Assert.Contains($"\"{name}\"", notes);
        }
        var store = new EngineContext().Settings;
        // Reads a setting through its own accessor, with switches turned into 1 or 0. Names not
        // matched by an earlier arm are read as a sensitivity, so a new setting of another kind
        // needs its own arm here.
        int Reads(string name) => name switch
        {
            PlayerSettings.MusicVolume => PlayerSettings.Music(store),
            PlayerSettings.EffectsVolume => PlayerSettings.Effects(store),
            PlayerSettings.FullScreen => PlayerSettings.IsFullScreen(store) ? 1 : 0,
            PlayerSettings.VSync => PlayerSettings.IsVSync(store) ? 1 : 0,
            PlayerSettings.Ghosts => PlayerSettings.ShowGhosts(store) ? 1 : 0,
            ControlSettings.PadDeadzone => ControlSettings.Deadzone(store),
            _ when name.StartsWith("Key", StringComparison.Ordinal) => KeyTable.CodeOf(ControlSettings.KeyOf(store, ControlSettings.Actions.Single(a => ControlSettings.KeyName(a) == name))),
            _ => ControlSettings.Sensitivity(store, name),
        };
        // The store is empty, so each accessor has to fall back by itself, and its fallback must
        // agree with the default given in the list.
        Assert.All(PlayerSettings.All, k => Assert.Equal(k.Default, Reads(k.Name)));
    }

    [Fact]
    public void Two_actions_on_one_key_in_the_file_give_every_action_its_default_key()
    {
        var context = new EngineContext();
        context.Settings.SetInt(ControlSettings.KeyGoFast, KeyTable.CodeOf(Key.W));
        context.Settings.SetInt(ControlSettings.KeyBack, KeyTable.CodeOf(Key.W));
        PlayerSettings.Apply(context);
        var b = context.Input.Bindings;
        // Only go fast and back clash on W, yet all four actions return to their defaults. Hold is
        // a combination of flags, as go fast has Up as a second key beside Space.
        Assert.Equal((Key.Space | Key.Up, Key.Left, Key.Right, Key.Escape), (b.Hold, b.SteerLeft, b.SteerRight, b.Back));
        Assert.Contains(context.Memory.Lines, l => l.Text.Contains("two actions had the same key"));
    }

    [Fact]
    public void The_race_help_names_the_players_keys()
    {
        var context = new EngineContext();
        ControlSettings.Apply(context);
        Assert.Equal("Keyboard: hold Space or Up, steer with Left / Right.  Pad: A and the stick.  Escape: quit", KeysHelp.Text(context.Settings, context.Input.Bindings));
        ControlSettings.Assign(context.Settings, ControlAction.SteerLeft, Key.A);
        ControlSettings.Assign(context.Settings, ControlAction.SteerRight, Key.D);
        // Up was go fast's second key. Giving it to back takes it away there, which is why the
        // text below says "hold Space" without "or Up".
        ControlSettings.Assign(context.Settings, ControlAction.Back, Key.Up);
        ControlSettings.Apply(context);
        Assert.Equal("Keyboard: hold Space, steer with A / D.  Pad: A and the stick.  Up: quit", KeysHelp.Text(context.Settings, context.Input.Bindings));
        // The same default text must appear in a real game, whose label is built from its own
        // store and bindings.
        var shown = TestHost.Game().Frames(2).Named("Help keys").Get<UiText>()!.Text;
        Assert.Equal("Keyboard: hold Space or Up, steer with Left / Right.  Pad: A and the stick.  Escape: quit", shown);
    }

    [Fact]
    public void Up_leaves_go_fast_when_another_action_takes_it()
    {
        var context = new EngineContext();
        ControlSettings.Assign(context.Settings, ControlAction.SteerLeft, Key.Up);
        ControlSettings.Apply(context);
        // Hold is left with Space alone; if Up stayed in it, one press would both steer left and
        // go fast.
        Assert.Equal((Key.Space, Key.Up), (context.Input.Bindings.Hold, context.Input.Bindings.SteerLeft));
        Assert.Equal("mouse button, Space or pad A", RacePrompts.HoldKeysFor(Key.Space, context.Input.Bindings.Hold));
        Assert.Equal(RacePrompts.HoldKeysText, RacePrompts.HoldKeysFor(Key.Space, Key.Space | Key.Up));
        // With Up as the main key the text names it once, not as "Up or Up".
        Assert.Equal("mouse button, Up or pad A", RacePrompts.HoldKeysFor(Key.Up, Key.Up));
    }
}
