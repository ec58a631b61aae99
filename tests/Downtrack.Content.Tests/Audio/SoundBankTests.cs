/*
 * Checks the game's synthesised sounds from rendered samples to exported files. The shared bank is
 * measured for length, loudness and a quiet ending, while the comparison and export tests build
 * their own banks at 8000 Hz, which leaves fewer samples to render. The remaining tests compare
 * lazy with eager rendering, grouped with ungrouped bars, and the bytes of a WAV file with known
 * samples.
 */
using System.Buffers.Binary;
using Downtrack.Content.Sounds;
using Downtrack.Engine;

namespace Downtrack.Content.Tests.Audio;

public class SoundBankTests
{
    public static readonly TheoryData<string, float, float> Clips = new()
    {
        // name, shortest and longest acceptable length in seconds
        { "MenusoundBg", 60f, 90f },
        { "GameBg", 60f, 90f },
        { "WinSound", 1.5f, 4f },
        { "fail", 1.5f, 4f },
        { "HitObstacleSound", 0.2f, 1f },
        { "Coincollect", 0.2f, 1f },
        { "Playerinair", 0.5f, 2f },
        { "Click", 0.02f, 0.15f },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_named_after_its_field_lasts_long_enough_and_sounds(string name, float shortest, float longest)
    {
        var bank = GameSounds.Bank;
        var clip = Assert.Single(bank.All, c => c.Name == name);
        Assert.Equal(SoundBank.DefaultSampleRate, clip.SampleRate);
        Assert.InRange(clip.Length, shortest, longest);

        var samples = clip.Samples;
        Assert.Equal(clip.SampleCount, samples.Length);
        double sum = 0;
        float peak = 0;
        foreach (var s in samples)
        {
            Assert.True(float.IsFinite(s));
            peak = MathF.Max(peak, MathF.Abs(s));
            sum += s * (double)s;
        }
        var rms = Math.Sqrt(sum / samples.Length);
        Assert.InRange(peak, 0.5f, 0.95f);    // loud enough, never clipping
        Assert.InRange(rms, 0.05, 0.4);        // neither near-silence nor a wall of noise
        // A clip that stops away from zero steps abruptly to silence, which is heard as a click.
        Assert.True(MathF.Abs(samples[^1]) < 0.01f, $"{name} ends on {samples[^1]}: a click");
    }

    [Fact]
    public void The_fields_hold_the_clips_of_their_names()
    {
        var b = GameSounds.Bank;
        var byField = new[] { (b.MenusoundBg, "MenusoundBg"), (b.GameBg, "GameBg"), (b.WinSound, "WinSound"), (b.fail, "fail"),
            (b.HitObstacleSound, "HitObstacleSound"), (b.Coincollect, "Coincollect"), (b.Playerinair, "Playerinair"), (b.Click, "Click") };
        Assert.All(byField, f => Assert.Equal(f.Item2, f.Item1.Name));
        // Eight distinct names match the eight fields above, so a clip added to the bank without a
        // field here fails the test.
        Assert.Equal(8, b.All.Select(c => c.Name).Distinct().Count());
    }

    [Fact]
    public void Rendering_is_deterministic_and_waits_for_first_use()
    {
        var one = SoundBank.Create(8000);
        var two = SoundBank.Create(8000);
        // This must come before any read of Samples, because the first read renders the clip.
        // Below, one bank renders on demand and the other through RenderAll, so equal samples show
        // that both routes give the same sound.
        Assert.All(one.All, c => Assert.False(c.IsRendered));
        two.RenderAll();
        for (int i = 0; i < one.All.Count; i++)
            Assert.Equal(two.All[i].Samples, one.All[i].Samples);
        // At 8000 Hz, 80000 samples are the first ten seconds.
        Assert.NotEqual(one.MenusoundBg.Samples.Take(80000), one.GameBg.Samples.Take(80000));   // two different pieces
    }

    [Fact]
    public void Rendering_bars_in_groups_side_by_side_loses_no_note_tails()
    {
        foreach (Piece piece in new Piece[] { new MenuTheme(), new RaceTheme() })
        {
            var grouped = piece.Render(8000);
            // The huge group size serves as the ungrouped reference. Notes ringing across a
            // group's edge must be added into the next group; the small tolerance admits float
            // rounding from a different order of sums, not a missing tail.
            var whole = piece.Render(8000, barsPerGroup: 1000);
            Assert.Equal(whole.Length, grouped.Length);
            float worst = 0;
            for (int i = 0; i < whole.Length; i++) worst = MathF.Max(worst, MathF.Abs(whole[i] - grouped[i]));
            Assert.True(worst < 1e-4f, $"{piece.GetType().Name} differs by {worst}");
        }
    }

    [Fact]
    public void The_two_pieces_differ_in_mood_the_race_is_busier()
    {
        var bank = SoundBank.Create(8000);
        // Count attacks: blocks whose energy jumps over the previous block's. The race's drums make many more.
        Assert.True(Onsets(bank.GameBg.Samples, 8000) > 1.5 * Onsets(bank.MenusoundBg.Samples, 8000));
    }

    /// <summary>
    /// Counts 20 ms blocks (160 samples at 8000 Hz) whose energy is over 2.5 times the previous
    /// block's and above a floor of 0.001 per sample, which keeps near-silence from counting. At
    /// 160 samples the floor is 0.16, so a step from 0.1 to 0.3 counts and one from 0.01 to 0.1
    /// does not. A leftover shorter than a block is ignored, and the rate must be at least 50 or
    /// the block length becomes 0.
    /// </summary>
    private static int Onsets(float[] s, int rate)
    {
        int block = rate / 50, count = 0;
        double previous = 0;
        for (int b = 0; b + block <= s.Length; b += block)
        {
            double e = 0;
            for (int i = b; i < b + block; i++) e += s[i] * s[i];
            if (e > previous * 2.5 && e > 1e-3 * block) count++;
            previous = e;
        }
        return count;
    }

    [Fact]
    public void A_wav_file_holds_the_clip_as_16_bit_mono_pcm()
    {
        var clip = new AudioClip("Test", new[] { 0f, 0.5f, -0.5f, 1f, -1f, 2f }, 22050);
        var bytes = WavFile.Encode(clip);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)));   // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));   // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        // The data size is six samples of two bytes, which follow the 44-byte header.
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        Assert.Equal(44 + 12, bytes.Length);
        var pcm = Enumerable.Range(0, 6).Select(i => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i))).ToArray();
        // Full scale is 32767 both ways, so -1 gives -32767 and 0.5 gives 16383.5, rounded to
        // 16384.
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 32767 }, pcm);   // out of range is clamped
    }

    [Fact]
    public void Export_writes_one_file_per_clip()
    {
        // The unique name keeps parallel runs apart. The folder is not created here, so ExportAll
        // has to make it.
        var dir = Path.Combine(Path.GetTempPath(), "downtrack-sounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            var bank = SoundBank.Create(8000);
            var paths = WavFile.ExportAll(bank.All, dir);
            Assert.Equal(bank.All.Select(c => Path.Combine(dir, c.Name + ".wav")), paths);
            Assert.Equal(44 + 2 * bank.Click.SampleCount, new FileInfo(Path.Combine(dir, "Click.wav")).Length);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
