/*
 * Checks how a run ends and how control returns: leaving the height band reloads the scene,
 * finishing stops the body and the camera, and Startplayer hands control back. The list of scene
 * loads includes the first one, so a count of 1 means no reload and 2 means one. The fixture looks
 * its objects up in the current world on every access, so a test that needs the player or probe of
 * the old scene must keep a reference before the reload.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game.Tests.Race;

public class PlayerRaceEndTests
{
    /// <summary>
    /// The band includes its limits: exactly 40 and -37 stay in the race, and a hundredth beyond
    /// either one reloads it.
    /// </summary>
    [Theory]
    [InlineData(40f, false)]
    [InlineData(-37f, false)]
    [InlineData(40.01f, true)]
    [InlineData(-37.01f, true)]
    [InlineData(0f, false)]
    public void Leaving_the_height_band_reloads_the_race(float height, bool reloads)
    {
        var f = RaceFixture.Create();
        f.Frames(3);
        // Without gravity or speed the body is still at exactly the given height when the step
        // checks it. The slab is 40 wide, so x = 30 lies 10 units past its edge.
        f.Body.UseGravity = false;
        f.Body.Velocity = Vector3.Zero;
        f.Body.Position = new Vector3(30, height, 0);   // beside the ground, touching nothing
        // A single frame is shorter than a fixed step and may contain none, so this runs frames
        // until one has happened.
        f.Step();
        Assert.Equal(reloads ? 2 : 1, f.Context.Scenes.Loads.Count);
        Assert.All(f.Context.Scenes.Loads, l => Assert.Equal(1, l.BuildIndex));
    }

    [Fact]
    public void The_step_that_asks_for_the_reload_still_runs_to_its_end()
    {
        var f = RaceFixture.Create();
        f.Frames(3);
        f.Body.UseGravity = false;
        f.Body.Velocity = Vector3.Zero;
        f.Body.Position = new Vector3(30, 45, 0);
        // Turns on the spin of 10 degrees per step, which serves as the sign that the step went on
        // after asking for the reload.
        f.Player.myrotate = true;
        var probe = f.Probe;   // of the scene being left
        probe.Steps.Clear();
        float yaw = f.Yaw;
        f.Step();
        Assert.Equal(2, f.Context.Scenes.Loads.Count);
        Assert.Equal(Euler.Wrap(yaw + 10), probe.Steps[0].Yaw, 2);   // the spin after the band check ran
    }

    [Fact]
    public void The_reloaded_race_has_a_fresh_player_that_takes_over_the_published_instance()
    {
        var f = RaceFixture.Create();
        f.Frames(3);
        var first = f.Player;
        f.Body.Position = new Vector3(30, 50, 0);
        // Four frames hold at least three fixed steps, yet the count below allows only one reload.
        f.Frames(4);
        Assert.Equal(2, f.Context.Scenes.Loads.Count);
        Assert.True(first.IsDestroyed);
        f.Frames(2);
        Assert.NotSame(first, Player.instance);
        Assert.Same(f.Player, Player.instance);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void The_finish_stops_the_body_spins_it_and_freezes_the_camera(int place)
    {
        var f = RaceFixture.Create().Released();
        // Puts the rain on in every case, so that winning has something to switch off and the
        // other places something to leave on.
        f.Rain.SetActive(true);
        f.Input.Held = true;
        f.Frames(20);
        // The call is made between frames and its effects are asserted before another frame runs,
        // so they must be immediate.
        f.Player.Finishlevel(place);

        Assert.Equal(Vector3.Zero, f.Body.Velocity);
        Assert.True(f.Follow.stopcamera);
        Assert.True(f.Player.myrotate);
        Assert.False(f.Player.onground);
        bool sad = f.Context.Memory.Lines.Any(l => l.Text == "sadanim");
        if (place == 1)
        {
            Assert.Equal("dance1", f.Animator.CurrentState);
            Assert.False(f.Rain.ActiveSelf);
            Assert.False(sad);
        }
        else
        {
            Assert.DoesNotContain("dance1", f.Animator.TriggerHistory);
            Assert.True(f.Rain.ActiveSelf);
            Assert.True(sad);
        }

        // Exact equality after 30 frames: the camera must not even ease towards its target while
        // the body spins.
        var camera = f.Follow.Transform.Position;
        f.Frames(30);
        Assert.Equal(camera, f.Follow.Transform.Position);
        Assert.True(f.Player.myrotate, "the spin goes on until a new ground contact begins");
    }

    [Fact]
    public void Control_comes_back_facing_down_the_track_within_half_a_second()
    {
        var f = RaceFixture.Create().Released();
        f.Player.StopPlayerMOvement = false;
        f.Body.SetEulerRotation(new Vector3(20, 250, 0));
        // With no angular velocity, physics does not add a turn of its own to the yaw being
        // measured.
        f.Body.AngularVelocity = Vector3.Zero;
        f.Frames(40);   // the rider's own turn to face the track is over
        f.Character.Transform.EulerAngles = new Vector3(15, 300, 0);
        // Control is back as soon as this returns; only the turns of body and rider take time, and
        // the 0.55 s leaves a small margin over their half second.
        f.Player.Startplayer();
        Assert.True(f.Player.StopPlayerMOvement);
        f.Host.RunSeconds(0.55);
        var body = f.Body.Transform.EulerAngles;
        Assert.Equal(0f, Euler.DeltaAngle(Player.RestingYaw, body.Y), 1);
        Assert.Equal(20f, body.X, 1);   // the rolling pitch stays
        var rider = f.Character.Transform.EulerAngles;   // the rider turns back too, keeping its pitch
        Assert.Equal(PlayerCharacter.FacingYaw, rider.Y, 1);
        Assert.Equal(15f, rider.X, 1);
    }
}
