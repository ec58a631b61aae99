/*
 * Builds the world in which the sound tests run, without real audio output. The constructor resets
 * the game's statics and registers three scenes whose builders add a sound manager or a click
 * player as the flags ask. A test then starts the host in a scene of its choice, moves on with
 * Load and reads what was played from Recorder. Builders run again on each scene load, so a scene
 * with a manager makes a new one each time.
 */
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Game.Tests.Audio;

/// <summary>
/// Three small scenes (splash 0, race 1, menu "MainMenu" 2) on a fresh host with the recording backend;
/// each may carry a sound manager rig or a click player, as content would.
/// </summary>
internal sealed class AudioRig
{
    /// <summary>
    /// These are the build indexes the scenes are registered under, so they serve Load directly;
    /// Host.Start takes the same number or the scene name as text.
    /// </summary>
    public const int Splash = 0, Race = 1, Menu = 2;

    // 100 samples a second: lengths are exact and frames easy to count (60 fps).
    public static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 100)], 100);

    public AudioRig(bool managerInSplash = false, bool managerInRace = true, bool managerInMenu = false, bool clickPlayerInMenu = true,
        float musicSeconds = 60)
    {
        _musicSeconds = musicSeconds;
        // Comes first, because a manager or click player left in a static field by an earlier test
        // would otherwise be taken for one of this run.
        GameStatics.Reset();
        Context = new EngineContext();
        Context.Scenes.Register(new SceneDefinition(Splash, "Splash", w => { if (managerInSplash) AddManager(w); }));
        Context.Scenes.Register(new SceneDefinition(Race, "Race", w => { if (managerInRace) AddManager(w); }));
        Context.Scenes.Register(new SceneDefinition(Menu, "MainMenu", w =>
        {
            if (managerInMenu) AddManager(w);
            if (clickPlayerInMenu) AddClickPlayer(w);
        }));
        Host = new HeadlessHost(Context);
    }

    private readonly float _musicSeconds;

    public EngineContext Context { get; }
    public HeadlessHost Host { get; }
    /// <summary>
    /// The cast relies on a plain EngineContext using the recording backend; with another backend
    /// it would throw.
    /// </summary>
    public RecordingAudioBackend Recorder => (RecordingAudioBackend)Context.Audio.Backend;
    /// <summary>
    /// Holds managers in the order they were made, destroyed ones included, so that tests can look
    /// at the copies that gave way.
    /// </summary>
    public List<Soundmanager> ManagersMade { get; } = new();

    public int Starts(string clip) => Recorder.CountStarts(clip);

    public void Load(int buildIndex, int framesAfter = 2)
    {
        Context.Scenes.Load(buildIndex);
        Host.RunFrames(framesAfter);
    }

    /// <summary>
    /// The manager gets its sources and clips before it is added, so they are in place when the
    /// engine first calls it. The recorder reports a source by its object's name, which is why the
    /// tests look for "As" and "Background_As".
    /// </summary>
    private void AddManager(World w)
    {
        var root = w.Create("Soundmanager");
        var manager = new Soundmanager
        {
            As = root.CreateChild("As").Add(new AudioSource()),
            Background_As = root.CreateChild("Background_As").Add(new AudioSource()),
            MenusoundBg = Clip("MenusoundBg", _musicSeconds),
            GameBg = Clip("GameBg", _musicSeconds),
            WinSound = Clip("WinSound", 2),
            HitObstacleSound = Clip("HitObstacleSound", 0.4f),
            Coincollect = Clip("Coincollect", 0.3f),
            Playerinair = Clip("Playerinair", 0.8f),
            fail = Clip("fail", 2),
        };
        ManagersMade.Add(root.Add(manager));
    }

    /// <summary>
    /// The first click source sits on the controller's own object and the second on a child, a
    /// difference StopSounds depends on. ClipsName and Clips are matched by position. Music and
    /// coin sound have objects of their own.
    /// </summary>
    private static void AddClickPlayer(World w)
    {
        var root = w.Create("SoundController");
        var own = root.Add(new AudioSource());
        root.Add(new SoundController
        {
            audioSources = new AudioSource?[] { own, root.CreateChild("Second").Add(new AudioSource()) },
            Clips = new AudioClip?[] { Clip("Click", 0.1f) },
            ClipsName = new[] { "Click" },
            bgSound = w.Create("Music").Add(new AudioSource()),
            coinSoundSource = w.Create("CoinSpeaker").Add(new AudioSource()),
            coinSound = Clip("Coin", 0.5f),
        });
    }
}
