using Downtrack.Engine;

namespace Downtrack.Game.Tests.Ads;

/// <summary>
/// A race-like scene for the ads: the HUD with its coin label, one coin, the ad director, the second network's
/// video manager and the reward button, in a fresh headless host whose settings live in a temporary file.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-ads-").FullName;

    public AdsFixture(AdSimulation? sim = null, bool online = true, int? level = null, bool withManager = true)
    {
        sim ??= new AdSimulation();
        sim.Placements.Add(new AdPlacement(RewardedAdButton.Placement, true));
        SettingsPath = Path.Combine(_dir, "settings.json");
        Host = TestHost.Start(w => Build(w, withManager), options: new EngineOptions { SettingsPath = SettingsPath, Ads = sim }, sceneName: "Race",
            before: c =>
            {
                c.App.InternetOverride = online;
                if (level is { } l) c.Settings.SetInt(ProgressKeys.level, l);
            }).Host;
        Host.RunFrames(1);
    }

    private static void Build(World w, bool withManager)
    {
        var hud = w.Create("HUD");
        var label = w.Create("Coinstext", hud);
        label.Add(new UiRect().Fill());
        hud.Add(new UIMANAGAER { Coinstext = label.Add(new UiText()) });
        w.Create("Coin").Add(new COINS());
        w.Create("AdsDirector").Add(new AdsDirector { appId = "app", BannerId = "banner", InterstitialId = "inter", RewardedVideoId = "rewarded", secondNetworkId = "second" });
        if (withManager) w.Create("VideoAdsManager").Add(new VideoAdsManager("manager"));
        w.Create("RewardButton").Add(new RewardedAdButton());
    }

    public HeadlessHost Host { get; }
    public EngineContext Context => Host.Context;
    public AdNetworks Ads => Context.Ads;
    public string SettingsPath { get; }
    public AdsDirector Director => AdsDirector.instance!;
    public RewardedAdButton Button => RewardedAdButton.instance!;

    public void Seconds(double s) => Host.RunSeconds(s);

    public bool Online { set => Context.App.InternetOverride = value; }

    /// <summary>"op placement" of every record from a point on (calls that only ask are left out).</summary>
    public List<string> Ops(int from = 0) => Ads.Records.Skip(from)
        .Where(r => !r.Op.EndsWith("is-loaded", StringComparison.Ordinal) && r.Op != "second-ready")
        .Select(r => $"{r.Network} {r.Op}{(r.Placement is null ? "" : " " + r.Placement)}{(r.Result is null ? "" : " " + r.Result)}").ToList();

    public int Mark => Ads.Records.Count;

    /// <summary>"TotalCoins" as the file on disk has it now, read by a fresh store.</summary>
    public int TotalCoinsOnDisk => SettingsStore.Open(SettingsPath, new Log(() => 0)).GetInt(ProgressKeys.TotalCoins);

    public bool Logged(string text) => Context.Memory.Contains(text);

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
