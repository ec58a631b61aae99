namespace Downtrack.Engine;

/// <summary>How a shown video ends when nobody at the window decides.</summary>
public enum AdOutcome { Finished, Skipped, Failed }

/// <summary>A placement of the second network, as its dashboard would declare it.</summary>
public sealed record AdPlacement(string Name, bool Rewarded);

/// <summary>
/// How the simulated ad networks behave. No real network exists here: every load takes <see cref="LoadSeconds"/>
/// of host time and then fills or fails, and a shown ad is our own overlay. Everything is deterministic.
/// </summary>
public sealed class AdSimulation
{
    /// <summary>Whether loads get an ad (with the internet reachable); false fails every load with "No fill".</summary>
    public bool Fill { get; set; } = true;

    /// <summary>Whether the first network fills, when it differs from <see cref="Fill"/> (null: as <see cref="Fill"/>).</summary>
    public bool? FirstNetworkFill { get; set; }

    /// <summary>Whether the second network fills, when it differs from <see cref="Fill"/> (null: as <see cref="Fill"/>).</summary>
    public bool? SecondNetworkFill { get; set; }

    /// <summary>Whether loads of network 1 or 2 get an ad (with the internet reachable).</summary>
    public bool FillsFor(int network) => (network == SecondAdNetwork.Number ? SecondNetworkFill : FirstNetworkFill) ?? Fill;

    /// <summary>Host seconds from a load request to its answer.</summary>
    public float LoadSeconds { get; set; } = 1f;

    /// <summary>
    /// The simulated viewer: how a video ends when no person decides (headless runs). Null leaves every ad to
    /// the player at the window. A click on the close button always wins over the viewer.
    /// </summary>
    public AdOutcome? Viewer { get; set; } = AdOutcome.Finished;

    /// <summary>Host seconds the simulated viewer waits once it may close an ad (a script can close it first).</summary>
    public float ViewerDelaySeconds { get; set; } = 2f;

    /// <summary>Host seconds an interstitial shows before its close button appears.</summary>
    public float InterstitialCountdownSeconds { get; set; } = 3f;

    /// <summary>Host seconds a video ad plays.</summary>
    public float VideoSeconds { get; set; } = 15f;

    /// <summary>Host seconds before a skippable (not rewarded) video may be skipped.</summary>
    public float SkipAfterSeconds { get; set; } = 5f;

    /// <summary>The game's loudness under a full-window ad.</summary>
    public float DuckLevel { get; set; } = 0.25f;

    /// <summary>What the ads show (house ads); served in turn. Empty: a plain placeholder.</summary>
    public List<AdCreative> Creatives { get; } = new();

    /// <summary>The second network's placements besides its default one (<see cref="SecondAdNetwork.DefaultPlacement"/>).</summary>
    public List<AdPlacement> Placements { get; } = new();

    /// <summary>Colours of the overlays, so ads sit in the game's own look.</summary>
    public AdStyle Style { get; set; } = new();
}

/// <summary>The overlays' colours: panels, text, the "Ad" marking and the call-to-action.</summary>
public sealed record AdStyle
{
    public Color Backdrop { get; init; } = Color.FromBytes(12, 20, 38, 245);
    public Color Panel { get; init; } = Color.FromBytes(20, 30, 54, 230);
    public Color Text { get; init; } = Color.White;
    public Color Muted { get; init; } = Color.FromBytes(190, 200, 220);
    public Color Badge { get; init; } = Color.FromBytes(255, 200, 60);
    public Color BadgeText { get; init; } = Color.FromBytes(30, 24, 10);
    public Color Action { get; init; } = Color.FromBytes(46, 196, 120);
    public Color Track { get; init; } = Color.FromBytes(255, 255, 255, 60);
}

/// <summary>
/// One ad's content: a made-up product with its words, colours and a picture drawn by code.
/// <paramref name="Art"/> may be null (a plain tile).
/// </summary>
public sealed record AdCreative(string Product, string Tagline, string CallToAction, Color Background, Color Accent, Texture? Art);

/// <summary>One SDK call or event, for the report: what, on which network, for which placement, how it ended.</summary>
public readonly record struct AdRecord(long Frame, int Network, string Op, string? Placement, string? Result);

/// <summary>An ad request of the first network. A fresh one carries nothing: no keywords, no test devices, no extras.</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> Keywords { get; init; } = Array.Empty<string>();
}

/// <summary>What a rewarded video says it grants (the game may ignore it).</summary>
public readonly record struct AdReward(string Type, double Amount);
