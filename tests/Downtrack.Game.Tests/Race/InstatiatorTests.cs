using Downtrack.Engine;

namespace Downtrack.Game.Tests.Race;

/// <summary>The level track is made from the saved "level" before any first frame, with the index held inside the list.</summary>
public class InstatiatorTests
{
    private sealed class FirstFrameProbe : Component
    {
        public string? TrackSeen;
        protected override void OnFirstFrame() => TrackSeen = World.FindByName("Finish")?.Transform.Parent?.Object.Name;
    }

    private static Template Level(int i) => new($"Level {i}", root => root.CreateChild("Finish"), new System.Numerics.Vector3(0, 0, 100 * i));

    private static (HeadlessHost Host, Instatiator Instatiator, FirstFrameProbe Probe) Race(int? saved, int templates = 3)
    {
        var host = Hosts.Start(w =>
        {
            if (saved is { } level) w.Context.Settings.SetInt(ProgressKeys.level, level);
            w.Create("Probe").Add(new FirstFrameProbe());
            w.Create("Level").Add(new Instatiator { Levels_Prefeb = Enumerable.Range(0, templates).Select(Level).ToArray() });
        });
        host.RunFrames(1);
        return (host, host.Context.World.FindByType<Instatiator>()!, host.Context.World.FindByType<FirstFrameProbe>()!);
    }

    [Theory]
    [InlineData(null, 0, 0)]     // never written: the first level
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(3, 3, 2)]        // one past the list: the last
    [InlineData(57, 57, 2)]
    [InlineData(-4, -4, 0)]      // an edited save: the first
    public void The_saved_level_picks_the_template_held_inside_the_list(int? saved, int read, int built)
    {
        var (host, instatiator, probe) = Race(saved);
        Assert.Equal(read, instatiator.loadLevel);
        Assert.Equal(built, instatiator.LoadedIndex);
        var tracks = host.Context.World.Objects.Where(o => o.Name.StartsWith("Level ", StringComparison.Ordinal)).ToList();
        var track = Assert.Single(tracks);
        Assert.Equal($"Level {built}", track.Name);
        Assert.Equal(100f * built, track.Transform.Position.Z);     // at the template's own pose
        Assert.Equal($"Level {built}", probe.TrackSeen);             // there before the first frame of a component made earlier
        Assert.Equal(read != built, host.Context.Memory.Lines.Any(l => l.Text.Contains("outside the levels 0 to 2", StringComparison.Ordinal)));
    }

    [Fact]
    public void No_templates_is_logged_and_the_race_goes_on_without_a_track()
    {
        var (host, instatiator, probe) = Race(saved: 1, templates: 0);
        Assert.Equal(-1, instatiator.LoadedIndex);
        Assert.Null(probe.TrackSeen);
        Assert.Contains(host.Context.Memory.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("no level templates", StringComparison.Ordinal));
    }
}
