namespace Downtrack.Content;

/// <summary>
/// The identifiers of outside services and the game's web addresses, in one place. The values are placeholders:
/// the ad networks are simulated and never contacted, and the addresses are reserved example domains.
/// </summary>
public static class ServiceSettings
{
    // First ad network: the application and its three ad units.
    public const string FirstNetworkAppId = "placeholder-app~0000000000";
    public const string BannerUnitId = "placeholder-banner/0000000001";
    public const string InterstitialUnitId = "placeholder-interstitial/0000000002";
    public const string RewardedVideoUnitId = "placeholder-rewarded/0000000003";

    // Second ad network: the game identifier the director uses, and the one of the video manager.
    public const string SecondNetworkGameId = "0000001";
    public const string VideoManagerGameId = "0000001";

    // Web addresses: the developer's page, this game's market page, another game's page.
    public const string DeveloperPage = "https://developer.example.com/downtrack";
    public const string GamePage = "https://market.example.com/apps/downtrack";
    public const string OtherGamePage = "https://market.example.com/apps/another-game";
}
