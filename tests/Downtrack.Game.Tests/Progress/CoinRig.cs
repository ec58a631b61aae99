using System.Numerics;
using Downtrack.Engine;
using Downtrack.Game.Tests.Audio;
using Downtrack.Game.Tests.Race;

namespace Downtrack.Game.Tests.Progress;

/// <summary>
/// The race fixture with what coins need: the HUD's coin label and sparkle template, a sound manager with the
/// coin clip, and coins placed by the test. Every coin is watched: when its fly-off began and when it was removed.
/// </summary>
internal sealed class CoinRig
{
    public const int WalletAtStart = 40;

    public required RaceFixture Race { get; init; }
    public required List<COINS> Coins { get; init; }
    public required CoinWatch Watch { get; init; }
    public int SparksMade => Watch.SparksMade;
    public EngineContext Context => Race.Context;
    public UIMANAGAER Hud => Context.World.FindByType<UIMANAGAER>()!;
    public string Label => Hud.Coinstext!.Text;
    public int CoinSounds => ((RecordingAudioBackend)Context.Audio.Backend).CountStarts("Coincollect");

    /// <summary>A coin as the level content makes it: a still trigger sphere with the coin behaviour.</summary>
    public static COINS AddCoin(World w, Vector3 at, float radius = 1f, bool withRenderer = false)
    {
        var coin = w.Create("Coin");
        coin.Transform.Position = at;
        coin.Add(new SphereCollider { Radius = radius, IsTrigger = true });
        if (withRenderer) coin.Add(new MeshRenderer { Mesh = MeshBuilder.Box(new Vector3(1, 1, 0.2f)) });
        return coin.Add(new COINS());
    }

    public static CoinRig Create(Action<World, List<COINS>> coins, bool withSound = true)
    {
        var made = new List<COINS>();
        var watch = new CoinWatch();
        var race = RaceFixture.Create(extra: w =>
        {
            var hud = w.FindByType<UIMANAGAER>()!;
            var label = w.Create("Coinstext", hud.Object);
            hud.Coinstext = label.Add(new UiText { Text = "0" });
            hud.coingeffect = new Template("CoinEffect", root =>
            {
                root.Tag = "Effects";
                watch.SparksMade++;
                watch.Sparks.Add(root);
            }, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f));
            if (withSound) AddSoundManager(w);
            coins(w, made);
            w.Create("Coin watch").Add(watch);
        });
        // The HUD starts its running total from the wallet on its first frame.
        race.Context.Settings.SetInt(ProgressKeys.TotalCoins, WalletAtStart);
        UIMANAGAER.coin = WalletAtStart;
        watch.Track(made);
        return new CoinRig { Race = race, Coins = made, Watch = watch };
    }

    private static void AddSoundManager(World w)
    {
        var root = w.Create("Soundmanager");
        root.Add(new Soundmanager
        {
            As = root.CreateChild("As").Add(new AudioSource()),
            Background_As = root.CreateChild("Background_As").Add(new AudioSource()),
            Coincollect = AudioRig.Clip("Coincollect", 0.3f),
        });
    }
}

/// <summary>Notes, at the end of every frame and fixed step, when each coin's fly-off began and when it was removed.</summary>
internal sealed class CoinWatch : Component
{
    public int SparksMade;
    public readonly List<SceneObject> Sparks = new();
    public readonly Dictionary<COINS, double> FlyOffSeen = new();
    public readonly Dictionary<COINS, double> RemovedSeen = new();
    private readonly List<COINS> _coins = new();

    public void Track(List<COINS> coins) => _coins.AddRange(coins);

    protected override void OnFixedStep() => Look();
    protected override void OnLateFrame() => Look();

    private void Look()
    {
        double now = Time.ScaledTotal;
        foreach (var c in _coins)
        {
            if (c.moveToCoinTarget && !FlyOffSeen.ContainsKey(c)) FlyOffSeen[c] = now;
            if (c.Object.IsDestroyed && !RemovedSeen.ContainsKey(c)) RemovedSeen[c] = now;
        }
    }
}
