using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// The one sound manager of the run: it survives scene loads, starts the menu music and the race music at most
/// once each, and plays the race's sound effects on <see cref="As"/> for the race components.
/// </summary>
public sealed class Soundmanager : Component
{
    public AudioSource? As;
    public AudioSource? Background_As;
    /// <summary>The live sound manager, or null. Callers check it and skip the sound when it is null.</summary>
    public static Soundmanager? Instance;
    public AudioClip? MenusoundBg;
    public AudioClip? GameBg;
    public AudioClip? WinSound;
    public AudioClip? HitObstacleSound;
    public AudioClip? Coincollect;
    public AudioClip? Playerinair;
    public AudioClip? fail;
    private bool weareingame = true;
    private bool weareinmenu = true;

    public const string MenuSceneName = "MainMenu";

    protected override void OnCreated()
    {
        // A later scene's copy gives way at once, so the first manager's music runs on untouched.
        if (Instance is { IsDestroyed: false })
        {
            DestroyComponent(this);
            return;
        }
        Instance = this;
        World.KeepAcrossSceneLoads(Object);
        if (As is null || Background_As is null)
            Log.Error($"Soundmanager on '{Object.Name}' lacks an audio source; its sounds are skipped.");
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Plays a clip once on the effects source, over whatever it plays.</summary>
    public void Playsound(AudioClip? clip) => As?.PlayOneShot(clip);

    protected override void OnFrame()
    {
        var music = Background_As;
        if (music is null) return;

        if (Context.Scenes.ActiveName == MenuSceneName && weareinmenu)
        {
            music.PlayOneShot(MenusoundBg);
            weareinmenu = false;
        }
        if (!weareingame) return;
        if (Context.Scenes.ActiveName == MenuSceneName) return;
        if (music.IsPlaying) music.Stop();
        music.PlayOneShot(GameBg);
        weareingame = false;
    }
}
