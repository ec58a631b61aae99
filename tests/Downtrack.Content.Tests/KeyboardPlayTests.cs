using System.Numerics;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Tests;

/// <summary>
/// Keyboard play of the real race: scripted keys go through the same mapping as the window's keys, the arrows
/// steer a drag that comes back when they are let go, and the mouse's drag turn is left exactly as it was.
/// </summary>
public class KeyboardPlayTests
{
    private static List<(Vector3 Position, Quaternion Body, Quaternion Rider)> Trace(string script, double seconds)
    {
        var run = RaceRun.Start(script);
        var rider = run.Context.World.FindByName(Names.PlayerCharacter)!.Transform;
        var seen = new List<(Vector3, Quaternion, Quaternion)>();
        run.Watch(seconds, r => seen.Add((r.Position, r.Body.Transform.Rotation, rider.Rotation)));
        return seen;
    }

    [Fact]
    public void A_lane_change_by_keys_plays_exactly_as_the_same_drags_by_mouse()
    {
        // Right held for 0.3 s sends 3 px a frame, and letting go sends the same 18 frames back.
        var byKeys = Trace("1..5 keyhold Space\n2..2.3 keyhold Right\n", 4);
        var byMouse = Trace("1..5 hold\n2..2.3 drag 3\n2.3..2.6 drag -3\n", 4);
        Assert.Equal(byMouse.Count, byKeys.Count);
        for (int i = 0; i < byKeys.Count; i++)
        {
            Assert.True(byMouse[i] == byKeys[i], $"frame {i + 1}: keys {byKeys[i]} against mouse {byMouse[i]}");
        }
        Assert.True(byKeys[^1].Position.Z > 400, "the race ran at the held speed");
        Assert.InRange(byKeys[^1].Position.X, 2f, 6f);
    }

    [Theory]
    [InlineData("1 key Up\n", false)]
    [InlineData("1..3 keyhold Space\n", true)]
    [InlineData("1..3 keyhold Up\n", true)]
    public void A_scripted_start_key_releases_the_race_like_the_window_keyboard(string script, bool fast)
    {
        var run = RaceRun.Start(script).RunUntil(1.5);
        Assert.True(run.Player.Animation!.go);
        float z = run.Position.Z;
        run.RunUntil(2.5);
        Assert.InRange(run.Position.Z - z, fast ? 140f : 45f, fast ? 160f : 55f);
    }

    [Theory]
    [InlineData("1..6 keyhold Space\n2..2.3 keyhold Right\n", 2.3, 1)]
    [InlineData("1..6 keyhold Space\n2..2.3 keyhold Left\n", 2.3, -1)]
    [InlineData("1 press\n2..2.3 keyhold Right\n", 2.3, 1)]          // the arrows steer a held mouse too
    [InlineData("1..6 keyhold Space\n2..2.6 keyhold Right\n", 2.6, 1)]
    [InlineData("1..6 keyhold Space\n2..2.5 keyhold Right\n2.5..3 keyhold Left\n", 3.0, 1)]   // a wiggle
    public void After_a_key_is_let_go_the_racer_runs_parallel_to_the_track_again(string script, double releasedAt, int side)
    {
        var run = RaceRun.Start(script).RunUntil(releasedAt + 0.5);
        float lateral = run.Body.Get<RigidBody>()!.Velocity.X;
        Assert.True(MathF.Abs(lateral) < 1f, $"sideways {lateral} units/s half a second after the release");
        Assert.True(side * run.Position.X > 2f, $"changed lane (x = {run.Position.X})");
        run.RunUntil(releasedAt + 2);
        Assert.InRange(run.Position.X, -8f, 8f);
        Assert.Equal(1, run.ScenesLoaded);
    }

    [Fact]
    public void A_key_held_off_the_edge_leaves_the_restarted_racer_and_its_rider_facing_down_the_track()
    {
        // Right held until after the restart (near t = 4.6): the drag it had sent belongs to the old race.
        var run = RaceRun.Start("1..9 keyhold Space\n2..6 keyhold Right\n");
        run.RunUntil(8);
        Assert.Equal(2, run.ScenesLoaded);
        var rider = run.Context.World.FindByName(Names.PlayerCharacter)!.Transform;
        Assert.InRange(Euler.DeltaAngle(PlayerCharacter.FacingYaw, rider.EulerAngles.Y), -0.5f, 0.5f);
        Assert.Equal(0f, run.Position.X, 2);
    }

    [Fact]
    public void Mouse_drags_are_unchanged_the_heading_stays_turned()
    {
        // 2 px a frame for 0.5 s: the figures of docs/race.md (x = 3.29 at t = 2.5, off the edge near t = 2.9).
        var run = RaceRun.Start(Scripts.Read("drag-right.txt")).RunUntil(2.5);
        Assert.Equal(3.29f, run.Position.X, 1);
        run.RunUntil(2.85);
        Assert.True(run.Position.X > 8f);
    }
}
