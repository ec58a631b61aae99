using System.Numerics;
using Downtrack.Content.Effects;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Scenes;

/// <summary>
/// A stage for the level-complete stars on their own (`--scene StarReveal`): a panel like the race's end, the star
/// stage of the race HUD, and a director that plays the reveal at the start. Left and Right ask for one star fewer
/// or more and play again; the down arrow replays (the star controller's own key).
/// </summary>
public static class StarRevealScene
{
    public const string Name = "StarReveal";

    public static void Build(World world)
    {
        var camera = world.Create("Main Camera");
        camera.Tag = MainCamera.Tag;
        camera.Add(new Camera { IsMain = true, Background = Color.FromBytes(36, 64, 120) });

        var hud = world.Create("RaceHUD");
        hud.Add(new UiRect().Fill());
        var panel = world.Create("Level complete panel", hud);
        panel.Add(new UiRect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(720, 560)));
        panel.Add(new UiImage { Color = Color.FromBytes(18, 28, 52, 225), CornerRadius = 28 });
        var title = world.Create("Title", panel);
        title.Add(new UiRect().Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(640, 70)));
        title.Add(new UiText { Text = "LEVEL COMPLETE", FontSize = 52, Color = Color.FromBytes(255, 220, 90) });
        var hint = world.Create("Hint", panel);
        hint.Add(new UiRect().Place(new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(680, 40)));
        hint.Add(new UiText { Text = "Down: replay     Left / Right: fewer / more stars", FontSize = 24, Color = Color.FromBytes(200, 214, 240) });

        var vfx = StarEffects.AddTo(world, hud);
        world.Create("Director").Add(new StarRevealDirector { vfx = vfx });
    }
}

/// <summary>Plays the reveal once everything has started, and again for another number of stars.</summary>
internal sealed class StarRevealDirector : Component
{
    public vfxController? vfx;
    public int stars = 3;

    protected override void OnFirstFrame() => vfx?.ChangedLevel(stars);

    protected override void OnFrame()
    {
        int wanted = stars;
        if (Input.WentDown(Key.Left)) wanted--;
        if (Input.WentDown(Key.Right)) wanted++;
        wanted = Math.Clamp(wanted, 0, starFxController.Stars);
        if (wanted == stars) return;
        stars = wanted;
        vfx?.ChangedLevel(stars);
    }
}
