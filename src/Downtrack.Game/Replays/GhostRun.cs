using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;

namespace Downtrack.Game;

/// <summary>
/// A finished run as its ghost replays it: the racer it used, its race time, and the body's position and heading
/// at the start of every fixed step from the first press to the finish, with the race time of each sample.
/// Samples are kept in arrays grown by doubling, so a race that fits the first size adds nothing per step.
/// </summary>
public sealed class GhostRun
{
    public const int InitialCapacity = 8192;   // 160 s of 0.02 s steps
    /// <summary>Twelve hours of steps: a file claiming more is not a ghost.</summary>
    public const int MaxSamples = 12 * 3600 * 50;

    private float[] _time;
    private Vector3[] _position;
    private float[] _heading;

    public GhostRun(int racer, int capacity = InitialCapacity)
    {
        Racer = racer;
        capacity = Math.Max(16, capacity);
        _time = new float[capacity];
        _position = new Vector3[capacity];
        _heading = new float[capacity];
    }

    /// <summary>The racer model the run used.</summary>
    public int Racer { get; set; }
    /// <summary>Seconds of race time from the first press to the finish.</summary>
    public double FinishTime { get; set; }
    public int Count { get; private set; }

    public float TimeAt(int i) => _time[i];
    public Vector3 PositionAt(int i) => _position[i];
    /// <summary>Degrees about the vertical: the way the racer's axle says it faces.</summary>
    public float HeadingAt(int i) => _heading[i];

    public void Clear() => Count = 0;

    public void Add(float time, Vector3 position, float heading)
    {
        if (Count == _time.Length)
        {
            if (Count >= MaxSamples) return;
            int size = Math.Min(MaxSamples, Count * 2);
            Array.Resize(ref _time, size);
            Array.Resize(ref _position, size);
            Array.Resize(ref _heading, size);
        }
        _time[Count] = time;
        _position[Count] = position;
        _heading[Count] = heading;
        Count++;
    }

    /// <summary>A copy with room for another run of the same length (the next race records into it).</summary>
    public GhostRun Copy()
    {
        var copy = new GhostRun(Racer, Count) { FinishTime = FinishTime };
        for (int i = 0; i < Count; i++) copy.Add(_time[i], _position[i], _heading[i]);
        return copy;
    }

    // ---- File: "DTGHOST1", racer (int32), finish time (float64), count (int32), count × (t, x, y, z, heading) as
    // float32, then the SHA-256 of everything before it. Little-endian throughout. ----

    private static ReadOnlySpan<byte> Magic => "DTGHOST1"u8;
    private const int HeaderBytes = 8 + 4 + 8 + 4;
    private const int SampleBytes = 5 * 4;
    private const int HashBytes = 32;

    public static int MaxFileBytes => HeaderBytes + MaxSamples * SampleBytes + HashBytes;

    public byte[] ToBytes()
    {
        var bytes = new byte[HeaderBytes + Count * SampleBytes + HashBytes];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], Racer);
        BinaryPrimitives.WriteDoubleLittleEndian(span[12..], FinishTime);
        BinaryPrimitives.WriteInt32LittleEndian(span[20..], Count);
        int at = HeaderBytes;
        for (int i = 0; i < Count; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], _time[i]);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 4)..], _position[i].X);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 8)..], _position[i].Y);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 12)..], _position[i].Z);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 16)..], _heading[i]);
            at += SampleBytes;
        }
        SHA256.HashData(span[..at], span[at..]);
        return bytes;
    }

    /// <summary>Reads a ghost file's bytes; null and the problem when they are not a whole, unaltered ghost.</summary>
    public static GhostRun? FromBytes(ReadOnlySpan<byte> bytes, out string? problem)
    {
        problem = null;
        if (bytes.Length == 0) { problem = "it is empty"; return null; }
        if (bytes.Length < HeaderBytes + HashBytes || !bytes.StartsWith(Magic)) { problem = "it is not a ghost file"; return null; }
        int racer = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        double finish = BinaryPrimitives.ReadDoubleLittleEndian(bytes[12..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes[20..]);
        if (count < 0 || count > MaxSamples || bytes.Length != HeaderBytes + (long)count * SampleBytes + HashBytes)
        {
            problem = "its length does not match its samples";
            return null;
        }
        int body = HeaderBytes + count * SampleBytes;
        Span<byte> hash = stackalloc byte[HashBytes];
        SHA256.HashData(bytes[..body], hash);
        if (!CryptographicOperations.FixedTimeEquals(hash, bytes[body..])) { problem = "its checksum does not match"; return null; }
        if (racer < 0 || !double.IsFinite(finish) || finish <= 0) { problem = "its racer or time is out of range"; return null; }
        var run = new GhostRun(racer, count) { FinishTime = finish };
        int at = HeaderBytes;
        for (int i = 0; i < count; i++)
        {
            float t = BinaryPrimitives.ReadSingleLittleEndian(bytes[at..]);
            var p = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 4)..]), BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 8)..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 12)..]));
            float h = BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 16)..]);
            if (!float.IsFinite(t) || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || !float.IsFinite(h)
                || (i > 0 && t < run._time[i - 1]))
            {
                problem = $"its sample {i} is not a place in time";
                return null;
            }
            run.Add(t, p, h);
            at += SampleBytes;
        }
        return run;
    }
}
