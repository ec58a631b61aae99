using Downtrack.Engine;

namespace Downtrack.Content.Ads;

/// <summary>
/// What the simulated networks serve: our own made-up products, in turn, drawn in the game's colours, and the
/// second network's placements as its dashboard would list them. A tagline line takes at most about 28 letters:
/// the interstitial's card has room for no more (a window test checks every ad).
/// </summary>
public static class HouseAds
{
    private static readonly Lazy<AdCreative[]> Creatives = new(() => new[]
    {
        new AdCreative("Pebble Pals", "Raise tiny rock friends.\nNew pals every week!", "Play free",
            Color.FromBytes(28, 120, 124), Color.FromBytes(255, 214, 64), HouseAdArt.Pebble()),
        new AdCreative("Kite Club", "Build a kite, ride the wind.\nFly with friends all summer.", "Get it",
            Color.FromBytes(44, 92, 170), Color.FromBytes(255, 200, 50), HouseAdArt.Kite()),
        new AdCreative("Cosmo Cocoa", "Cocoa with a hint of stars.\nNow in mint!", "Learn more",
            Color.FromBytes(66, 42, 110), Color.FromBytes(255, 170, 120), HouseAdArt.Cocoa()),
        new AdCreative("Trail Buddy", "Maps for every hill.\nWalk a little further.", "Install",
            Color.FromBytes(30, 96, 64), Color.FromBytes(255, 205, 80), HouseAdArt.Trail()),
    });

    public static IReadOnlyList<AdCreative> All => Creatives.Value;

    /// <summary>Puts the house ads and the placements into a context's networks.</summary>
    public static void Configure(AdSimulation simulation)
    {
        if (simulation.Creatives.Count == 0) simulation.Creatives.AddRange(All);
        if (!simulation.Placements.Exists(p => p.Name == Game.RewardedAdButton.Placement))
            simulation.Placements.Add(new AdPlacement(Game.RewardedAdButton.Placement, Rewarded: true));
    }
}
