/*
 * Checks UI layout, button states and clicks, fill images and sort layers by running whole games.
 * Menu builds the scene most button tests share and returns its parts. A script of timed clicks
 * and presses, or a small hand-written input source, feeds the loop, and the tests then read
 * button states, screen rectangles and the names the handlers received. Frame counts are chosen
 * against script times at 60 frames a second, so changing one means checking the other. The layer
 * tests build their own contexts where they need two scenes and a banner that survives the load
 * between them.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.UI;

public class UiTests
{
    /// <summary>
    /// Stands for the game code behind a menu: both buttons share one handler and are told apart by
    /// the name it is given.
    /// </summary>
    private sealed class Panel
    {
        public readonly List<string> Clicks = new();
        public void OnButtunClick(string name) => Clicks.Add(name);
    }

    /// <summary>A menu: a full-screen panel, a "Play" button bottom centre with a label, a "Quit" button top right.</summary>
    private static (TestGame game, Panel panel, SceneObject play, SceneObject quit, SceneObject cover) Menu(string? script = null, int width = 1280, int height = 720)
    {
        var panel = new Panel();
        SceneObject play = null!, quit = null!, cover = null!;
        var input = script is null ? (IInputSource)new NoInput() : new ScriptedInput(InputScript.Parse(script));
        var game = new TestGame(w =>
        {
            var root = w.Create("Menu");
            root.Add(new UiRect().Fill());
            root.Add(new UiImage { Color = Color.Black });
            play = root.CreateChild("Play");
            // Anchored to the bottom centre and placed by its own centre: on 1280×720 that is
            // 640,620, so it spans x 490 to 790 and y 580 to 660.
            play.Add(new UiRect().Place(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(300, 80)));
            play.Add(new UiImage { Color = Color.Green });
            play.Add(new UiButton { OnClick = panel.OnButtunClick });
            var label = play.CreateChild("Label");
            label.Add(new UiRect().Fill());
            label.Add(new UiText { Text = "PLAY" });
            quit = root.CreateChild("Quit");
            // With the pivot at its top right corner, the offset is the gap to the screen's
            // corner: on 1280×720 it spans x 1160 to 1260 and y 20 to 70.
            quit.Add(new UiRect().Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(100, 50), pivot: new Vector2(1, 0)));
            quit.Add(new UiImage());
            quit.Add(new UiButton { OnClick = panel.OnButtunClick });
            // Created after the menu so that it lies over it. Its 400 by 300 from the top right
            // corner take in the whole of "Quit", but not "Play".
            cover = w.Create("Cover");
            cover.Add(new UiRect().Place(new Vector2(1, 0), Vector2.Zero, new Vector2(400, 300), pivot: new Vector2(1, 0)));
            cover.Add(new UiImage());
            cover.SetActive(false);
        }, new EngineOptions { Input = input, ScreenWidth = width, ScreenHeight = height });
        // The script names buttons, so it needs the UI to find them. The UI comes with the
        // context, hence the link after the game is built.
        if (input is ScriptedInput s) s.Buttons = game.Context.Ui;
        return (game, panel, play, quit, cover);
    }

    [Theory]
    [InlineData(1280, 720, 490, 580, 300, 80)]     // the reference screen
    [InlineData(640, 360, 245, 290, 150, 40)]      // half size: everything halves
    [InlineData(1920, 720, 810, 580, 300, 80)]     // wider: the bottom-centre anchor keeps it centred, unscaled
    public void Rects_follow_anchors_and_scale_with_the_window(int w, int h, float x, float y, float width, float height)
    {
        var (game, _, play, quit, _) = Menu(width: w, height: h);
        game.Frames(1);
        // At 1920×720 the height still matches the reference, so the size stays 300 by 80 and x is
        // (1920 - 300) / 2 = 810.
        Assert.Equal(new ScreenRect(x, y, width, height), play.Get<UiRect>()!.ScreenRect);
        var q = quit.Get<UiRect>()!.ScreenRect;
        // The margin of 20 scales too: the right edge is at 1260 on the reference screen, 630 at
        // half size and 1900 on the wide one.
        Assert.Equal(w - 20 * UiLayout.ScaleFor(w, h), q.Right, 3);
        // The label fills its parent, so it must get exactly the button's rectangle.
        Assert.Equal(play.Get<UiRect>()!.ScreenRect, play.Transform.GetChild(0).Object.Get<UiRect>()!.ScreenRect);
    }

    [Fact]
    public void A_scripted_click_calls_the_handler_with_the_button_name_once()
    {
        var (game, panel, _, _, _) = Menu("0.5 click Play\n1 click Quit\n");
        // 90 frames are 1.5 s, which leaves time after the click at 1 s for a repeated call to
        // show up.
        game.Frames(90);
        Assert.Equal(new[] { "Play", "Quit" }, panel.Clicks);
    }

    [Fact]
    public void A_press_that_leaves_the_button_before_release_does_not_click()
    {
        // Goes down on "Play" (centre 640, 620), is dragged 40 px a frame off to the right, comes up elsewhere.
        var (game, panel, play, _, _) = Menu("0.1 press 640 620\n0.2..0.4 drag 40\n0.5 release\n");
        // 8 frames are about 0.13 s: after the press at 0.1 s and before the drag at 0.2 s.
        game.Frames(8);
        Assert.Equal(ButtonState.Pressed, play.Get<UiButton>()!.State);
        // Runs to 0.8 s, past the release. Four drag frames already take the pointer from 640 to
        // 800, beyond the button's right edge at 790.
        game.Frames(40);
        Assert.Empty(panel.Clicks);
        Assert.Equal(ButtonState.Normal, play.Get<UiButton>()!.State);
    }

    [Fact]
    public void Hidden_disabled_and_covered_buttons_take_no_clicks()
    {
        var (game, panel, play, quit, cover) = Menu("0.2 click Quit\n0.4 click Play\n0.6 click Play\n");
        // Collects what the script could not do. The single entry expected at the end also shows
        // that clicking a covered or a disabled button is not reported as a problem.
        var problems = new List<string>();
        ((ScriptedInput)game.Context.InputSource).Problem = problems.Add;
        cover.SetActive(true);                       // an image over "Quit"
        play.Get<UiButton>()!.Interactable = false;
        // 0.5 s covers the click on the covered "Quit" and the one on the disabled "Play"; the
        // third, at 0.6 s, is left for after "Play" is hidden.
        game.Frames(30);
        Assert.Empty(panel.Clicks);
        Assert.Equal(ButtonState.Disabled, play.Get<UiButton>()!.State);
        play.SetActive(false);
        game.Frames(12);
        Assert.Single(problems);                     // nothing named "Play" to click any more
        Assert.Contains("'Play'", problems[0]);
        Assert.Empty(panel.Clicks);
        Assert.Equal(ButtonState.Normal, quit.Get<UiButton>()!.State);   // the cover took the press meant for it
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_game_goes_on()
    {
        var (game, _, play, _, _) = Menu("0.2 click Play\n");
        play.Get<UiButton>()!.OnClick = _ => throw new InvalidOperationException("boom");
        game.Frames(30);
        Assert.Contains(game.Context.Memory.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Button 'Play'"));
        // The click is counted even though its handler threw, and it is counted once.
        Assert.Equal(1, play.Get<UiButton>()!.Clicks);
    }

    /// <summary>A mouse that only moves: the pointer is where the test puts it, never pressed.</summary>
    private sealed class Hovering : IInputSource
    {
        public Vector2 At;
        public void Poll(InputSnapshot s, double hostTime) => s.PointerPosition = At;
    }

    [Fact]
    public void A_pointer_over_a_button_hovers_it_and_a_press_looks_pressed()
    {
        var mouse = new Hovering { At = new Vector2(640, 620) };
        var (game, _, play, quit, _) = Menu();
        // Swapped in before the first frame, so the game never runs a frame on the input it was
        // built with.
        game.Context.InputSource = mouse;
        game.Frames(1);
        var button = play.Get<UiButton>()!;
        Assert.Equal(ButtonState.Hovered, button.State);
        Assert.Equal(button.HoverTint, button.CurrentTint);
        Assert.Equal(ButtonState.Normal, quit.Get<UiButton>()!.State);
        mouse.At = new Vector2(10, 10);   // over the menu's background image only
        game.Frames(1);
        Assert.Equal(ButtonState.Normal, button.State);

        // A second game, with a script that holds the pointer on the centre of "Play". After 20
        // frames, about 0.33 s, the hold that lasts until 1 s is still on.
        var (pressing, _, held, _, _) = Menu("0.1..1 hold 640 620\n");
        pressing.Frames(20);
        Assert.Equal(ButtonState.Pressed, held.Get<UiButton>()!.State);
        Assert.Equal(held.Get<UiButton>()!.PressedTint, held.Get<UiButton>()!.CurrentTint);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_clamped(float set, float read)
    {
        // NaN is neither below 0 nor above 1, so a clamp built on those two comparisons would let
        // it through; it has to read 0.
        var fill = new UiFillImage { FillAmount = set };
        Assert.Equal(read, fill.FillAmount);
    }

    [Theory]
    [InlineData(FillDirection.LeftToRight, 0, 0, 50, 20)]
    [InlineData(FillDirection.RightToLeft, 150, 0, 50, 20)]
    [InlineData(FillDirection.BottomToTop, 0, 15, 200, 5)]
    [InlineData(FillDirection.TopToBottom, 0, 0, 200, 5)]
    public void The_filled_part_grows_from_its_start_edge(FillDirection dir, float x, float y, float w, float h)
    {
        var fill = new UiFillImage { FillAmount = 0.25f, Direction = dir };
        // A quarter of 200 by 20 is 50 wide or 5 high. Fills from the right or the bottom start at
        // 200 - 50 = 150 or 20 - 5 = 15.
        Assert.Equal(new ScreenRect(x, y, w, h), fill.FilledPart(new ScreenRect(0, 0, 200, 20)));
    }
}

/// <summary>Sort layers: a banner kept across a scene load stays over, and takes clicks before, the next scene's UI.</summary>
public class UiLayerTests
{
    /// <summary>
    /// The button is centred on its anchor with no offset; without a parent it is a root of its
    /// own.
    /// </summary>
    private static SceneObject Button(World w, string name, Vector2 anchor, Vector2 size, List<string> clicks, SceneObject? parent = null)
    {
        var b = w.Create(name, parent);
        b.Add(new UiRect().Place(anchor, Vector2.Zero, size));
        b.Add(new UiImage());
        b.Add(new UiButton { OnClick = clicks.Add });
        return b;
    }

    [Fact]
    public void A_banner_on_a_higher_layer_stays_over_the_next_scene_and_takes_its_clicks()
    {
        var clicks = new List<string>();
        var context = new EngineContext(new EngineOptions { Input = new ScriptedInput(InputScript.Parse("0.5 click Banner")) });
        ((ScriptedInput)context.InputSource).Buttons = context.Ui;
        SceneObject banner = null!;
        context.Scenes.Register(new SceneDefinition(0, "Splash", w =>
        {
            banner = w.Create("Banner root");
            // The layer is set on the root alone. The banner takes up the lowest 100 units of the
            // screen: its centre is 50 up and it is 100 high.
            banner.Add(new UiRect { SortLayer = 10 }.Place(new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(640, 100)));
            Button(w, "Banner", new Vector2(0.5f, 0.5f), new Vector2(640, 100), clicks, banner);
            w.KeepAcrossSceneLoads(banner);
        }));
        context.Scenes.Register(new SceneDefinition(1, "Menu", w =>
        {
            var screen = w.Create("Menu");
            screen.Add(new UiRect().Fill());
            screen.Add(new UiImage());
            // Centred on the bottom edge, its upper half reaches 200 units up and so runs under
            // the whole banner; without the layer it would take the click.
            Button(w, "Play", new Vector2(0.5f, 1f), new Vector2(1280, 400), clicks, screen);
        }));
        var loop = new EngineLoop(context);
        loop.Start("Splash");
        context.Scenes.Load("Menu");
        // 60 ticks are 1 s, so the click at 0.5 s comes when the menu has long replaced the splash
        // scene.
        for (int i = 0; i < 60; i++) loop.Tick(1f / 60);

        var order = context.Ui.PaintOrder.Select(r => r.Object.Name).ToList();
        // Painted from back to front: the banner was created first, but layer 10 puts it and its
        // child after the menu.
        Assert.Equal(new[] { "Menu", "Play", "Banner root", "Banner" }, order);
        var bannerButton = banner.Transform.GetChild(0).Object;
        Assert.Equal(10, bannerButton.Get<UiRect>()!.Layer);   // the child takes its root's layer
        Assert.Same(bannerButton.Get<UiButton>(), context.Ui.HitTest(bannerButton.Get<UiRect>()!.ScreenRect.Center));
        Assert.Equal(new[] { "Banner" }, clicks);
    }

    [Fact]
    public void Without_a_layer_a_surviving_banner_lies_under_the_next_scene()
    {
        var context = new EngineContext();
        SceneObject banner = null!;
        context.Scenes.Register(new SceneDefinition(0, "Splash", w =>
        {
            banner = w.Create("Banner");
            banner.Add(new UiRect().Place(new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(640, 100)));
            banner.Add(new UiImage());
            banner.Add(new UiButton());
            w.KeepAcrossSceneLoads(banner);
        }));
        var play = new List<string>();
        // The same overlap as in the test above, with no layer on either side.
        context.Scenes.Register(new SceneDefinition(1, "Menu", w => Button(w, "Play", new Vector2(0.5f, 1f), new Vector2(1280, 400), play)));
        var loop = new EngineLoop(context);
        loop.Start("Splash");
        context.Scenes.Load("Menu");
        loop.Tick(1f / 60);
        loop.Tick(1f / 60);
        Assert.Equal(new[] { "Banner", "Play" }, context.Ui.PaintOrder.Select(r => r.Object.Name));
        // The later painted button wins the hit, so the banner's own centre belongs to "Play".
        Assert.Equal("Play", context.Ui.HitTest(banner.Get<UiRect>()!.ScreenRect.Center)!.Object.Name);
    }

    [Fact]
    public void Layers_order_across_trees_and_keep_scene_order_within_a_layer()
    {
        var game = new TestGame(w =>
        {
            foreach (var (name, layer) in new (string, int?)[] { ("a", 2), ("b", null), ("c", -1), ("d", 2), ("e", 0) })
                w.Create(name).Add(new UiRect { SortLayer = layer }.Fill());
        });
        game.Frames(1);
        // A root without a layer sorts as 0: c (-1) comes first, then b and e on 0, then a and d
        // on 2, with creation order kept within each layer.
        Assert.Equal(new[] { "c", "b", "e", "a", "d" }, game.Context.Ui.PaintOrder.Select(r => r.Object.Name));
    }
}
