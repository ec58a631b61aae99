using Downtrack.Content;
using Downtrack.Engine;
using Downtrack.Game;
using Downtrack.TestKit;

namespace Downtrack.Desktop.Tests.Reliability;

/// <summary>
/// The race reloaded (as retry does) plays to the bit as the same race in a new host: a reload lets the old scene's
/// physics go whole and builds the new one in a Jitter2 world cleared on another thread.
/// </summary>
public class ReloadedRaceTests
{
    private const int Frames = 600;

    /// <summary>Racers' poses frame by frame from the race's first frame: idle a second, then held.</summary>
    private static List<string> Race(TestRun run, ManualInput input)
    {
        var poses = new List<string>();
        for (int f = 0; f < Frames; f++)
        {
            input.Held = f >= 60 && f < 400;
            input.Dx = f >= 120 && f < 150 ? 2 : 0;
            run.Frames(1);
            foreach (var o in run.World.Objects)
            {
                if (o.Tag != Tags.Player && !Tags.IsRival(o.Tag)) continue;
                var p = o.Transform.Position;
                var q = o.Transform.Rotation;
                poses.Add($"{f} {o.Name} {p.X:R} {p.Y:R} {p.Z:R} {q.X:R} {q.Y:R} {q.Z:R} {q.W:R}");
            }
        }
        return poses;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_race_after_reloads_plays_as_the_same_race_in_a_fresh_host(int reloads)
    {
        var freshInput = new ManualInput();
        var fresh = Race(TestHost.Game(input: freshInput), freshInput);
        // The racers race (or equal poses would prove nothing).
        IEnumerable<string> At(int frame) => fresh.Where(l => l.StartsWith($"{frame} ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(' ') + 1)..]);
        Assert.NotEmpty(At(0));
        Assert.Empty(At(0).Intersect(At(Frames - 1)));

        var input = new ManualInput();
        var run = TestHost.Game(input: input);
        for (int i = 0; i < reloads; i++)
        {
            Race(run, input);
            int loads = run.Context.Scenes.Loads.Count;
            input.Held = false;
            run.Context.PhysicsWorld.WaitForSpare();
            run.Context.Scenes.Load(DowntrackGame.RaceIndex);
            while (run.Context.Scenes.Loads.Count == loads) run.Frames(1);
            // Nothing physical survives a race: physics let the old one go whole, into the other Jitter2 world.
            Assert.True(run.Context.PhysicsWorld.LastUnloadDropped);
        }
        var again = Race(run, input);
        int first = Enumerable.Range(0, Math.Min(fresh.Count, again.Count)).FirstOrDefault(i => fresh[i] != again[i], -1);
        Assert.True(first < 0 && fresh.Count == again.Count, first < 0 ? $"{fresh.Count} vs {again.Count} poses" : $"first differs: {fresh[first]} | {again[first]}");
    }
}
