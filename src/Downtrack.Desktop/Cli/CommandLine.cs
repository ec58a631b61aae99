/*
 * Declares the options with a parser for each value, checks the combinations, and packs the result
 * into one LaunchOptions record for the caller's run delegate. Invoke builds the command and
 * parses the arguments; a parse error ends there, so the action set in Build sees only values
 * their parsers accepted. The action then refuses contradictory options, turns the saved-key
 * options into a SettingsSeed, fills in defaults and calls run, whose result becomes the exit
 * code. Rules about a single value live in the OptionValues parsers, rules between options in the
 * action and Check.
 */
using System.CommandLine;
using System.Globalization;
using Downtrack.Engine;

namespace Downtrack.Desktop.Cli;

/// <summary>Parses the command line into <see cref="LaunchOptions"/>; a bad argument is one clear line and exit code 2.</summary>
public static class CommandLine
{
    /// <summary>
    /// Same constant the hosts return for a bad input or level file, so the shell sees one code for
    /// every usage problem.
    /// </summary>
    public const int UsageError = Hosting.ExitCodes.Usage;

    /// <summary>
    /// Nothing runs here: run and error are captured by the action and used only when the returned
    /// command is invoked.
    /// </summary>
    public static RootCommand Build(Func<LaunchOptions, int> run, TextWriter error)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window on a deterministic 60 fps clock." };
        // The custom parser reports a bad value as a parse error instead of throwing, which keeps
        // the action from running. The nullable type lets an omitted option read as null.
        var scene = new Option<string?>("--scene") { Description = "Start scene, by name or build index.", HelpName = "NAME|INDEX", CustomParser = OptionValues.Text("a scene name or build index") };
        // Becomes a write of the level key in SettingsSeed, so giving --level together with a
        // --set or --unset of that same key is refused as a duplicate.
        var level = new Option<int?>("--level")
        {
            Description = "Write the saved level index before the first scene.", HelpName = "N",
            CustomParser = OptionValues.Int(0, int.MaxValue, "a level index, a whole number ≥ 0"),
        };
        // Only the shape of the text is checked here: not empty and not starting with "--". A pair
        // without "=" passes this parser and is refused later by SettingsSeed.Parse.
        var set = new Option<string[]>("--set")
        {
            Description = "Write a saved key before the first scene (repeatable), e.g. --set TotalCoins=15000.", HelpName = "KEY=VALUE",
            CustomParser = OptionValues.Texts("KEY=VALUE"),
        };
        var unset = new Option<string[]>("--unset")
        {
            Description = "Remove a saved key before the first scene (repeatable).", HelpName = "KEY", CustomParser = OptionValues.Texts("a KEY"),
        };
        // The path is not opened while parsing; a missing or broken file shows up when the run
        // loads it.
        var levelFile = new Option<string?>("--level-file")
        {
            Description = "Race this level file in place of the saved level.", HelpName = "PATH", CustomParser = OptionValues.Text("a level file PATH"),
        };
        var racer = new Option<int?>("--racer") { Description = "The chosen racer index.", HelpName = "N", CustomParser = OptionValues.Int(0, int.MaxValue, "a racer index, a whole number ≥ 0") };
        var input = new Option<string?>("--input") { Description = "Scripted input timeline (a recording's level, racer and seed unless given here).", HelpName = "FILE", CustomParser = OptionValues.Text("a FILE") };
        var record = new Option<string?>("--record") { Description = "Write the run's input to FILE at the end, as a script --input replays.", HelpName = "FILE", CustomParser = OptionValues.Text("a FILE") };
        // Zero is accepted. LaunchOptions.FrameLimit later turns the seconds into a frame count.
        var seconds = new Option<double?>("--seconds")
        {
            Description = $"Run this many seconds of host time (at most {OptionValues.MaxSeconds}), then exit.", HelpName = "S",
            CustomParser = OptionValues.Decimal(0, OptionValues.MaxSeconds, $"a number of seconds from 0 to {OptionValues.MaxSeconds}"),
        };
        var frames = new Option<long?>("--frames")
        {
            Description = $"Run this many frames (at most {OptionValues.MaxFrames}), then exit.", HelpName = "N",
            CustomParser = OptionValues.Whole(0, OptionValues.MaxFrames, $"a whole number of frames from 0 to {OptionValues.MaxFrames}"),
        };
        // Nullable without a default here, because the action must tell an omitted seed from an
        // explicit --seed 1.
        var seed = new Option<int?>("--seed")
        {
            Description = "Seed of the game's random numbers (default 1).", HelpName = "N",
            CustomParser = OptionValues.Int(int.MinValue, int.MaxValue, $"a whole number from {int.MinValue} to {int.MaxValue}"),
        };
        var settings = new Option<string?>("--settings") { Description = "Settings file to use instead of the user's.", HelpName = "PATH", CustomParser = OptionValues.Text("a file PATH") };
        var online = new Option<bool>("--online") { Description = "Treat the internet as reachable." };
        var offline = new Option<bool>("--offline") { Description = "Treat the internet as unreachable." };
        var report = new Option<string?>("--report") { Description = "Write a JSON report at the end ('-' for standard output).", HelpName = "FILE|-", CustomParser = OptionValues.Text("a FILE or -") };
        // With minExcluded the lower bound itself is refused: 0 is an error, 0.5 passes.
        var sampleEvery = new Option<double?>("--sample-every")
        {
            Description = "Sample the player's position into the report every S seconds.", HelpName = "S",
            CustomParser = OptionValues.Decimal(0, OptionValues.MaxSeconds, "a number of seconds above 0", minExcluded: true),
        };
        var probe = new Option<string[]>("--probe")
        {
            Description = "Report every scene object with this name or tag, at the end and in each sample (repeatable).", HelpName = "NAME|TAG",
            CustomParser = OptionValues.Texts("an object NAME or TAG"),
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame (window only; headless runs log that there is none).", HelpName = "FILE", CustomParser = OptionValues.Text("a FILE") };
        // Stays a string: the parser only validates it with ParseSize, and the action calls
        // ParseSize again for the numbers.
        var size = new Option<string?>("--size") { Description = "Window size.", HelpName = "WxH", CustomParser = OptionValues.Size() };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen (F11 toggles)." };
        var developer = new Option<bool>("--developer") { Description = "Developer mode: the menu's coin (P) and erase-everything (Q) keys work." };
        // A word rather than a bool, so that "not given" stays distinct from "yes"; AdFillGiven
        // depends on that.
        var adFill = new Option<string?>("--ad-fill")
        {
            Description = "Whether the simulated ad networks fill their loads (default yes).", HelpName = "yes|no", CustomParser = OptionValues.OneOf("yes", "no"),
        };
        var adFill1 = new Option<string?>("--ad-fill-1")
        {
            Description = "Whether the first ad network fills, over --ad-fill.", HelpName = "yes|no", CustomParser = OptionValues.OneOf("yes", "no"),
        };
        var adFill2 = new Option<string?>("--ad-fill-2")
        {
            Description = "Whether the second ad network fills, over --ad-fill.", HelpName = "yes|no", CustomParser = OptionValues.OneOf("yes", "no"),
        };
        var adLoad = new Option<double?>("--ad-load")
        {
            Description = "Seconds a simulated ad load takes (default 1).", HelpName = "S",
            CustomParser = OptionValues.Decimal(0, 3600, "a number of seconds from 0 to 3600"),
        };
        var adResult = new Option<string?>("--ad-result")
        {
            Description = "How a shown video ad ends when nobody closes it (headless default: finished; in the window the player decides).",
            HelpName = "finished|skipped|failed", CustomParser = OptionValues.OneOf("finished", "skipped", "failed"),
        };
        var extras = new Option<string?>("--extras")
        {
            Description = "Add synthetic rivals, obstacles and coins to the race scene (load measurements).", HelpName = "R,O,C",
            CustomParser = OptionValues.Extras(),
        };
        // The accepted words come from SaveSteps.Names, and SaveSteps.Parse must know each of
        // them, or an accepted word would throw in the action.
        var crashAfter = new Option<string?>("--crash-after-save-step")
        {
            Description = "Test hook (--headless only): kill the process hard once a settings save has written its temp file, kept the backup, or renamed the temp file into place.",
            HelpName = "temp|backup|rename", CustomParser = OptionValues.OneOf(SaveSteps.Names),
        };
        var exportSounds = new Option<string?>("--export-sounds") { Description = "Write every sound clip as a WAV file into DIR, then exit.", HelpName = "DIR", CustomParser = OptionValues.Text("a folder DIR") };

        var autopilot = new Option<bool>("--autopilot") { Description = "A bot plays the player's side of the race (in the window: an attract mode to watch)." };
        var exportMaps = new Option<string?>("--export-level-maps") { Description = "Write a top-down map picture (PNG) of every level into DIR, then exit.", HelpName = "DIR", CustomParser = OptionValues.Text("a folder DIR") };

        // An option is recognised only if it is in this list; one declared above but left out
        // would be reported as an unknown argument.
        var root = new RootCommand("Downtrack: roll down the track, beat the rivals, collect the coins.")
        {
            headless, scene, level, levelFile, set, unset, racer, input, record, seconds, frames, seed, settings, online, offline, report, sampleEvery, probe, screenshot, size, fullscreen, extras, developer, adFill, adFill1, adFill2, adLoad, adResult, crashAfter, exportSounds, autopilot, exportMaps,
        };
        root.SetAction(r =>
        {
            // The second check runs only when Check found nothing, so at most one problem is
            // printed.
            var problem = Check(r.GetValue(online), r.GetValue(offline), r.GetValue(seconds), r.GetValue(frames))
                ?? (r.GetValue(crashAfter) is not null && !r.GetValue(headless) ? "--crash-after-save-step is a test hook for --headless runs only." : null);
            if (problem is not null)
            {
                error.WriteLine($"downtrack: {problem} (see --help)");
                return UsageError;
            }
            // Parsing the keys writes nothing yet; the seed is applied to the settings store when
            // the engine context is created. A null result always comes with the reason in badKey.
            var seedKeys = SettingsSeed.Parse(r.GetValue(level), r.GetValue(set) ?? [], r.GetValue(unset) ?? [], out var badKey);
            if (seedKeys is null)
            {
                error.WriteLine($"downtrack: {badKey} (see --help)");
                return UsageError;
            }
            // The forced value holds because the --size parser accepted this text through the same
            // ParseSize: "800x600" gives (800, 600). Loosening that parser alone would make this
            // line throw.
            var (w, h) = r.GetValue(size) is { } z ? ParseSize(z)!.Value : (1280, 720);
            // Defaults are filled in next to flags that remember whether the user gave the value:
            // without --seed, Seed is 1 and SeedGiven is false, so a replay's header can still
            // supply its own. Online has three states, and Check has already ruled out both
            // switches together. AdFill is true for "yes" and for an omitted option, while AdFill1
            // and AdFill2 stay null to follow it.
            var options = new LaunchOptions
            {
                Headless = r.GetValue(headless),
                Scene = r.GetValue(scene),
                SeedKeys = seedKeys,
                LevelFile = r.GetValue(levelFile),
                Racer = r.GetValue(racer),
                InputFile = r.GetValue(input),
                RecordFile = r.GetValue(record),
                Seconds = r.GetValue(seconds),
                Frames = r.GetValue(frames),
                Seed = r.GetValue(seed) ?? 1,
                SeedGiven = r.GetValue(seed) is not null,
                SettingsPath = r.GetValue(settings),
                Online = r.GetValue(online) ? true : r.GetValue(offline) ? false : null,
                ReportFile = r.GetValue(report),
                SampleEvery = r.GetValue(sampleEvery),
                Probes = r.GetValue(probe) ?? [],
                ScreenshotFile = r.GetValue(screenshot),
                Width = w,
                Height = h,
                SizeGiven = r.GetValue(size) is not null,
                Fullscreen = r.GetValue(fullscreen),
                Developer = r.GetValue(developer),
                ExportSoundsDir = r.GetValue(exportSounds),
                ExportLevelMapsDir = r.GetValue(exportMaps),
                Autopilot = r.GetValue(autopilot),
                AdFill = r.GetValue(adFill) != "no",
                AdFill1 = YesNo(r.GetValue(adFill1)),
                AdFill2 = YesNo(r.GetValue(adFill2)),
                AdFillGiven = r.GetValue(adFill) is not null || r.GetValue(adFill1) is not null || r.GetValue(adFill2) is not null,
                AdLoadSeconds = r.GetValue(adLoad),
                AdResult = r.GetValue(adResult) switch
                {
                    "finished" => AdOutcome.Finished,
                    "skipped" => AdOutcome.Skipped,
                    "failed" => AdOutcome.Failed,
                    _ => null,
                },
                CrashAfterSaveStep = r.GetValue(crashAfter) is { } step ? SaveSteps.Parse(step) : null,
                Extras = r.GetValue(extras) is { } x ? Content.Scenes.RaceExtras.Parse(x) : null,
            };
            // The returned number passes through the command's invocation and comes back from
            // Invoke as the exit code.
            return run(options);
        });
        return root;
    }

