using System.Buffers.Binary;
using Downtrack.Engine;

namespace Downtrack.Content.Sounds;

/// <summary>Writes clips as 16-bit PCM mono WAV files (what sox, players and the audio device all read).</summary>
public static class WavFile
{
    public static byte[] Encode(AudioClip clip)
    {
        const int headerSize = 44;
        int dataSize = clip.Samples.Length * 2;
        var bytes = new byte[headerSize + dataSize];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);       // format chunk size
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);        // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);        // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);        // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);       // bits per sample
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
        var data = span[headerSize..];
        for (int i = 0; i < clip.Samples.Length; i++)
        {
            var s = Math.Clamp(clip.Samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], (short)MathF.Round(s * 32767f));
        }
        return bytes;
    }

    /// <summary>Writes every clip as NAME.wav into a folder (made if missing); returns the paths written.</summary>
    public static IReadOnlyList<string> ExportAll(IEnumerable<AudioClip> clips, string folder)
    {
        Directory.CreateDirectory(folder);
        var paths = new List<string>();
        foreach (var clip in clips)
        {
            var path = Path.Combine(folder, clip.Name + ".wav");
            File.WriteAllBytes(path, Encode(clip));
            paths.Add(path);
        }
        return paths;
    }
}
