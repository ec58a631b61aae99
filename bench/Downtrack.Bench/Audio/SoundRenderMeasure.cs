using System.Diagnostics;
using Downtrack.Content.Sounds;

namespace Downtrack.Bench.Audio;

/// <summary>How long the game's clips take to render: each alone, then the whole bank as the game makes it.</summary>
public sealed class SoundRenderMeasure : IMeasure
{
    public string Name => "sounds";

    public void Run(TextWriter output)
    {
        SoundBank.Create(8000).RenderAll();   // warm the code paths up
        foreach (var (name, _, render) in SoundBank.Recipes)
        {
            var watch = Stopwatch.StartNew();
            var samples = render(SoundBank.DefaultSampleRate);
            output.WriteLine($"{name,-18} {watch.Elapsed.TotalMilliseconds,8:0.0} ms  {samples.Length / (double)SoundBank.DefaultSampleRate,7:0.00} s of sound");
        }
        for (int run = 0; run < 3; run++)
        {
            var watch = Stopwatch.StartNew();
            SoundBank.Create().RenderAll();
            output.WriteLine($"whole bank (parallel, {Environment.ProcessorCount} cores) {watch.Elapsed.TotalMilliseconds:0} ms");
        }
    }
}
