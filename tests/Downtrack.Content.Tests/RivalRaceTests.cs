/*
 * Runs the race headlessly and checks both how level 0 is laid out and how its racers behave over
 * time. Each test starts a run of its own through RaceRun, gathers objects from the world by type,
 * tag or component, and asserts on them at once or after the run has advanced. Rivals collects the
 * opponents for the tests that compare them, and Corners supplies the points for the check that a
 * side blocker's box encloses its pieces. Tests of movement must read the starting positions
 * before they advance the run.
 */
using System.Numerics;
using Downtrack.Content.Levels;
using Downtrack.Content.Models;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Tests;

/// <summary>The race with its rivals and hazards, as level 0 lays them out.</summary>
public class RivalRaceTests
{
    private static List<RivalController> Rivals(RaceRun run)
    {
        var rivals = new List<RivalController>();
        run.Context.World.FindAllByType(rivals);
        return rivals;
    }

    [Fact]
    public void Level_0_races_four_rivals_of_both_kinds_each_on_its_own_racer_model()
    {
        var run = RaceRun.StartFull(racer: 2);   // level 0 gives racer 2 to a rival: it must take another
        var rivals = Rivals(run);
        Assert.True(rivals.Count >= 4, $"{rivals.Count} rivals");
        // Integer halves: four rivals need two of each kind. With only these two kinds, an odd
        // count fails one of the two checks.
        Assert.Equal(rivals.Count / 2, rivals.Count(r => r is AiController));
        Assert.Equal(rivals.Count / 2, rivals.Count(r => r is Ai_2Controller));
        Assert.All(rivals, r => Assert.True(Tags.IsRival(r.Object.Tag), r.Object.Tag));
        // Single throws unless exactly one direct child bears a racer model's name, so this also
        // proves that no rival shows two models or none.
        var shown = rivals.Select(r => r.Object.Transform).Select(t => Enumerable.Range(0, t.ChildCount)
            .Select(i => t.GetChild(i).Object).Single(o => RacerModels.Names.Contains(o.Name)).Name).ToList();
        Assert.Equal(shown.Count, shown.Distinct().Count());
        Assert.DoesNotContain(RacerModels.Names[2], shown);
        foreach (var rival in rivals)
        {
            // The two kinds keep their rider in differently named fields, and the cast throws for
            // a rival of neither kind.
            var rider = rival is AiController a ? a.mycharacter! : ((Ai_2Controller)rival).Ai_2mycharacter!;
            Assert.Same(rival.Transform, rider.Object.Get<Ai_Character>()!.AiPlayer);
            // The crown is found by position: eight children put it last, at index 7, so a child
            // added to or moved within the rider breaks these checks.
            Assert.Equal(8, rider.ChildCount);
            Assert.Equal("AiCrown", rider.GetChild(7).Object.Name);
            Assert.False(rider.GetChild(7).Object.ActiveSelf);
            Assert.InRange(rival.SpeedofAi, 120f, 149f);   // below the player's 150: steering well wins
        }
    }

