namespace Downtrack.Desktop.Cli;

/// <summary>What the command line asked for, already checked.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    public string? Scene { get; init; }
    /// <summary>Saved keys to write or remove before the first scene (--level N is "level" = N; --set; --unset).</summary>
    public SettingsSeed SeedKeys { get; init; } = SettingsSeed.None;
    /// <summary>A level file raced in place of the saved level.</summary>
    public string? LevelFile { get; init; }
    public int? Racer { get; init; }
    public string? InputFile { get; init; }
    /// <summary>Write the run's input here at the end, as a script --input replays (--record).</summary>
    public string? RecordFile { get; init; }
    public double? Seconds { get; init; }
    public long? Frames { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>Whether --seed was given (a replay's header supplies the seed otherwise).</summary>
    public bool SeedGiven { get; init; }
    public string? SettingsPath { get; init; }
    /// <summary>True for --online, false for --offline, null to ask the machine.</summary>
    public bool? Online { get; init; }
    public string? ReportFile { get; init; }
    public double? SampleEvery { get; init; }
    /// <summary>Names or tags of scene objects the report shows (--probe); empty: no "probes" section.</summary>
    public IReadOnlyList<string> Probes { get; init; } = [];
    public string? ScreenshotFile { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Whether --size was given (a replay's header supplies the size otherwise).</summary>
    public bool SizeGiven { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>Whether the simulated ad networks fill their loads (--ad-fill).</summary>
    public bool AdFill { get; init; } = true;
    /// <summary>Whether the first / second network fills, over <see cref="AdFill"/> (--ad-fill-1, --ad-fill-2); null: as AdFill.</summary>
    public bool? AdFill1 { get; init; }
    public bool? AdFill2 { get; init; }
    /// <summary>The command line gave --ad-fill, --ad-fill-1 or --ad-fill-2 (a recording's fill then gives way).</summary>
    public bool AdFillGiven { get; init; }
    /// <summary>Nobody simulated ends the ads, even headless: a recording of a window run, where the player closed them.</summary>
    public bool AdPlayerDecides { get; init; }
    /// <summary>Seconds a simulated ad load takes, or null for the default (--ad-load).</summary>
    public double? AdLoadSeconds { get; init; }
    /// <summary>How a video ad ends when nobody closes it (--ad-result); null: headless finishes, the window's player decides.</summary>
    public Engine.AdOutcome? AdResult { get; init; }
    /// <summary>Developer keys on (tests and scripted runs use them).</summary>
    public bool Developer { get; init; }
    /// <summary>Write the sound clips as WAV files here and exit (no game runs).</summary>
    public string? ExportSoundsDir { get; init; }
    /// <summary>A test hook: the process kills itself hard once a settings save reaches this step (--crash-after-save-step).</summary>
    public Engine.SaveStep? CrashAfterSaveStep { get; init; }
    /// <summary>--export-level-maps: write every level's map picture here and exit.</summary>
    public string? ExportLevelMapsDir { get; init; }
    /// <summary>--autopilot: the bot plays the player's side (replaces the devices and any script).</summary>
    public bool Autopilot { get; init; }
    /// <summary>Synthetic load added to the race scene (--extras R,O,C), or null.</summary>
    public Content.Scenes.RaceExtras? Extras { get; init; }

    /// <summary>Frames to run, or null to run until the game quits (window) / 10 s (headless).</summary>
    public long? FrameLimit => Frames ?? (Seconds is { } s ? Engine.HeadlessHost.FramesFor(s) : null);
}
