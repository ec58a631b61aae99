using Downtrack.Engine;

namespace Downtrack.Bench.Audio;

/// <summary>
/// Bytes the audio path allocates per frame after warm-up (the goal is 0): twenty sources whose one-shots
/// start, overlap and end on the engine's clock, through the silent backend (the recorder keeps history by design).
/// </summary>
public sealed class AudioAllocationMeasure : IMeasure
{
    public string Name => "audio-allocations";

    private sealed class Retrigger : Component
    {
        public AudioClip Clip = null!;
        public int Every;
        private AudioSource _source = null!;
        private int _frame;
        protected internal override void OnFirstFrame() => _source = Get<AudioSource>()!;
        protected internal override void OnFrame()
        {
            if (++_frame % Every == 0) _source.PlayOneShot(Clip);
            _ = _source.IsPlaying;
        }
    }

    public void Run(TextWriter output)
    {
        var clip = new AudioClip("Blip", new float[22050], 44100);   // 0.5 s
        var context = new EngineContext(new EngineOptions { AudioBackend = new SilentAudioBackend() });
        context.Scenes.Register(new SceneDefinition(0, "Audio", w =>
        {
            for (int i = 0; i < 20; i++)
            {
                var o = w.Create($"Speaker{i}");
                o.Add(new AudioSource());
                o.Add(new Retrigger { Clip = clip, Every = 3 + i });
            }
        }));
        var loop = new EngineLoop(context);
        loop.Start("0");
        for (int i = 0; i < 2000; i++) loop.Tick(HeadlessHost.FrameSeconds);   // warm-up: lists reach their size

        const int frames = 20_000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) loop.Tick(HeadlessHost.FrameSeconds);
        long after = GC.GetAllocatedBytesForCurrentThread();
        output.WriteLine($"20 sources re-triggering every 3..22 frames: {(after - before) / (double)frames:F2} bytes per frame over {frames} frames, {context.Audio.ActiveVoices} voices at the end");
    }
}
