using System.Globalization;
using System.Text;
using Downtrack.Content;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Reliability;

/// <summary>What one random-input race did, and the first thing it did wrong (null when nothing).</summary>
public sealed record RaceVerdict(int Seed, long Frames, int BandExits, int Restarts, string? Failure, string Script);

/// <summary>
/// Plays the real race scene with a random but valid input script drawn from a seed: presses, holds, drags up to
/// the widest allowed, keys, tilts. A race fails when a hook or a physics step throws, the player's position is
/// ever not a number, or the player leaves the height band without the race restarting soon after.
/// Shared by the CI test and the bench command "measure monkey".
/// </summary>
public static class RandomRace
{
    /// <summary>Frames a restart may take after the band is left: the exit is seen at the next fixed step, which a
    /// boost's slow motion can put a few frames away.</summary>
    public const int RestartWithinFrames = 30;

    private static readonly string[] Keys = { "Escape", "P", "Q", "Down", "Space", "Left", "Right", "Up" };

    public static string Script(int seed, double seconds)
    {
        var r = new Random(seed);
        var sb = new StringBuilder();
        sb.Append(Fmt(0.2 + r.NextDouble() * 0.5)).Append(" press\n");
        int events = (int)(seconds * (1 + r.Next(5)));
        for (int i = 0; i < events; i++)
        {
            double t = r.NextDouble() * seconds;
            double end = t + 0.02 + r.NextDouble() * 2;
            switch (r.Next(10))
            {
                case 0: sb.Append(Fmt(t)).Append(" press").Append(Point(r)).Append('\n'); break;
                case 1: sb.Append(Fmt(t)).Append(" release\n"); break;
                case 2 or 3: sb.Append(Fmt(t)).Append("..").Append(Fmt(end)).Append(" hold").Append(Point(r)).Append('\n'); break;
                case 4 or 5 or 6: sb.Append(Fmt(t)).Append("..").Append(Fmt(end)).Append(" drag ").Append(Fmt(Drag(r))).Append('\n'); break;
                case 7: sb.Append(Fmt(t)).Append(" key ").Append(Keys[r.Next(Keys.Length)]).Append('\n'); break;
                case 8: sb.Append(Fmt(t)).Append("..").Append(Fmt(end)).Append(" keyhold ").Append(Keys[r.Next(Keys.Length)]).Append('\n'); break;
                default: sb.Append(Fmt(t)).Append(" tilt ").Append(Fmt((r.NextDouble() * 2 - 1) * InputScript.MaxTilt)).Append('\n'); break;
            }
        }
        return sb.ToString();
    }

    public static RaceVerdict Run(int seed, double seconds)
    {
        var script = Script(seed, seconds);
        var faults = new FaultSink();
        var host = DowntrackGame.CreateHeadless(new EngineOptions { Seed = seed, Input = new ScriptedInput(InputScript.Parse(script)), LogSinks = [faults] });
        Playerselection.PlayerIndex = seed % 3;
        var c = host.Context;
        long frames = HeadlessHost.FramesFor(seconds);
        int exits = 0, restarts = 0;
        long? outSince = null;
        int loads = 0;
        try
        {
            host.Start(DowntrackGame.RaceIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
            loads = c.Scenes.Loads.Count;
            for (long f = 0; f < frames; f++)
            {
                host.RunFrames(1);
                if (faults.First is { } fault) return Verdict($"frame {f}: {fault}");
                if (c.Scenes.Loads.Count > loads)
                {
                    loads = c.Scenes.Loads.Count;
                    if (outSince is not null) { restarts++; outSince = null; }
                }
                var p = c.World.FindByTag(Tags.Player)?.Transform.Position;
                if (p is not { } pos) continue;
                if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z))
                    return Verdict($"frame {f}: the player's position is {pos}");
                bool inside = pos.Y <= Player.TopOfBand && pos.Y >= Player.BottomOfBand;
                if (!inside && outSince is null) { outSince = f; exits++; }
                if (outSince is { } since && f - since > RestartWithinFrames)
                    return Verdict($"frame {f}: the player left the band at frame {since} (y {pos.Y}) and the race did not restart");
            }
        }
        catch (Exception e)
        {
            return Verdict($"threw {e}");
        }
        if (outSince is not null) exits--;   // left the band in the last frames: its restart falls after the end
        return Verdict(null);

        RaceVerdict Verdict(string? failure) => new(seed, c.Time.FrameCount, exits, restarts, failure, script);
    }

    private static string Point(Random r) => r.Next(3) switch
    {
        0 => "",
        1 => $" {Fmt(r.NextDouble() * 1280)} {Fmt(r.NextDouble() * 720)}",
        _ => $" {Fmt(r.NextDouble() * InputScript.MaxPixels)} {Fmt(r.NextDouble() * InputScript.MaxPixels)}",
    };

    private static double Drag(Random r) => r.Next(8) == 0
        ? (r.Next(2) == 0 ? -1 : 1) * InputScript.MaxPixels * (0.5 + r.NextDouble() * 0.5)
        : (r.NextDouble() * 2 - 1) * 40;

    private static string Fmt(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Catches what must never happen: a hook that threw, a physics step that failed.</summary>
    private sealed class FaultSink : ILogSink
    {
        public string? First { get; private set; }

        public void Write(in LogLine line)
        {
            if (First is not null || line.Level != LogLevel.Error) return;
            if (line.Text.Contains("failed in its", StringComparison.Ordinal) || line.Text.StartsWith("Physics step failed", StringComparison.Ordinal)
                || line.Text.Contains("not a number", StringComparison.Ordinal))
                First = line.Text;
        }
    }
}