    /// <summary>The corners of a piece's collider in world space (an upright cylinder by its unturned bounding box).</summary>
    private static IEnumerable<Vector3> Corners(SceneObject piece)
    {
        var cylinder = piece.Get<CylinderCollider>();
        // A piece with neither collider gets a zero half size, and its eight corners all fall on
        // its own position.
        var half = piece.Get<BoxCollider>() is { } box ? box.Size / 2
            : cylinder is not null ? new Vector3(cylinder.Radius, cylinder.Height / 2, cylinder.Radius) : Vector3.Zero;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick the signs of X, Y and Z: i = 5 (binary 101) gives +X,
            // -Y, +Z, and 0 to 7 cover all eight corners.
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            yield return cylinder is null ? piece.Transform.TransformPoint(corner) : piece.Transform.Position + corner;
        }
    }

    [Fact]
    public void The_rivals_riders_come_before_the_players_in_scene_order()
    {
        var run = RaceRun.StartFull();
        var riders = run.Context.World.Objects.Where(o => o.Get<Ai_Character>() is not null || o.Get<PlayerCharacter>() is not null).ToList();
        // With five riders in all, index 4 is the last, which leaves 0 to 3 to the rivals.
        Assert.Equal(Names.PlayerCharacter, riders[4].Name);
        Assert.Equal(5, riders.Count);
    }

    [Fact]
    public void Level_0_lays_out_every_hazard_kind_several_times()
    {
        var run = RaceRun.StartFull();
        var world = run.Context.World;
        var blockers = new List<RoadBlocker>();
        world.FindAllByType(blockers);
        Assert.True(blockers.Count(b => b.IsCenter) >= 3);
        Assert.True(blockers.Count(b => b.Object.Tag == Tags.LeftRoadBlocker) >= 3);
        Assert.True(blockers.Count(b => b.Object.Tag == Tags.RightRoadBlocker) >= 3);
        foreach (var side in blockers.Where(b => !b.IsCenter))
        {
            Assert.DoesNotContain(Names.CenterRoadBlocker, side.Object.Name);
            var pieces = Enumerable.Range(0, side.Transform.ChildCount).Select(i => side.Transform.GetChild(i).Object.Get<RigidBody>()).ToList();
            Assert.True(pieces.Count >= 3);
            // The pattern fails for null as well, so a child without a rigid body is caught here,
            // before the loop below dereferences it.
            Assert.All(pieces, p => Assert.True(p is { IsKinematic: true }));
            var box = side.Object.Get<BoxCollider>()!;
            Assert.NotNull(side.Object.Get<MeshRenderer>());
            // Every piece lies inside the blocker's own box, which therefore takes the racers' contacts first.
            var half = box.Size / 2;
            foreach (var piece in pieces)
                foreach (var corner in Corners(piece!.Object))
                {
                    // Brings the world corner into the blocker's own frame and measures it from
                    // the box centre, so that it compares directly with the half size; the 0.001
                    // allows for float rounding.
                    var local = side.Transform.InverseTransformPoint(corner) - box.Center;
                    Assert.True(MathF.Abs(local.X) <= half.X + 1e-3f && MathF.Abs(local.Y) <= half.Y + 1e-3f && MathF.Abs(local.Z) <= half.Z + 1e-3f,
                        $"{side.Object.Name}: {piece.Object.Name} pokes out at {local}");
                }
        }
        Assert.All(blockers.Where(b => b.IsCenter), c => Assert.Equal(Tags.CenterRoadBlocker, c.Object.Tag));
        var pads = new List<SpeedBoost>();
        world.FindAllByType(pads);
        Assert.True(pads.Count >= 3);
        var volumes = world.Objects.Where(o => o.Tag is Tags.LeftTrigger or Tags.RightTrigger).ToList();
        Assert.True(volumes.Count >= 4);
        // Inactive children are searched too, so a hidden renderer under a volume also fails.
        Assert.All(volumes, v => Assert.Null(v.GetInChildren<MeshRenderer>(includeInactive: true)));
        Assert.All(volumes, v => Assert.True(v.Get<BoxCollider>()!.IsTrigger));
        var walls = new List<tunnelsidecolliders>();
        world.FindAllByType(walls);
        Assert.Equal(8, walls.Count);   // both walls of the four tunnels
    }

    [Fact]
    public void Without_a_press_every_racer_stands()
    {
        var run = RaceRun.StartFull().RunUntil(0.5);
        // The player's Z goes last in both lists so that entries pair up. They are compared
        // exactly, and the slightest creep fails.
        var before = Rivals(run).Select(r => r.Transform.Position.Z).Append(run.Position.Z).ToList();
        run.RunUntil(5);
        var after = Rivals(run).Select(r => r.Transform.Position.Z).Append(run.Position.Z).ToList();
        Assert.Equal(before, after);
    }

    [Fact]
    public void Held_for_10_s_every_rival_runs_down_the_track_swinging_round_blockers_that_burst()
    {
        var run = RaceRun.StartFull("0.5..10.5 hold");
        var rivals = Rivals(run);
        var starts = rivals.ToDictionary(r => r, r => r.Transform.Position);
        var swung = new HashSet<RivalController>();
        var riderSwung = new HashSet<RivalController>();
        // A swing may be over by the end of the run, so it is noted while the run advances; the
        // sets count each rival once however often it turns, body and rider separately.
        run.Watch(10.5, _ =>
        {
            foreach (var r in rivals)
            {
                if (MathF.Abs(Euler.DeltaAngle(0, r.Transform.EulerAngles.Y)) > 20) swung.Add(r);
                var rider = r is AiController a ? a.mycharacter! : ((Ai_2Controller)r).Ai_2mycharacter!;
                if (MathF.Abs(Euler.DeltaAngle(0, rider.EulerAngles.Y)) > 20) riderSwung.Add(r);
            }
        });
        foreach (var r in rivals)
        {
            var at = r.Transform.Position;
            Assert.True(at.Z > starts[r].Z + 1000, $"{r.Object.Name} at z {at.Z}");
            // Swinging must not cost a rival its lane: X ends where it began, to three decimals.
            Assert.Equal(starts[r].X, at.X, 3);
        }
        Assert.Equal(rivals.Count, swung.Count);
        Assert.Equal(rivals.Count, riderSwung.Count);
        // Every side blocker in a rival's lane that the rivals have passed has burst.
        var blockers = new List<RoadBlocker>();
        run.Context.World.FindAllByType(blockers);
        // Measured from the rearmost rival with 10 to spare: if that one is at z 1200, only
        // blockers below 1190 count.
        var passed = blockers.Where(b => !b.IsCenter && b.Transform.Position.Z < rivals.Min(r => r.Transform.Position.Z) - 10).ToList();
        // Assert.All passes on an empty list, so without this the burst check could succeed with
        // nothing passed.
        Assert.NotEmpty(passed);
        Assert.All(passed, b => Assert.False(b.Object.Get<BoxCollider>()!.Enabled, $"{b.Object.Name} at z {b.Transform.Position.Z}"));
        Assert.DoesNotContain(run.Context.Memory.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_player_passes_where_a_side_blocker_burst_by_a_rival_stood()
    {
        var level = RaceRun.BareLevel0 with
        {
            Rivals = new[] { new RivalSpot(4.5f, 40, 140, 3, nameof(AiController)) },
            Blockers = new[] { new BlockerSpot("side", "right", 20f / 3, 280) },
        };
        // Steer right into the rival's lane behind it, then straight on.
        var run = RaceRun.StartOn(level, "0.5..6 hold\n0.6..1.0 drag 3\n1.05..1.45 drag -3");
        var blocker = run.Context.World.FindByType<RoadBlocker>()!;
        bool knocked = false;
        // Despite its name, StopPlayerMOvement being false is what counts as a knock here. The |=
        // keeps the first one, so a player who recovers before the end still fails.
        run.Watch(4, r => knocked |= !r.Player.StopPlayerMOvement);
        Assert.False(blocker.Object.Get<BoxCollider>()!.Enabled);
        Assert.False(knocked);
        // Proves the player really was over on the blocker's side; driving down the middle would
        // get past without testing anything.
        Assert.InRange(run.Position.X, 3.6f, 9f);
        Assert.True(run.Position.Z > 400, $"the player got past, at z {run.Position.Z}");
    }
}
