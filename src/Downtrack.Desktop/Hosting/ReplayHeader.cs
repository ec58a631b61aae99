using System.Globalization;
using Downtrack.Desktop.Cli;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Desktop.Hosting;

/// <summary>
/// The header a recording writes at the top of its script ("# level: 2", "# racer: 4", "# seed: 1", the start
/// scene, the level file, the window size and the length in frames), and how --input takes it: each value the
/// command line did not give itself comes from the header, so a recording replays with no other option.
/// </summary>
public static class ReplayHeader
{
    public const string Title = "Downtrack recording: replay it with --input FILE";
    public const string Level = "level", Racer = "racer", Seed = "seed", Scene = "scene", LevelFile = "level-file", Size = "size", Frames = "frames";
    // The ads change the game's frames (a full-window ad holds it), so a replay meets the same ads: the same
    // reachability at the start, the same fill and load time, and the same ending (the player's, in a window run).
    public const string Online = "online", AdFill1 = "ad-fill-1", AdFill2 = "ad-fill-2", AdLoad = "ad-load", AdResult = "ad-result";
    public const string PlayerDecides = "player";

    /// <summary>The options with the header's values where the command line is silent; null and the problem when a value is bad.</summary>
    /// <remarks>A relative level file in the header is read from the script's own folder (<paramref name="scriptFolder"/>).</remarks>
    public static LaunchOptions? Apply(LaunchOptions options, IReadOnlyDictionary<string, string> header, out string? problem, string? scriptFolder = null)
    {
        problem = null;
        var o = options;
        if (header.TryGetValue(Level, out var level))
        {
            if (!TryInt(level, 0, out var l)) return Bad(Level, level, "a level index, a whole number ≥ 0", out problem);
            o = o with { SeedKeys = o.SeedKeys.WithDefault(ProgressKeys.level, l) };
        }
        if (header.TryGetValue(Racer, out var racer) && o.Racer is null)
        {
            if (!TryInt(racer, 0, out var r)) return Bad(Racer, racer, "a racer index, a whole number ≥ 0", out problem);
            o = o with { Racer = r };
        }
        if (header.TryGetValue(Seed, out var seed) && !o.SeedGiven)
        {
            if (!TryInt(seed, int.MinValue, out var s)) return Bad(Seed, seed, "a whole number", out problem);
            o = o with { Seed = s, SeedGiven = true };
        }
        if (header.TryGetValue(Scene, out var scene) && o.Scene is null) o = o with { Scene = scene };
        if (header.TryGetValue(LevelFile, out var file) && o.LevelFile is null)
            o = o with { LevelFile = Path.IsPathRooted(file) || scriptFolder is null ? file : Path.Combine(scriptFolder, file) };
        if (header.TryGetValue(Size, out var size) && !o.SizeGiven)
        {
            if (CommandLine.ParseSize(size) is not { } wh) return Bad(Size, size, $"WxH, each from {CommandLine.MinWidth}x{CommandLine.MinHeight} to {CommandLine.MaxSide}", out problem);
            o = o with { Width = wh.W, Height = wh.H, SizeGiven = true };
        }
        if (header.TryGetValue(Frames, out var frames) && o.Frames is null && o.Seconds is null)
        {
            if (!long.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > OptionValues.MaxFrames)
                return Bad(Frames, frames, $"a whole number of frames up to {OptionValues.MaxFrames}", out problem);
            o = o with { Frames = n };
        }
        if (header.TryGetValue(Online, out var online) && o.Online is null)
        {
            if (YesNo(online) is not { } on) return Bad(Online, online, "yes or no", out problem);
            o = o with { Online = on };
        }
        if (!o.AdFillGiven)
        {
            if (header.TryGetValue(AdFill1, out var fill1))
            {
                if (YesNo(fill1) is not { } f) return Bad(AdFill1, fill1, "yes or no", out problem);
                o = o with { AdFill1 = f };
            }
            if (header.TryGetValue(AdFill2, out var fill2))
            {
                if (YesNo(fill2) is not { } f) return Bad(AdFill2, fill2, "yes or no", out problem);
                o = o with { AdFill2 = f };
            }
        }
        if (header.TryGetValue(AdLoad, out var load) && o.AdLoadSeconds is null)
        {
            if (!double.TryParse(load, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s >= 0 && s <= 3600))
                return Bad(AdLoad, load, "a number of seconds from 0 to 3600", out problem);
            o = o with { AdLoadSeconds = s };
        }
        if (header.TryGetValue(AdResult, out var result) && o.AdResult is null && !o.AdPlayerDecides)
        {
            o = result switch
            {
                "finished" => o with { AdResult = AdOutcome.Finished },
                "skipped" => o with { AdResult = AdOutcome.Skipped },
                "failed" => o with { AdResult = AdOutcome.Failed },
                PlayerDecides => o with { AdPlayerDecides = true },
                _ => null!,
            };
            if (o is null) return Bad(AdResult, result, "finished, skipped, failed or player", out problem);
        }
        return o;
    }

    /// <summary>The header of a run's recording, from what the run started with.</summary>
    public static List<KeyValuePair<string, string>> For(LaunchOptions options, string scene, long frames, int level, int racer, bool online)
    {
        var header = new List<KeyValuePair<string, string>>
        {
            new(Level, level.ToString(CultureInfo.InvariantCulture)),
            new(Racer, racer.ToString(CultureInfo.InvariantCulture)),
            new(Seed, options.Seed.ToString(CultureInfo.InvariantCulture)),
            new(Scene, scene),
        };
        if (options.LevelFile is { } file) header.Add(new(LevelFile, Path.GetFullPath(file)));
        header.Add(new(Size, $"{options.Width}x{options.Height}"));
        header.Add(new(Frames, frames.ToString(CultureInfo.InvariantCulture)));
        header.Add(new(Online, online ? "yes" : "no"));
        header.Add(new(AdFill1, (options.AdFill1 ?? options.AdFill) ? "yes" : "no"));
        header.Add(new(AdFill2, (options.AdFill2 ?? options.AdFill) ? "yes" : "no"));
        if (options.AdLoadSeconds is { } load) header.Add(new(AdLoad, load.ToString("R", CultureInfo.InvariantCulture)));
        string ending = options.AdResult is { } r ? r.ToString().ToLowerInvariant()
            : options.Headless && !options.AdPlayerDecides ? "finished" : PlayerDecides;
        header.Add(new(AdResult, ending));
        return header;
    }

    /// <summary>
    /// A script's online / offline lines for the switches a run made, at the host times of their frames, so the
    /// replay switches in the same frames.
    /// </summary>
    public static string InternetLines(IReadOnlyList<(long Frame, bool Reachable)> switches)
    {
        var lines = new System.Text.StringBuilder();
        foreach (var (frame, reachable) in switches)
            lines.Append((frame / 60.0).ToString("R", CultureInfo.InvariantCulture)).Append(reachable ? " online\n" : " offline\n");
        return lines.ToString();
    }

    private static bool? YesNo(string text) => text switch { "yes" => true, "no" => false, _ => null };

    private static bool TryInt(string text, int min, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min;

    private static LaunchOptions? Bad(string key, string value, string wanted, out string? problem)
    {
        problem = $"header '{key}: {InputScript.ShownWord(value)}' must be {wanted}";
        return null;
    }
}
