/*
 * Checks how keys move the button focus and how clicks made by keys differ from those of the
 * mouse. Most tests parse a small script of timed keys, build a scene of buttons, run enough
 * frames at 60 a second to pass the last key, then compare the focused button's name and the list
 * of clicked names. Grid builds the scene for the arrow and modal tests, while the focus row test
 * lays out its own. The last two tests follow the mark that says a pointer comes from keys: first
 * through a button, then through the desktop input mapping.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.UI;

public class UiFocusTests
{
    /// <summary>
    /// A 2×2 grid of buttons (A B / C D, 200 apart), a button E under a cover that hides it, and an optional
    /// modal panel with one button F over everything.
    /// </summary>
    private static (TestGame Game, List<string> Clicks, SceneObject Modal) Grid(string script)
    {
        var clicks = new List<string>();
        SceneObject modal = null!;
        var input = new ScriptedInput(InputScript.Parse(script));
        var game = new TestGame(w =>
        {
            // Places are button centres: A at 200,200 spans x 150 to 250 and y 170 to 230. A click
            // adds the button's own name to the shared list.
            void Button(SceneObject? parent, string name, Vector2 at, bool navigable = true)
            {
                var b = w.Create(name, parent);
                b.Add(new UiRect().Place(Vector2.Zero, at, new Vector2(100, 60)));
                b.Add(new UiImage());
                b.Add(new UiButton { OnClick = clicks.Add, Navigable = navigable });
            }
            Button(null, "A", new Vector2(200, 200));
            Button(null, "B", new Vector2(400, 200));
            Button(null, "C", new Vector2(200, 400));
            Button(null, "D", new Vector2(400, 400));
            Button(null, "E", new Vector2(800, 200));
            Button(null, "Pause", new Vector2(1100, 100), navigable: false);
            // Spans x 700 to 900 and y 100 to 300, which hides E (750 to 850, 170 to 230)
            // completely. It has to be created after E to lie over it.
            var cover = w.Create("Cover");
            cover.Add(new UiRect().Place(Vector2.Zero, new Vector2(800, 200), new Vector2(200, 200)));
            cover.Add(new UiImage());
            // Created last and filling the screen, so once active it lies over the grid and the
            // cover.
            modal = w.Create("Modal");
            modal.Add(new UiRect().Fill());
            modal.Add(new UiImage());
            Button(modal, "F", new Vector2(640, 360));
            modal.SetActive(false);
        }, new EngineOptions { Input = input });
        // The UI exists only once the context has been built with this input in its options, so
        // the link back is made here, before the first frame runs.
        input.Buttons = game.Context.Ui;
        return (game, clicks, modal);
    }

    /// <summary>
    /// Null when nothing has the focus.
    /// </summary>
    private static string? Focused(TestGame g) => g.Context.Ui.Focus.Focused?.Object.Name;

    [Theory]
    [InlineData("0.1 key Down", "A", "")]                                         // the first key only focuses
    [InlineData("0.1 key Down\n0.2 key Right", "B", "")]
    [InlineData("0.1 key Down\n0.2 key Down\n0.3 key Right\n0.4 key Enter", "D", "D")]
    [InlineData("0.1 key Enter\n0.2 key Enter", "A", "A")]
    [InlineData("0.1 key Down\n0.2 key Left", "A", "")]                           // nothing to the left: it stays
    [InlineData("0.1 key Down\n0.2 key Right\n0.3 key Right\n0.4 key Right", "B", "")]   // E is covered, Pause not navigable
    public void Arrows_move_the_focus_to_the_nearest_reachable_button_and_enter_presses_it(string script, string focused, string clicked)
    {
        var (game, clicks, _) = Grid(script);
        // 40 frames are about 0.67 s, past the last key at 0.4 s. In the third row Down focuses A,
        // Down goes to C, Right to D, and Enter clicks D.
        game.Frames(40);
        Assert.Equal(focused, Focused(game));
        Assert.Equal(clicked.Length == 0 ? Array.Empty<string>() : new[] { clicked }, clicks);
    }

    /// <summary>
    /// A row R1 R2 (marked as a focus row unless <paramref name="rowMarked"/> is false) with A above R1 and B
    /// below it; the focus starts on <paramref name="startOn"/> (or nothing).
    /// </summary>
    [Theory]
    [InlineData(true, null, "0.1 key Down", null)]                                      // Down does not focus into the row
    [InlineData(true, null, "0.1 key Right", "R1")]
    [InlineData(true, null, "0.1 key Right\n0.2 key Right\n0.3 key Down\n0.4 key Up", "R2")]
    [InlineData(true, null, "0.1 key Right\n0.2 key Right\n0.3 key Left", "R1")]
    [InlineData(true, "R1", "0.1 key Up", "R1")]                                        // nor out of it
    [InlineData(true, "A", "0.1 key Down", "A")]                                        // nor into it from above
    [InlineData(true, "A", "0.1 key Right", "R2")]                                      // Left and Right reach it from outside
    [InlineData(false, null, "0.1 key Down\n0.2 key Up", "A")]                          // unmarked, the arrows go every way
    [InlineData(false, "A", "0.1 key Down\n0.2 key Down", "B")]
    public void A_focus_row_moves_with_left_and_right_only(bool rowMarked, string? startOn, string script, string? focused)
    {
        var input = new ScriptedInput(InputScript.Parse(script));
        var game = new TestGame(w =>
        {
            var row = w.Create("Row");
            row.Add(new UiRect().Fill());
            var mark = row.Add(new UiFocusRow());
            // The component is there in both cases; disabled, it must count as no mark, so the
            // arrows then treat R1 and R2 like other buttons.
            mark.Enabled = rowMarked;
            void Button(SceneObject? parent, string name, Vector2 at)
            {
                var b = w.Create(name, parent);
                b.Add(new UiRect().Place(Vector2.Zero, at, new Vector2(100, 60)));
                b.Add(new UiImage());
                b.Add(new UiButton());
            }
            // From A at 200,200, R1 is straight below and R2 is below and 200 to the right. That
            // is why Right from A reaches R2 and skips R1.
            Button(row, "R1", new Vector2(200, 400));
            Button(row, "R2", new Vector2(400, 400));
            Button(null, "A", new Vector2(200, 200));
            Button(null, "B", new Vector2(200, 600));
        }, new EngineOptions { Input = input });
        input.Buttons = game.Context.Ui;
        // One frame runs before the focus is set, at about 0.02 s, so no scripted key has played
        // yet.
        game.Frames(1);
        // Focus set directly, without a key, so the script's first key already moves it instead of
        // being used up on gaining it.
        if (startOn is not null) game.Context.Ui.Focus.Focus(game.Context.World.FindByName(startOn)!.Get<UiButton>());
        game.Frames(40);
        Assert.Equal(focused, Focused(game));
    }

    [Fact]
    public void A_modal_panel_takes_the_focus_and_the_buttons_under_it_are_out_of_reach()
    {
        var (game, clicks, modal) = Grid("0.1 key Down\n0.3 key Down\n0.4 key Enter\n0.5 key Up\n0.6 key Enter");
        // 12 frames are 0.2 s: the first Down has played and the second, at 0.3 s, has not.
        game.Frames(12);
        Assert.Equal("A", Focused(game));
        modal.SetActive(true);
        // Runs on to about 0.67 s. Enter at 0.4 s clicks F; Up at 0.5 s finds nothing else in
        // reach, so Enter at 0.6 s clicks F again.
        game.Frames(28);
        Assert.Equal("F", Focused(game));
        Assert.Equal(new[] { "F", "F" }, clicks);
    }

    /// <summary>A pointer held over (210, 205), inside A, for frames 2 to 5, made by keys or by the mouse.</summary>
    private sealed class HeldOverA : IInputSource
    {
        public bool Synthetic;
        private int _frame;
        private bool _was;

        public void Poll(InputSnapshot s, double hostTime)
        {
            // Polls count from 0, so the press edge falls on poll 2 and the release edge on poll
            // 6, the first one not held.
            bool held = _frame is >= 2 and <= 5;
            s.PointerHeld = held;
            s.PointerWentDown = held && !_was;
            s.PointerWentUp = !held && _was;
            s.PointerPosition = new Vector2(210, 205);
            // The mark is already gone on the release poll, so a button that clicks on release
            // must go by how the press began.
            s.PointerSynthetic = Synthetic && held;
            _was = held;
            _frame++;
        }
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_pointer_made_by_keys_drives_but_presses_no_button(bool synthetic, int clicksOfA)
    {
        var clicks = new List<string>();
        var game = new TestGame(w =>
        {
            var b = w.Create("A");
            b.Add(new UiRect().Place(Vector2.Zero, new Vector2(200, 200), new Vector2(100, 60)));
            b.Add(new UiImage());
            b.Add(new UiButton { OnClick = clicks.Add });
        }, new EngineOptions { Input = new HeldOverA { Synthetic = synthetic } });
        // Ten frames cover the press and the release, so a click that was going to happen has
        // happened by now.
        game.Frames(10);
        Assert.Equal(clicksOfA, clicks.Count);
    }

    [Fact]
    public void The_desktop_mapping_marks_the_pointer_of_keys_and_not_the_mouse()
    {
        var snapshot = new InputSnapshot();
        var state = new InputMappingState();
        InputMapping.Map(new RawInput { MousePosition = new Vector2(250, 230), Keys = Key.Space, ScreenWidth = 1280, ScreenHeight = 720, Seconds = 1 / 60f }, state, snapshot);
        Assert.True(snapshot.PointerHeld && snapshot.PointerSynthetic);
        // The same state and snapshot are used again, so this also shows that the mark left by the
        // Space key is cleared once the mouse does the pressing.
        InputMapping.Map(new RawInput { MousePosition = new Vector2(250, 230), MouseLeft = true, ScreenWidth = 1280, ScreenHeight = 720 }, state, snapshot);
        Assert.True(snapshot.PointerHeld);
        Assert.False(snapshot.PointerSynthetic);
    }
}
