using Downtrack.Content.Sounds;
using Downtrack.Engine;

namespace Downtrack.Desktop.Audio;

/// <summary>
/// Sound for the window host, in two calls: <see cref="Open"/> once the context exists (before the first
/// scene), <see cref="RaylibAudioBackend.Close"/> at exit. The audio system calls the backend's Update
/// every frame by itself.
/// </summary>
public static class WindowAudio
{
    /// <summary>Opens the device, makes it the context's sound and starts rendering the game's clips in the background.</summary>
    public static RaylibAudioBackend Open(EngineContext context)
    {
        var backend = new RaylibAudioBackend(() => context.Time.FrameCount);
        if (backend.Init(context.Log)) backend.PreloadInBackground(GameSounds.Bank.All);
        context.Audio.Backend = backend;
        return backend;
    }
}
