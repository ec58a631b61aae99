using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// The splash: fades the logo in and hands over to the menu after 1 s, at once while the pointer is held;
/// Escape quits. Keeps the screen awake for the rest of the run.
/// </summary>
public sealed class SpalshScreen : Component
{
    /// <summary>The name the splash asks for; the menu scene answers to it whatever its letter case.</summary>
    public const string MenuSceneName = "Mainmenu";

    private Color c;
    public SceneObject? logo;
    private float alphaValue;
    private bool started;

    public float AlphaValue => alphaValue;

    protected override void OnEnabled()
    {
        if (started) return;
        started = true;
        Schedule(nameof(loadMenuLevel), 1f);
        Context.App.ScreenSleepTimeout = ApplicationServices.SleepNever;
    }

    protected override void OnFrame()
    {
        var renderer = logo?.Get<MeshRenderer>();
        if (renderer is not null)
        {
            c = renderer.Color;
            // Towards 255 by a hundredth a frame: a colour is full at 1, so the logo is opaque from the first frame.
            alphaValue = alphaValue + (255f - alphaValue) * 0.01f;
            c = c with { A = alphaValue };
            renderer.Color = c;
        }
        if (Input.PointerHeld) loadMenuLevel();
        if (Input.IsHeld(Key.Escape)) Context.App.Quit();
    }

    public void loadMenuLevel() => Context.Scenes.Load(MenuSceneName);
}
