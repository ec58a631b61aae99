using System.Numerics;
using Downtrack.Content.Levels;
using Downtrack.Content.Tracks;
using Downtrack.Engine;
using Downtrack.Game;
using Downtrack.TestKit;

namespace Downtrack.Content.Tests.Levels;

/// <summary>
/// The levels the game ships: every file reads, each is a track of its own, the later ones are harder, and the
/// drawn track is cut short enough for the world bend to curve it.
/// </summary>
public class ShippedLevelsTests
{
    private static readonly IReadOnlyList<LevelData> Levels = LevelCatalog.Levels;

    public static TheoryData<int> Indexes()
    {
        var data = new TheoryData<int>();
        foreach (var name in typeof(LevelCatalog).Assembly.GetManifestResourceNames().Where(n => n.StartsWith("levels/level-", StringComparison.Ordinal)))
            data.Add(int.Parse(name["levels/level-".Length..^".json".Length], System.Globalization.CultureInfo.InvariantCulture));
        return data;
    }

    /// <summary>Read as any level file is (so a fault names the file and the field); the race needs a finish inside a tunnel.</summary>
    [Theory]
    [MemberData(nameof(Indexes))]
    public void Every_shipped_file_reads_and_ends_at_a_finish_between_tunnel_walls(int index)
    {
        string name = $"levels/level-{index:00}.json";
        using var stream = typeof(LevelCatalog).Assembly.GetManifestResourceStream(name)!;
        var level = LevelFile.Parse(new StreamReader(stream).ReadToEnd(), name);
        Assert.Equal($"level-{index:00}.json", level.File);
        Assert.Equal((level.Name, level.Finish, level.Blockers.Count), (Levels[index].Name, Levels[index].Finish, Levels[index].Blockers.Count));   // the catalog's entry
        Assert.Contains(level.Theme, Themes.All);
        Assert.NotEmpty(level.Rivals);
        Assert.NotEmpty(level.Blockers);
        var finish = Assert.NotNull(level.Finish);
        Assert.InRange(finish, level.Start.Z + 1000, level.RoadTo - 50);
        if (index > 0)
        {
            // The generated levels: a racer stopped at the gate has walls either side, not an open edge.
            var at = level.Stretches.Single(s => s.From <= finish && finish <= s.To);
            Assert.Equal(StretchKind.Tunnel, at.Kind);
        }
    }

    [Fact]
    public void There_are_at_least_31_distinct_tracks_in_at_least_four_themes_each_used_often()
    {
        Assert.True(Levels.Count >= 31, $"{Levels.Count} levels");
        Assert.Equal(Levels.Count, Levels.Select(l => l.Name).Distinct().Count());
        Assert.Equal(Levels.Count, Levels.Select(l => string.Join(",", l.Blockers.Select(b => $"{b.Lane}@{b.Z}"))).Distinct().Count());
        var themes = Levels.GroupBy(l => l.Theme).ToDictionary(g => g.Key, g => g.Count());
        Assert.True(themes.Count >= 4, string.Join(", ", themes.Keys));
        Assert.All(themes, t => Assert.True(t.Value >= Levels.Count / 6, $"{t.Key}: {t.Value} levels"));
    }

    /// <summary>
    /// After the hand-made first level: each track is longer than the one before, and the last third beats the
    /// first on blocker density, rival speed, open road and hurdles.
    /// </summary>
    [Fact]
    public void Difficulty_rises_with_the_level()
    {
        var made = Levels.Skip(1).ToList();
        for (int i = 1; i < made.Count; i++)
            Assert.True(made[i].Finish > made[i - 1].Finish, $"{made[i].File} is no longer than {made[i - 1].File}");
        int third = made.Count / 3;
        var first = made.Take(third).ToList();
        var last = made.TakeLast(third).ToList();
        (string What, Func<LevelData, double> Measure)[] measures =
        {
            ("blockers per 1000", l => l.Blockers.Count * 1000.0 / l.Finish!.Value),
            ("rival speed", l => l.Rivals.Average(r => r.Speed)),
            ("open share", l => l.Stretches.Where(s => s.Kind == StretchKind.Open).Sum(s => s.To - s.From) / l.Length),
            ("hurdles", l => l.Hurdles.Count),
        };
        foreach (var (what, measure) in measures)
        {
            double early = first.Average(measure), late = last.Average(measure);
            Assert.True(late > early, $"{what}: the last levels average {late:F2}, the first {early:F2}");
        }
    }

    /// <summary>
    /// The bend moves vertices, so a face is drawn straight between them: every triangle of the track (road, walls,
    /// ramps, hazards, the gate) spans a short length along z, or the road would skew instead of curving.
    /// </summary>
    [Fact]
    public void The_drawn_track_of_the_longest_level_is_made_of_short_pieces()
    {
        int longest = Enumerable.Range(0, Levels.Count).MaxBy(i => Levels[i].Length);
        var run = TestHost.Game(level: longest).Frames(1);
        var track = run.World.FindByName("Track")!;
        var renderers = new List<MeshRenderer>();
        run.World.FindAllByType(renderers);
        int checkedPieces = 0;
        foreach (var r in renderers)
        {
            if (r.Mesh is not { } mesh || !IsUnder(r.Transform, track.Transform) || IsUnder(r.Transform, run.World.FindByName("Scenery")!.Transform)) continue;
            var world = r.Transform.LocalToWorld;
            var p = mesh.Positions;
            var ix = mesh.Indices;
            for (int t = 0; t < ix.Length; t += 3)
            {
                float a = Vector3.Transform(p[ix[t]], world).Z, b = Vector3.Transform(p[ix[t + 1]], world).Z, c = Vector3.Transform(p[ix[t + 2]], world).Z;
                float span = MathF.Max(a, MathF.Max(b, c)) - MathF.Min(a, MathF.Min(b, c));
                Assert.True(span <= MaxSpan, $"{r.Object.Name} ({mesh.Name}): a face {span:F1} long along z");
            }
            checkedPieces++;
        }
        Assert.True(checkedPieces > 500, $"{checkedPieces} drawn pieces");
    }

    /// <summary>Boost pads (up to 16 long) are the longest single faces; the road and walls are cut into pieces of 10.</summary>
    private const float MaxSpan = 16.01f;

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var at = t; at is not null; at = at.Parent)
            if (at == root) return true;
        return false;
    }
}
