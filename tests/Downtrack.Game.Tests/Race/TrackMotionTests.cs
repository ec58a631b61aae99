using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game.Tests.Race;

/// <summary>The world bend's easing between its random draws, and the two motions of the track's hurdles.</summary>
public class TrackMotionTests
{
    private static (HeadlessHost Host, WorldBend Bend, Curvecontroller Curve, ManualInput Input) Bending(int seed)
    {
        var input = new ManualInput();
        var host = Downtrack.TestKit.TestHost.Start(w =>
        {
            var o = w.Create("World bend");
            o.Add(new WorldBend());
            o.Add(new Curvecontroller());
        }, input, new EngineOptions { Seed = seed }).Host;
        return (host, host.Context.World.FindByType<WorldBend>()!, host.Context.World.FindByType<Curvecontroller>()!, input);
    }

    private static Vector4 Values(WorldBend b) => new(b.BendX, b.BiasX, b.BendY, b.BiasY);

    [Fact]
    public void Without_a_held_pointer_the_bend_never_changes_though_new_bends_are_drawn()
    {
        var (host, bend, curve, _) = Bending(seed: 3);
        host.RunFrames(60 * 35);
        Assert.NotEqual(-1, curve.LastDraw);
        Assert.Equal(Vector4.Zero, Values(bend));
        Assert.Equal(0f, curve.Progress);
    }

    /// <summary>
    /// Held through two draws for many seeds: between draws every value moves only towards the last draw's target,
    /// the channel a draw of 0, 2, 4 or 6 switches off is exactly 0, and nothing passes a target.
    /// </summary>
    [Fact]
    public void While_held_the_bend_eases_towards_the_draw_and_drops_the_channel_it_switches_off()
    {
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 16; seed++)
        {
            var (host, bend, curve, input) = Bending(seed);
            input.Held = true;
            host.RunFrames(60 * 10 + 30);   // the draws at 0 s and 10 s
            int r = curve.LastDraw;
            seen.Add(r);
            var before = Values(bend);
            host.RunFrames(60 * 9);
            var after = Values(bend);
            Assert.Equal(r, curve.LastDraw);
            Assert.InRange(after.X, -9f, 9f);
            Assert.InRange(after.Z, -20f, 20f);
            Assert.InRange(after.Y, 0f, 100f);
            Assert.InRange(after.W, 0f, 100f);
            switch (r)
            {
                case 0 or 1: Assert.True(after.Z > before.Z, $"seed {seed}: left bend grows"); break;
                case 2 or 3: Assert.True(after.Z < before.Z, $"seed {seed}: right bend grows"); break;
                case 4 or 5: Assert.True(after.X < before.X, $"seed {seed}: the road falls away"); break;
                case 6 or 7: Assert.True(after.X > before.X, $"seed {seed}: the road rises"); break;
            }
            if (r is 0 or 2) Assert.Equal((0f, 0f), (after.X, after.Y));
            if (r is 4 or 6) Assert.Equal((0f, 0f), (after.Z, after.W));
            // The draw at 10 s restarted the easing (9.5 s of it so far); a draw of 8 kept the one begun at 0 s.
            Assert.Equal((r == 8 ? 19.5f : 9.5f) / 200f, curve.Progress, 1e-3f);
        }
        Assert.True(seen.Count >= 6, $"draws seen: {string.Join(", ", seen)}");
    }

    [Fact]
    public void A_moving_hurdle_slides_back_20_units_a_second_in_its_own_axes()
    {
        SceneObject straight = null!, turned = null!;
        var host = Hosts.Start(w =>
        {
            straight = w.Create("Straight");
            straight.Transform.Position = new Vector3(0, 0, 500);
            straight.Add(new RoadMove());
            turned = w.Create("Turned");
            turned.Transform.SetPose(new Vector3(0, 0, 500), Euler.ToQuaternion(0, 90, 0));
            turned.Add(new RoadMove());
        });
        host.RunFrames(121);
        Assert.Equal(500f - 40f, straight.Transform.Position.Z, 0.4f);
        Assert.Equal(0f, straight.Transform.Position.X, 1e-3f);
        Assert.Equal(-40f, turned.Transform.Position.X, 0.4f);
        Assert.Equal(500f, turned.Transform.Position.Z, 1e-2f);
    }

    [Fact]
    public void A_turning_hurdle_turns_a_tenth_of_a_degree_every_frame()
    {
        SceneObject bar = null!, tilted = null!;
        var host = Hosts.Start(w =>
        {
            bar = w.Create("Bar");
            bar.Add(new HurdleRotation());
            tilted = w.Create("Tilted");
            tilted.Transform.EulerAngles = new Vector3(20, 0, 0);
            tilted.Add(new HurdleRotation());
        });
        host.RunFrames(300);
        Assert.Equal(30f, bar.Transform.EulerAngles.Y, 0.05f);
        Assert.Equal(0f, Euler.Wrap(bar.Transform.EulerAngles.X), 1e-3f);
        // Turned about x, its own turn carries the quaternion's x component too: it pitches on as it turns.
        Assert.NotEqual(20f, Euler.Wrap(tilted.Transform.EulerAngles.X), 0.5f);
    }
}
