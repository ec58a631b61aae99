using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.UI;

public class UiTests
{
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
            play.Add(new UiRect().Place(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(300, 80)));
            play.Add(new UiImage { Color = Color.Green });
            play.Add(new UiButton { OnClick = panel.OnButtunClick });
            var label = play.CreateChild("Label");
            label.Add(new UiRect().Fill());
            label.Add(new UiText { Text = "PLAY" });
            quit = root.CreateChild("Quit");
            quit.Add(new UiRect().Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(100, 50), pivot: new Vector2(1, 0)));
            quit.Add(new UiImage());
            quit.Add(new UiButton { OnClick = panel.OnButtunClick });
            cover = w.Create("Cover");
            cover.Add(new UiRect().Place(new Vector2(1, 0), Vector2.Zero, new Vector2(400, 300), pivot: new Vector2(1, 0)));
            cover.Add(new UiImage());
            cover.SetActive(false);
        }, new EngineOptions { Input = input, ScreenWidth = width, ScreenHeight = height });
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
        Assert.Equal(new ScreenRect(x, y, width, height), play.Get<UiRect>()!.ScreenRect);
        var q = quit.Get<UiRect>()!.ScreenRect;
        Assert.Equal(w - 20 * UiLayout.ScaleFor(w, h), q.Right, 3);
        Assert.Equal(play.Get<UiRect>()!.ScreenRect, play.Transform.GetChild(0).Object.Get<UiRect>()!.ScreenRect);
    }

    [Fact]
    public void A_scripted_click_calls_the_handler_with_the_button_name_once()
    {
        var (game, panel, _, _, _) = Menu("0.5 click Play\n1 click Quit\n");
        game.Frames(90);
        Assert.Equal(new[] { "Play", "Quit" }, panel.Clicks);
    }

    [Fact]
    public void A_press_that_leaves_the_button_before_release_does_not_click()
    {
        // Goes down on "Play" (centre 640, 620), is dragged 40 px a frame off to the right, comes up elsewhere.
        var (game, panel, play, _, _) = Menu("0.1 press 640 620\n0.2..0.4 drag 40\n0.5 release\n");
        game.Frames(8);
        Assert.Equal(ButtonState.Pressed, play.Get<UiButton>()!.State);
        game.Frames(40);
        Assert.Empty(panel.Clicks);
        Assert.Equal(ButtonState.Normal, play.Get<UiButton>()!.State);
    }

    [Fact]
    public void Hidden_disabled_and_covered_buttons_take_no_clicks()
    {
        var (game, panel, play, quit, cover) = Menu("0.2 click Quit\n0.4 click Play\n0.6 click Play\n");
        var problems = new List<string>();
        ((ScriptedInput)game.Context.InputSource).Problem = problems.Add;
        cover.SetActive(true);                       // an image over "Quit"
        play.Get<UiButton>()!.Interactable = false;
        game.Frames(30);
        Assert.Empty(panel.Clicks);
        Assert.Equal(ButtonState.Disabled, play.Get<UiButton>()!.State);
        play.SetActive(false);
        game.Frames(12);
        Assert.Single(problems);                     // nothing named "Play" to click any more
        Assert.Contains("'Play'", problems[0]);
        Assert.Empty(panel.Clicks);
        Assert.NotNull(quit.Get<UiButton>());
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_game_goes_on()
    {
        var (game, _, play, _, _) = Menu("0.2 click Play\n");
        play.Get<UiButton>()!.OnClick = _ => throw new InvalidOperationException("boom");
        game.Frames(30);
        Assert.Contains(game.Context.Memory.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Button 'Play'"));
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
        game.Context.InputSource = mouse;
        game.Frames(1);
        var button = play.Get<UiButton>()!;
        Assert.Equal(ButtonState.Hovered, button.State);
        Assert.Equal(button.HoverTint, button.CurrentTint);
        Assert.Equal(ButtonState.Normal, quit.Get<UiButton>()!.State);
        mouse.At = new Vector2(10, 10);   // over the menu's background image only
        game.Frames(1);
        Assert.Equal(ButtonState.Normal, button.State);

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
        Assert.Equal(new ScreenRect(x, y, w, h), fill.FilledPart(new ScreenRect(0, 0, 200, 20)));
    }
}
