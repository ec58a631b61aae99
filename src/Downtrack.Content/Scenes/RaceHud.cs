using System.Numerics;
using Downtrack.Content.Effects;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Scenes;

/// <summary>
/// The race HUD's look: the progress bar along the top, the pause button, "LEVEL N" and the rank at the top left,
/// the help line on the first level, and the pause, quit, level-complete and loading panels. Everything keeps clear
/// of the banner strip at the bottom edge.
/// </summary>
internal static class RaceHud
{
    public static readonly string[] PlaceBadges = { "1ST", "2ND", "3RD", "4TH", "5TH" };

    private static readonly Color Panel = new(0.06f, 0.08f, 0.14f, 0.95f);
    private static readonly Color Ink = Color.FromBytes(245, 247, 252);
    private static readonly Color Gold = Color.FromBytes(255, 214, 64);
    private static readonly Color Accent = Color.FromBytes(247, 140, 40);
    private static readonly Color Calm = Color.FromBytes(58, 118, 214);
    private static readonly Color Muted = Color.FromBytes(70, 80, 104);
    private static readonly Color Danger = Color.FromBytes(214, 66, 60);

    /// <summary>Builds the HUD's parts under <paramref name="hud"/> and fills the HUD component's content fields.</summary>
    public static void Build(World world, SceneObject hud, UIMANAGAER ui)
    {
        // Progress along the top: a dark track in a pale rim (it reads over a bright sky and a night one) with an
        // orange fill, and "FINISH" on a dark tag of its own just past the end.
        var bar = world.Create("Progress", hud);
        bar.Add(new UiRect().Place(new Vector2(0.5f, 0), new Vector2(-30, 18), new Vector2(520, 22), new Vector2(0.5f, 0)));
        bar.Add(new UiImage { Color = new Color(0.85f, 0.88f, 0.95f, 0.8f), CornerRadius = 11, BlocksPointer = false });
        var track = world.Create("Progress track", bar);
        track.Add(new UiRect().Stretch(Vector2.Zero, Vector2.One, 2));
        track.Add(new UiImage { Color = new Color(0.05f, 0.07f, 0.12f, 0.9f), CornerRadius = 9, BlocksPointer = false });
        var fill = world.Create("fillbar", bar);
        fill.Add(new UiRect().Stretch(Vector2.Zero, Vector2.One, 4));
        ui.fillbar = fill.Add(new UiFillImage { Color = Accent, CornerRadius = 7, BlocksPointer = false });
        var flag = world.Create("Finish tag", bar);
        flag.Add(new UiRect().Place(new Vector2(1, 0.5f), new Vector2(12, 0), new Vector2(104, 34), new Vector2(0, 0.5f)));
        flag.Add(new UiImage { Color = Color.FromBytes(20, 30, 50), CornerRadius = 10, BlocksPointer = false });
        Label(world, flag, "Finish flag", "FINISH", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(104, 34), 20, Ink, TextAlign.Center);

        var pause = Button(world, hud, "Pause", "II", new Vector2(0, 0), new Vector2(24, 18), new Vector2(60, 60), _ => ui.onpausebuttonpress(), Muted, 30, Vector2.Zero);
        // The arrows steer in the race: they never move the focus onto the pause button.
        pause.Get<UiButton>()!.Navigable = false;
        var level = world.Create("Level box", hud);
        level.Add(new UiRect().Place(new Vector2(0, 0), new Vector2(96, 18), new Vector2(170, 60), Vector2.Zero));
        level.Add(new UiImage { Color = Color.FromBytes(20, 30, 50), CornerRadius = 12, BlocksPointer = false });
        Label(world, level, "Level caption", "LEVEL", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(80, 40), 22, Gold, TextAlign.Left, new Vector2(0, 0.5f));
        ui.leveltext = Label(world, level, "leveltext", "1", new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(70, 50), 34, Ink, TextAlign.Left, new Vector2(0, 0.5f));
        var rank = world.Create("Rank box", hud);
        rank.Add(new UiRect().Place(new Vector2(0, 0), new Vector2(24, 90), new Vector2(242, 64), Vector2.Zero));
        rank.Add(new UiImage { Color = Color.FromBytes(20, 30, 50), CornerRadius = 12, BlocksPointer = false });
        Label(world, rank, "Rank caption", "RANK", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(80, 40), 22, Gold, TextAlign.Left, new Vector2(0, 0.5f));
        ui.ranktext = Label(world, rank, "ranktext", "", new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(140, 54), 38, Ink, TextAlign.Left, new Vector2(0, 0.5f));

        var help = world.Create("Help", hud);
        help.Add(new UiRect().Place(new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(1040, 84), new Vector2(0.5f, 1)));
        help.Add(new UiImage { Color = new Color(0.05f, 0.07f, 0.12f, 0.78f), CornerRadius = 18, BlocksPointer = false });
        Label(world, help, "Help text", "Hold to go fast, drag to steer", new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(820, 40), 32, Gold, TextAlign.Center, new Vector2(0.5f, 0));
        var helpKeys = Label(world, help, "Help keys", "Keyboard: hold Space or Up, steer with Left / Right.  Pad: A and the stick.  Escape: quit", new Vector2(0.5f, 0), new Vector2(0, 48), new Vector2(1010, 28), 20, Ink, TextAlign.Center, new Vector2(0.5f, 0));
        help.Add(new KeysHelp { label = helpKeys });
        help.SetActive(false);
        ui.Help = help;

        ui.levelcompletepannel = LevelComplete(world, hud, ui);
        ui.PausePanel = Confirm(world, hud, "PausePanel", "Paused", ("Resume", "Resume", Calm, _ => ui.onresumebuttonpress()), ("Home", "Home", Muted, _ => ui.Home()));
        ui.QuitPanel = Confirm(world, hud, "QuitPanel", "Quit the race?", ("Yes", "Yes", Danger, _ => ui.Quit()), ("No", "No", Calm, _ => ui.closePanel()), safeRight: true);

        var loading = world.Create("loading", hud);
        loading.Add(new UiRect().Fill());
        loading.Add(new UiImage { Color = new Color(0.04f, 0.05f, 0.1f, 0.94f) });
        Label(world, loading, "Loading text", "Loading…", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 70), 48, Ink, TextAlign.Center);
        loading.SetActive(false);
        ui.loading = loading;

