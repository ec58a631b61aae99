using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// Wraps a racer's animator with the game's named triggers. Its <see cref="go"/> flag is the race's start
/// signal: every racer reads the first press itself, so one press releases them all in the same frame.
/// </summary>
public sealed class AnimationController : Component
{
    public Animator? animator;
    /// <summary>Shown on the player's racer from its first press until its winning dance.</summary>
    public SceneObject? rain;
    public bool go;
    public bool isPlayer;
    private bool isStarted;

    public bool IsStarted => isStarted;

    protected override void OnFrame()
    {
        if (!Input.PointerWentDown) return;
        go = true;
        Runanimation();
        if (isPlayer && !isStarted)
        {
            rain?.SetActive(true);
            isStarted = true;
        }
    }

    public void Runanimation() { if (go) Trigger("run"); }

    public void flyinganimation() { if (go) Trigger("fly"); }

    public void Dance1animation()
    {
        if (isPlayer) rain?.SetActive(false);
        if (go) Trigger("dance1");
    }

    public void Dance2animation() { if (go) Trigger("dance2"); }

    public void Dance3animation()
    {
        if (go) Trigger("dance3");
        Log.Info(go ? "dance3True" : "dance3False");
    }

    public void Dance4animation() { }

    private void Trigger(string name) => animator?.SetTrigger(name);
}
