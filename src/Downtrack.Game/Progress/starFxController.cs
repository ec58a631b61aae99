using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// Reveals a star effect's stars one at a time, <see cref="delay"/> seconds apart in game time, up to
/// <see cref="ea"/>, and marks the reveal finished one delay after the last. The down arrow replays it.
/// </summary>
public sealed class starFxController : Component
{
    /// <summary>The stars shown and hidden; the game uses the first three.</summary>
    public const int Stars = 3;

    public SceneObject?[] starFX = Array.Empty<SceneObject?>();
    public int ea;
    public int currentEa;
    public float delay;
    public float currentDelay;
    public bool isEnd;
    public static starFxController? myStarFxController;

    protected override void OnCreated() => myStarFxController = this;

    protected override void OnFirstFrame() => Reset();

    /// <summary>Hides the stars and starts the reveal again.</summary>
    public void Reset()
    {
        for (int i = 0; i < Stars && i < starFX.Length; i++) starFX[i]?.SetActive(false);
        currentEa = 0;
        isEnd = false;
        currentDelay = delay;
    }

    protected override void OnFrame()
    {
        if (!isEnd)
        {
            currentDelay -= Time.DeltaTime;
            if (currentDelay <= 0)
            {
                if (currentEa != ea)
                {
                    currentDelay = delay;
                    if ((uint)currentEa < (uint)starFX.Length) starFX[currentEa]?.SetActive(true);
                    currentEa += 1;
                }
                else
                {
                    isEnd = true;
                    currentEa = 0;
                    currentDelay = delay;
                }
            }
        }
        if (Input.WentDown(Key.Down)) Reset();
    }
}
