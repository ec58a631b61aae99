/*
 * Plays the bare first level, without rivals or hazards, and measures how the racer itself
 * behaves: speeds, steering, wall throws, falls, ramps and the time to the finish. Each test
 * starts a fresh run, advances it to chosen times and compares positions, or watches each frame to
 * catch a peak or the first moment of an event. The number of scene loads tells whether the racer
 * fell: 1 means the race was never restarted.
 */
using Downtrack.Engine;

namespace Downtrack.Content.Tests;

/// <summary>The real race scene, played headless with the scripts under docs/race-scripts.</summary>
public class RaceRunTests
{
    [Fact]
    public void Without_a_press_nothing_moves_down_the_track()
    {
        var run = RaceRun.Start(Scripts.Read("idle.txt"));
        var start = run.Position;
        run.RunUntil(3);
        Assert.Equal(start.Z, run.Position.Z, 3);
        Assert.False(run.Player.Animation!.go);
        Assert.Equal(1, run.ScenesLoaded);
    }

    /// <summary>
    /// Five seconds at the fast speed of 150 make 750 units; the range allows 10 % either way,
    /// which also covers the time to gather speed.
    /// </summary>
    [Fact]
    public void Holding_for_5_s_covers_about_750()
    {
        var run = RaceRun.Start(Scripts.Read("hold-1-6.txt"));
        run.RunUntil(1);
        float from = run.Position.Z;
        run.RunUntil(6);
        Assert.InRange(run.Position.Z - from, 675f, 825f);
        Assert.Equal(1, run.ScenesLoaded);
    }

    [Fact]
    public void Letting_go_gives_the_slow_speed()
    {
        var run = RaceRun.Start(Scripts.Read("hold-then-release.txt"));
        // The script lets go at 4 s. Measuring from 5 to 6 s leaves a second for slowing down,
        // after which one second at 50 covers about 50 units.
        run.RunUntil(5);
        float from = run.Position.Z;
        run.RunUntil(6);
        Assert.InRange(run.Position.Z - from, 48f, 52f);
        Assert.False(run.Player.maxSpeed);
    }

    [Theory]
    [InlineData("drag-right.txt", 1)]
    [InlineData("drag-left.txt", -1)]
    public void A_steady_drag_carries_the_racer_to_its_side(string script, int side)
    {
        var run = RaceRun.Start(Scripts.Read(script));
        run.RunUntil(2);
        Assert.Equal(0f, run.Position.X, 2);
        run.RunUntil(2.5);
        float mid = run.Position.X;
        run.RunUntil(2.7);
        float later = run.Position.X;
        // Multiplying by side turns a move to the left into a positive number, so one pair of
        // checks serves both scripts: x = -2 with side -1 gives 2.
        Assert.True(side * mid > 0.5f, $"moved to the side by t = 2.5 (x = {mid})");
        Assert.True(side * (later - mid) > 1f, "and keeps going that way");
    }

    [Fact]
    public void Both_drag_directions_give_the_same_lateral_speed()
    {
        // Sideways speed from two positions 0.1 s apart, taken while the drag is on: 1.2 units
        // would give 12 units a second.
        float Speed(string script)
        {
            var run = RaceRun.Start(Scripts.Read(script));
            run.RunUntil(2.5);
            float a = run.Position.X;
            run.RunUntil(2.6);
            return (run.Position.X - a) / 0.1f;
        }
        float right = Speed("drag-right.txt"), left = Speed("drag-left.txt");
        Assert.True(right > 5f);
        Assert.Equal(right, -left, 2);
    }

    [Fact]
    public void A_wall_bounce_rises_and_lands_inside_the_band()
    {
        var run = RaceRun.Start(Scripts.Read("wall-bounce.txt"));
        float peak = float.MinValue, lowest = float.MaxValue;
        double thrownAt = -1, landedAt = -1;
        run.Watch(10, r =>
        {
            var y = r.Position.Y;
            // Despite its name, StopPlayerMOvement is true while the player has control and turns
            // false when a wall throws the racer.
            if (thrownAt < 0 && !r.Player.StopPlayerMOvement) thrownAt = r.Context.Time.UnscaledTotal;
            if (thrownAt >= 0)
            {
                peak = MathF.Max(peak, y);
                // The first half second after the throw is skipped, so that a ground flag still
                // set at take-off is not taken for the landing.
                if (landedAt < 0 && r.Player.onground && r.Context.Time.UnscaledTotal > thrownAt + 0.5) landedAt = r.Context.Time.UnscaledTotal;
            }
            lowest = MathF.Min(lowest, y);
        });
        Assert.True(thrownAt > 0, "the racer reached a wall");
        Assert.InRange(peak, 10f, 20f);
        Assert.InRange(landedAt - thrownAt, 1.6, 2.1);
        Assert.True(lowest > -1f);
        Assert.Equal(1, run.ScenesLoaded);
        Assert.True(run.Player.StopPlayerMOvement, "control is back");
        Assert.InRange(run.Position.X, -8f, 8f);
    }

    [Fact]
    public void Driving_off_an_open_edge_reloads_the_race()
    {
        var run = RaceRun.Start(Scripts.Read("drag-right.txt"));
        run.RunUntil(6);
        // The first load starts the race and the second is the restart after the fall.
        Assert.Equal(2, run.ScenesLoaded);
        Assert.All(run.Context.Scenes.Loads, l => Assert.Equal(DowntrackGame.RaceIndex, l.BuildIndex));
        Assert.Equal(0f, run.Position.X, 2);   // the new race's racer at the start
    }

    [Fact]
    public void A_ramp_launches_the_racer_and_it_lands_without_leaving_the_band()
    {
        var run = RaceRun.Start("1 press");
        float peak = 0;
        run.Watch(14, r => peak = MathF.Max(peak, r.Position.Y));
        // Being 100 units past the ramp's end shows that the racer came down and drove on, so the
        // peak below belongs to a finished jump.
        Assert.True(run.Position.Z > Content.Levels.LevelCatalog.Levels[0].Ramps[0].EndZ + 100, "past the first ramp");
        Assert.InRange(peak, 4f, 20f);
        Assert.Equal(1, run.ScenesLoaded);
        Assert.True(run.Player.onground);
    }

    [Fact]
    public void The_whole_track_takes_about_40_s_at_full_speed()
    {
        // At 150 units a second, the 6,100 or so units to the line take about 41 s, and the press
        // comes at 1 s, so the finish is due at about 42 s.
        var run = RaceRun.Start("1 press");
        double finishedAt = -1;
        // Known by its controller: a winner loses its "Player" tag at the line.
        run.Watch(50, r => { if (finishedAt < 0 && r.Context.World.FindByType<Downtrack.Game.Player>()!.FinishPlace > 0) finishedAt = r.Context.Time.UnscaledTotal; });
        // Held all the way, the racer reaches the finish line at the end of the road and stops there.
        Assert.InRange(finishedAt, 39, 46);
        Assert.Equal(1, run.ScenesLoaded);
        Assert.InRange(run.Context.World.FindByType<Downtrack.Game.Player>()!.Transform.Position.Z, 6100f, 6150f);
    }
}
