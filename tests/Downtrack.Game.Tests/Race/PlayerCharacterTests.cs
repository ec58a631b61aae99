/*
 * Checks how the rider relates to the rolling body: where it sits, which way it faces, how far a
 * drag turns it, and how it turns back to the track. Each test composes its own RaceFixture,
 * usually releases the race, lets some frames pass so the first landing's turn is over, then sets
 * input or poses by hand and reads transforms. The marker and the Rotation component, added
 * through the fixture's extra callback, are covered in the same way.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game.Tests.Race;

public class PlayerCharacterTests
{
    [Fact]
    public void The_crown_copy_is_the_hidden_ninth_child_at_the_templates_height()
    {
        var f = RaceFixture.Create();
        var rider = f.Character.Transform;
        Assert.Equal(9, rider.ChildCount);
        var crown = rider.GetChild(8).Object;
        Assert.Equal("Crown", crown.Name);
        Assert.False(crown.ActiveSelf);
        Assert.Equal(1, crown.Transform.ChildCount);   // the template's own build ran
        // Made at (rider x, template y, rider z) and kept there as the rider moved up onto the body.
        var start = RaceFixture.Start + new Vector3(0, PlayerCharacter.RideHeight, 0);
        var offset = crown.Transform.Position - rider.Position;
        Assert.Equal(0f, offset.X, 3);
        Assert.Equal(RaceFixture.Crown.Position.Y - start.Y, offset.Y, 3);
        Assert.Equal(0f, offset.Z, 3);
    }

    [Fact]
    public void The_rider_rides_above_the_body_with_its_own_heading()
    {
        var f = RaceFixture.Create().Released();
        f.Input.Held = true;
        f.Frames(40);
        var expected = f.Body.Transform.Position + new Vector3(0, PlayerCharacter.RideHeight, 0);
        Assert.True(Vector3.Distance(expected, f.Character.Transform.Position) < 1e-3f);
        // The body is turned by hand while the rider's heading is expected to stay at FacingYaw,
        // so the rider takes its position from the body but not its rotation.
        f.Body.SetEulerRotation(new Vector3(0, 120, 0));
        f.Frames(3);
        Assert.Equal(PlayerCharacter.FacingYaw, f.Character.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Drags_turn_the_rider_three_times_as_far_as_the_body()
    {
        var f = RaceFixture.Create().Released();
        f.Input.Held = true;
        f.Frames(40);
        float body = f.Yaw, rider = f.Character.Transform.EulerAngles.Y;
        // The rider turns once per rendered frame and the body once per fixed step, so both
        // counters are sampled around the drag and each turn is checked against its own count.
        long steps = f.Context.Time.FixedStepCount, frames = f.Context.Time.FrameCount;
        f.Input.Dx = 2;
        f.Frames(30);
        steps = f.Context.Time.FixedStepCount - steps;
        frames = f.Context.Time.FrameCount - frames;
        // With a drag of 2 this is about 0.485° a frame, and perStep below is about 0.194° a step.
        // Over 30 frames, or half a second, the rider turns about 14.5° and the body about 4.8° in
        // 25 steps, a ratio of 3.
        float perFrame = 1f / 60f * (2 * 15000f / 18f * 0.017453292f);
        float perStep = 0.02f * (2 * 5000f / 18f * 0.017453292f);
        float riderTurn = Euler.DeltaAngle(rider, f.Character.Transform.EulerAngles.Y);
        float bodyTurn = Euler.DeltaAngle(body, f.Yaw);
        Assert.InRange(riderTurn, frames * perFrame - 0.02f, frames * perFrame + 0.02f);
        Assert.InRange(bodyTurn, steps * perStep - 0.05f, steps * perStep + 0.05f);
        Assert.InRange(riderTurn / bodyTurn, 2.9f, 3.1f);
    }

    [Fact]
    public void Facing_the_track_aims_at_one_degree_over_half_a_second()
    {
        var f = RaceFixture.Create();
        f.Frames(40);
        f.Character.Transform.EulerAngles = new Vector3(0, 300, 0);
        f.Character.setrotation();
        // 15 frames are a quarter of a second, half of the turn. From 300 up to 361 is 61°, so an
        // even turn would be about 30° along here, while the long way round would give a negative
        // difference.
        f.Frames(15);
        float midway = f.Character.Transform.EulerAngles.Y;
        Assert.InRange(Euler.DeltaAngle(300, midway), 10f, 50f);   // going the short way, up through 360
        f.Frames(20);
        Assert.Equal(1f, f.Character.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void The_marker_keeps_20_behind_the_player()
    {
        testngforeach marker = null!;
        var f = RaceFixture.Create(extra: w => marker = w.Create("Marker").Add(new testngforeach()));
        f.Released();
        f.Input.Held = true;
        f.Frames(25);
        Assert.Equal(f.Body.Transform.Position - new Vector3(0, 0, 20), marker.Transform.Position);
        Assert.Empty(marker.cubes);
    }

    [Fact]
    public void The_rotation_component_turns_its_object_by_its_own_gain()
    {
        Rotation rotation = null!;
        var f = RaceFixture.Create(extra: w => rotation = w.Create("Spinner").Add(new Rotation { rotSpeed = 900 }));
        f.Frames(2);
        // One frame of holding without movement comes first, so the ten measured frames all fall
        // within a hold already under way.
        f.Input.Held = true;
        f.Frames(1);
        f.Input.Dx = 6;
        f.Frames(10);
        // Ten frames at a gain of 900 and a drag of 6 come to about 0.873°.
        Assert.Equal(10 * (1f / 60f) * (6 * 900f / 18f * 0.017453292f), Euler.DeltaAngle(0, rotation.Transform.EulerAngles.Y), 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_rotation_component_finds_the_player_on_its_own_object_only(bool onTheBody)
    {
        Rotation rotation = null!;
        // The same component goes either onto the existing Player object or onto a new one, so
        // only the object it sits on differs between the two cases.
        var f = RaceFixture.Create(extra: w =>
            rotation = (onTheBody ? w.FindByName("Player")! : w.Create("Spinner")).Add(new Rotation { rotSpeed = 900 }));
        f.Frames(2);
        if (onTheBody) Assert.Same(f.Player, rotation.AttachedPlayer);
        else Assert.Null(rotation.AttachedPlayer);
    }
}