    /// <summary>Parses and runs; parse errors print one line to standard error and return 2.</summary>
    public static int Invoke(string[] args, Func<LaunchOptions, int> run, TextWriter? error = null)
    {
        error ??= Console.Error;
        var root = Build(run, error);
        var result = root.Parse(args);
        // Only the first error is shown, reworded by Explain, which looks the option up in root
        // for its HelpName. A bare "--level" at the end of the line comes out as "--level needs a
        // value: N."
        if (result.Errors.Count > 0)
        {
            error.WriteLine($"downtrack: {OptionValues.Explain(result.Errors[0].Message, root)} (see --help)");
            return UsageError;
        }
        // With the default handler off, an exception thrown by run reaches the caller of Invoke
        // instead of being printed and turned into an exit code by the library.
        return result.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
    }

    /// <summary>
    /// Null means the option was not given, and must stay null so the network follows --ad-fill.
    /// </summary>
    private static bool? YesNo(string? value) => value switch { "yes" => true, "no" => false, _ => null };

    /// <summary>Checks that values which parsed also make sense together; returns the first problem.</summary>
    private static string? Check(bool online, bool offline, double? seconds, long? frames)
    {
        // Online holds a single answer, so without this check --online would silently win.
        if (online && offline) return "--online and --offline exclude each other: give one.";
        // FrameLimit prefers Frames, so the seconds would otherwise be silently ignored. The test
        // is for presence, not size: --seconds 0 beside --frames is refused too.
        if (seconds is not null && frames is not null) return "Give --seconds or --frames, not both.";
        return null;
    }

    /// <summary>
    /// Inclusive limits, shared by ParseSize and the error text of the --size parser, so the
    /// message follows any change here.
    /// </summary>
    public const int MinWidth = 320, MinHeight = 200, MaxSide = 16384;

    /// <summary>
    /// Returns null for anything but two plain numbers within the limits. Lowercasing first lets
    /// "1280X720" through. NumberStyles.None refuses signs and spaces, and a number too large for
    /// an int fails to parse. "1280x720x2" splits into three parts and "300x720" is below the
    /// minimum width, so both give null.
    /// </summary>
    internal static (int W, int H)? ParseSize(string text)
    {
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= MinWidth && w <= MaxSide && h >= MinHeight && h <= MaxSide)
            return (w, h);
        return null;
    }
}
