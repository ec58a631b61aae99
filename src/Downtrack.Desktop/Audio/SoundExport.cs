/*
 * Renders a fresh sound bank, has it written to a folder as WAV files, then measures each clip for
 * a printed line, returning 0 on success or 1 when writing fails.
 */
using System.Diagnostics;
using System.Globalization;
using Downtrack.Content.Sounds;

namespace Downtrack.Desktop.Audio;

/// <summary>
/// The --export-sounds command: renders every clip afresh, times the rendering and writes NAME.wav files
/// (16-bit PCM mono) into a folder, one summary line per clip.
/// </summary>
public static class SoundExport
{
    public static int Run(string folder, TextWriter stdout, TextWriter stderr)
    {
        var watch = Stopwatch.StartNew();
        var bank = SoundBank.Create();
        bank.RenderAll();
        // Read before the export starts, so the reported time covers creating and rendering the
        // bank but no disk work.
        var renderMs = watch.Elapsed.TotalMilliseconds;
        try
        {
            var paths = WavFile.ExportAll(bank.All, folder);
            for (int i = 0; i < paths.Count; i++)
            {
                // Pairs path and clip by index, which relies on ExportAll returning its paths in
                // the order of bank.All.
                var clip = bank.All[i];
                double peak = 0, sum = 0;
                // Squares are summed in double to limit rounding over many samples; samples 0 and
                // -1 give peak 1 and rms 0.707.
                foreach (var s in clip.Samples) { peak = Math.Max(peak, Math.Abs(s)); sum += s * (double)s; }
                // An empty clip reports 0 instead of the NaN that 0/0 would give.
                var rms = clip.Samples.Length > 0 ? Math.Sqrt(sum / clip.Samples.Length) : 0;
                stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{paths[i]}  {clip.Length:0.000} s  peak {peak:0.000}  rms {rms:0.000}"));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"downtrack: cannot write the sounds to '{folder}': {e.Message}");
            return 1;
        }
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{bank.All.Count} clips rendered in {renderMs:0} ms ({Environment.ProcessorCount} cores)"));
        return 0;
    }
}
