/*
 * Checks that a ghost run survives a round trip through bytes, that damaged bytes come back as
 * null with a stated problem, and that a heading ignores wheel roll. Run builds a predictable
 * recording, and Refused pairs each expected message with a function that damages its bytes.
 * Forged recomputes the checksum after a change, so the value checks behind the checksum are
 * reached.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using Downtrack.Game;

namespace Downtrack.Game.Tests.Replays;

public class GhostRunTests
{
    private static GhostRun Run(int samples)
    {
        // The finish lies one 0.02 s interval after the last sample: 10 samples end at 0.18 s and
        // finish at 0.2 s.
        var run = new GhostRun(racer: 6, capacity: 16) { FinishTime = samples * 0.02 };
        for (int i = 0; i < samples; i++) run.Add(i * 0.02f, new Vector3(i * 0.1f, 1, i * 3f), 180 - i);
        return run;
    }

    /// <summary>The bytes with one float changed and the checksum made good again: a file altered on purpose.</summary>
    private static byte[] Forged(byte[] bytes, int offset, float value)
    {
        var copy = (byte[])bytes.Clone();
        BinaryPrimitives.WriteSingleLittleEndian(copy.AsSpan(offset), value);
        // The last 32 bytes are the SHA-256 of what precedes them, so this must follow the write.
        SHA256.HashData(copy.AsSpan(0, copy.Length - 32), copy.AsSpan(copy.Length - 32));
        return copy;
    }

    [Fact]
    public void A_run_reads_back_sample_for_sample_past_its_first_room()
    {
        var run = Run(1000);   // grown from room for 16
        var back = GhostRun.FromBytes(run.ToBytes(), out var problem)!;
        Assert.Null(problem);
        Assert.Equal((6, 1000, run.FinishTime), (back.Racer, back.Count, back.FinishTime));
        for (int i = 0; i < run.Count; i++)
            Assert.Equal((run.TimeAt(i), run.PositionAt(i), run.HeadingAt(i)), (back.TimeAt(i), back.PositionAt(i), back.HeadingAt(i)));
    }

    /// <summary>
    /// Offsets assume a 24-byte header, 20 bytes a sample and the 32-byte checksum. Ten samples
    /// make 256 bytes, so c[^40] is byte 216, inside sample 9, and its stale checksum gives it
    /// away.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Refused() => new()
    {
        { "empty", _ => Array.Empty<byte>() },
        { "not a ghost file", b => b[..20] },
        { "length does not match", b => [.. b, 0] },
        { "checksum does not match", b => { var c = (byte[])b.Clone(); c[^40] ^= 1; return c; } },
        // a valid checksum over values that are not a place in time
        { "sample 3 is not a place in time", b => Forged(b, 24 + 3 * 20 + 8, float.NaN) },
        { "sample 5 is not a place in time", b => Forged(b, 24 + 5 * 20, 0.01f) },   // earlier than sample 4
        { "racer or time is out of range", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(8), -2); SHA256.HashData(c.AsSpan(0, c.Length - 32), c.AsSpan(c.Length - 32)); return c; } },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_is_not_a_whole_unaltered_ghost_is_refused_with_its_problem(string problem, Func<byte[], byte[]> damage)
    {
        var bytes = damage(Run(10).ToBytes());
        Assert.Null(GhostRun.FromBytes(bytes, out var said));
        Assert.Contains(problem, said);
    }

    [Fact]
    public void The_heading_reads_the_axle_so_rolling_never_turns_it()
    {
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 150 * MathF.PI / 180);
        for (int roll = 0; roll < 360; roll += 45)
        {
            // The right-hand factor turns first, so the roll is about the local X axis and leaves
            // that axis where the facing put it.
            var rolled = facing * Quaternion.CreateFromAxisAngle(Vector3.UnitX, roll * MathF.PI / 180);
            Assert.Equal(150, RaceTimer.Heading(rolled), 3);
        }
    }
}
