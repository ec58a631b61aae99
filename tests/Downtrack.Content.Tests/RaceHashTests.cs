using System.Buffers.Binary;
using System.Security.Cryptography;
using Downtrack.Engine;
using Downtrack.Game;
using Downtrack.TestKit;

namespace Downtrack.Content.Tests;

/// <summary>
/// The regression race (docs/race-scripts/regression.txt) hashed frame by frame: every racer's exact position and
/// rotation, and the scene loads. A change that moves any racer by a single bit changes the hash. When a change
/// is meant to change the race, update the expected hash on purpose and say why in the commit:
/// <c>DOWNTRACK_UPDATE_RACE_HASH=1 dotnet test tests/Downtrack.Content.Tests --filter RaceHash</c>.
/// </summary>
public class RaceHashTests
{
    public const string UpdateVariable = "DOWNTRACK_UPDATE_RACE_HASH";
    private const double Seconds = 16;

    /// <param name="watch">what else the run does (probes, samples), which must not change the race.</param>
    public static string Hash(string script, double seconds, Action<TestRun>? watch = null)
    {
        var run = TestHost.Game(script);
        watch?.Invoke(run);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var bytes = new byte[4];
        void Add(float v) { BinaryPrimitives.WriteSingleLittleEndian(bytes, v); hash.AppendData(bytes); }
        run.Watch(seconds, r =>
        {
            foreach (var o in r.World.Objects)
            {
                if (o.Tag != Tags.Player && !Tags.IsRival(o.Tag)) continue;
                var p = o.Transform.Position;
                var q = o.Transform.Rotation;
                Add(p.X); Add(p.Y); Add(p.Z); Add(q.X); Add(q.Y); Add(q.Z); Add(q.W);
            }
            Add(r.Context.Scenes.Loads.Count);
        });
        return Convert.ToHexString(hash.GetHashAndReset()).ToLowerInvariant();
    }

    private static string ExpectedFile() => RepoFiles.Find("tests", "Downtrack.Content.Tests", "race-hash.txt");

    [Fact]
    public void The_regression_race_plays_exactly_as_recorded()
    {
        string actual = Hash(Scripts.Read("regression.txt"), Seconds);
        var file = ExpectedFile();
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            File.WriteAllText(file, actual + "\n");
            return;
        }
        string expected = File.ReadAllText(file).Trim();
        Assert.True(expected == actual,
            $"the regression race played differently: expected {expected}, got {actual}. If the change is meant to change the race, " +
            $"run '{UpdateVariable}=1 dotnet test tests/Downtrack.Content.Tests --filter RaceHash' and say why in the commit.");
    }

    [Fact]
    public void Probes_and_samples_leave_the_race_as_it_is()
    {
        // Every frame sampled, probing racers, grounds, blockers, coins, tunnel walls and the camera.
        int reports = 0;
        string watched = Hash(Scripts.Read("regression.txt"), Seconds, run =>
        {
            run.WithProbes(Tags.Player, Tags.Ground, Tags.CenterRoadBlocker, Tags.LeftRoadBlocker, Tags.RightRoadBlocker, "Coin", "MainCamera", "Rival 1");
            run.SampleEvery(HeadlessHost.FrameSeconds);
            run.Host.AfterFrame += _ => { if (++reports % 240 == 0) run.Report(); };
        });
        Assert.True(reports > 900, $"{reports} frames watched");
        Assert.Equal(File.ReadAllText(ExpectedFile()).Trim(), watched);
    }

    [Fact]
    public void The_hash_follows_the_race()
    {
        // A different steer must give a different hash, and the same script the same one, or the check above proves nothing.
        var a = Hash("1 press\n2..2.2 drag 2", 3);
        Assert.Equal(a, Hash("1 press\n2..2.2 drag 2", 3));
        Assert.NotEqual(a, Hash("1 press\n2..2.2 drag 1", 3));
    }
}