        ui.fireparticle = RaceEffects.FinishFire;
        ui.winparticle = RaceEffects.FinishConfetti;
    }

    /// <summary>
    /// The level-complete panel: child 0 holds one badge per place, child 1 the controls after a win (NEXT, HOME),
    /// child 2 the controls otherwise (RETRY, HOME). The stars play over it, under the badge (at the stars' own
    /// place, 60 above the window's centre); the times, the title and the controls lie below them, clear of the
    /// banner strip.
    /// </summary>
    private static SceneObject LevelComplete(World world, SceneObject hud, UIMANAGAER ui)
    {
        var panel = world.Create("levelcompletepannel", hud);
        panel.Add(new UiRect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -2), new Vector2(720, 580)));
        panel.Add(new UiImage { Color = Panel, CornerRadius = 28 });
        var badges = world.Create("Rank badges", panel);
        badges.Add(new UiRect().Place(new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(200, 90), new Vector2(0.5f, 0)));
        Color[] badgeColours = { Color.FromBytes(232, 185, 35), Color.FromBytes(190, 196, 206), Color.FromBytes(205, 127, 60), Color.FromBytes(90, 110, 150), Color.FromBytes(90, 110, 150) };
        for (int i = 0; i < PlaceBadges.Length; i++)
        {
            var badge = world.Create($"Badge {PlaceBadges[i]}", badges);
            badge.Add(new UiRect().Fill());
            badge.Add(new UiImage { Color = badgeColours[i], CornerRadius = 45, BlocksPointer = false });
            Label(world, badge, "Place", PlaceBadges[i], new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80), 52, Ink, TextAlign.Center);
            badge.SetActive(false);
        }
        var win = world.Create("Win controls", panel);
        win.Add(new UiRect().Fill());
        win.Add(new UiFocusRow());   // Down replays the star reveal here
        Button(world, win, "NEXT", "NEXT", new Vector2(0.5f, 1), new Vector2(-120, -28), new Vector2(220, 76), _ => ui.onnextbuttonpress(), Accent, 36, new Vector2(0.5f, 1));
        Button(world, win, "HOME", "HOME", new Vector2(0.5f, 1), new Vector2(120, -28), new Vector2(220, 76), _ => ui.Home(), Muted, 32, new Vector2(0.5f, 1));
        win.SetActive(false);
        var lose = world.Create("Retry controls", panel);
        lose.Add(new UiRect().Fill());
        lose.Add(new UiFocusRow());
        Button(world, lose, "RETRY", "RETRY", new Vector2(0.5f, 1), new Vector2(-120, -28), new Vector2(220, 76), _ => ui.onretrybuttonpress(), Accent, 36, new Vector2(0.5f, 1));
        Button(world, lose, "HOME", "HOME", new Vector2(0.5f, 1), new Vector2(120, -28), new Vector2(220, 76), _ => ui.Home(), Muted, 32, new Vector2(0.5f, 1));
        lose.SetActive(false);
        Label(world, panel, "Complete title", "RACE COMPLETE", new Vector2(0.5f, 1), new Vector2(0, -128), new Vector2(640, 56), 42, Gold, TextAlign.Center, new Vector2(0.5f, 1));
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The race time and the level's best side by side between the stars and "RACE COMPLETE", and "New best!" in
    /// the panel's top right corner beside the place badge (filled at the finish, so they are there when the panel
    /// opens two seconds later).
    /// </summary>
    public static void AddTimes(World world, SceneObject panel, RaceResult result)
    {
        result.timeText = Label(world, panel, "RaceTime", "", new Vector2(0.5f, 0), new Vector2(-160, 302), new Vector2(310, 50), 36, Ink, TextAlign.Center, new Vector2(0.5f, 0));
        result.bestText = Label(world, panel, "BestTime", "", new Vector2(0.5f, 0), new Vector2(160, 302), new Vector2(310, 50), 36, Gold, TextAlign.Center, new Vector2(0.5f, 0));
        var badge = world.Create("NewBest", panel);
        badge.Add(new UiRect().Place(new Vector2(1, 0), new Vector2(-30, 39), new Vector2(190, 56), new Vector2(1, 0)));
        badge.Add(new UiImage { Color = Accent, CornerRadius = 28, BlocksPointer = false });
        Label(world, badge, "NewBestText", RaceResult.NewBestText, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190, 50), 32, Ink, TextAlign.Center);
        badge.SetActive(false);
        result.newBest = badge;
    }

    private static SceneObject Confirm(World world, SceneObject hud, string name, string title,
        (string Name, string Label, Color Color, Action<string> Click) left, (string Name, string Label, Color Color, Action<string> Click) right,
        bool safeRight = false)
    {
        var screen = world.Create(name, hud);
        screen.Add(new UiRect().Fill());
        screen.Add(new UiImage { Color = new Color(0, 0, 0, 0.5f) });
        // Over the rest of the HUD, the reward button included: nothing under the question can be pressed.
        screen.Get<UiRect>()!.SortLayer = 1;
        var box = world.Create(name + " box", screen);
        box.Add(new UiRect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(600, 290)));
        box.Add(new UiImage { Color = Panel, CornerRadius = 24 });
        Label(world, box, name + " title", title, new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(560, 64), 46, Ink, TextAlign.Center, new Vector2(0.5f, 0));
        // The first arrow or Enter focuses the first button made: made first, the safe answer takes it, so a
        // stray press of Enter or pad A never quits.
        if (safeRight) Button(world, box, right.Name, right.Label, new Vector2(0.5f, 1), new Vector2(120, -40), new Vector2(210, 76), right.Click, right.Color, 34, new Vector2(0.5f, 1));
        Button(world, box, left.Name, left.Label, new Vector2(0.5f, 1), new Vector2(-120, -40), new Vector2(210, 76), left.Click, left.Color, 34, new Vector2(0.5f, 1));
        if (!safeRight) Button(world, box, right.Name, right.Label, new Vector2(0.5f, 1), new Vector2(120, -40), new Vector2(210, 76), right.Click, right.Color, 34, new Vector2(0.5f, 1));
        screen.SetActive(false);
        return screen;
    }

    private static UiText Label(World world, SceneObject parent, string name, string text, Vector2 anchor, Vector2 at, Vector2 size,
        float fontSize, Color color, TextAlign align, Vector2? pivot = null)
    {
        var o = world.Create(name, parent);
        o.Add(new UiRect().Place(anchor, at, size, pivot));
        return o.Add(new UiText { Text = text, FontSize = fontSize, Color = color, Alignment = align });
    }

    private static SceneObject Button(World world, SceneObject parent, string name, string label, Vector2 anchor, Vector2 at, Vector2 size,
        Action<string> onClick, Color color, float fontSize, Vector2? pivot = null)
    {
        var b = world.Create(name, parent);
        b.Add(new UiRect().Place(anchor, at, size, pivot));
        b.Add(new UiImage { Color = color, CornerRadius = MathF.Min(18, size.Y / 2) });
        b.Add(new UiButton { OnClick = onClick });
        Label(world, b, "Label", label, new Vector2(0.5f, 0.5f), Vector2.Zero, size, fontSize, Ink, TextAlign.Center);
        return b;
    }
}
