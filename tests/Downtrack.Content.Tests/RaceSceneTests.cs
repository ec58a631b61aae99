/*
 * Checks what the built race scene hands to its components: the racer models, the rider's parts
 * and animations, the camera and HUD references, and the road with its walls and ramps. Most tests
 * only start a run and inspect the world; those on animation and effects also advance it, as poses
 * and effects appear only as frames pass. Expected names, counts and sizes are mostly read from
 * the model and level data, so the scene is compared with its sources. Several checks go by child
 * index, which makes the order of the rider's children part of what is tested.
 */
using System.Numerics;
using Downtrack.Content.Models;
using Downtrack.Content.Levels;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Tests;

/// <summary>What the race scene must supply to its components.</summary>
public class RaceSceneTests
{
    /// <summary>
    /// The first, middle and last of the nine indices, so an index off by one at either end would
    /// show.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(8)]
    public void The_body_shows_only_the_chosen_racer_of_nine(int racer)
    {
        var run = RaceRun.Start(racer: racer);
        var player = run.Player;
        Assert.Equal(Tags.Player, run.Body.Tag);
        Assert.Equal(RacerModels.Names, player.tyres.Select(t => t.Name).ToArray());
        // The whole pattern is compared: for racer 4, four false, one true, four false. A second
        // visible racer fails just like a missing one.
        Assert.Equal(Enumerable.Range(0, 9).Select(i => i == racer).ToArray(), player.tyres.Select(t => t.ActiveSelf).ToArray());
        var rb = run.Body.Get<RigidBody>()!;
        Assert.Same(rb, player.rb);
        Assert.True(rb.ContinuousCollision);
        Assert.NotNull(run.Body.Get<Collider>());
        Assert.Equal(150f, player.SpeedofPlayerinz);
        Assert.Equal(50f, player.minimumspeed);
        Assert.NotNull(player.particlesystem);
        Assert.True(player.Animation!.isPlayer);
    }

    [Fact]
    public void The_nine_racers_are_all_different_models()
    {
        var meshes = Enumerable.Range(0, RacerModels.Count).Select(i => ModelMesh.Build(RacerModels.Names[i], RacerModels.Build(i))).ToArray();
        // A signature is the vertex count with the sorted set of colours. Tuples compare by value,
        // so two racers count as alike only if both match, and sorting keeps the order of the
        // vertices from mattering.
        var signatures = meshes.Select(m => (m.VertexCount, Colours: string.Join(",", m.Colors!.Distinct().OrderBy(c => c.R).ThenBy(c => c.G).ThenBy(c => c.B)))).ToArray();
        Assert.Equal(signatures.Length, signatures.Distinct().Count());
        foreach (var m in meshes)
        {
            // Every racer rolls on a 1-unit radius about its axle: nothing reaches much beyond it.
            var reach = m.Positions.Max(p => MathF.Sqrt(p.Y * p.Y + p.Z * p.Z));
            Assert.True(reach > 0.95f && reach < 1.1f, $"{m.Name} reaches {reach}");
        }
    }

    [Fact]
    public void The_rider_has_eight_parts_then_its_hidden_crown()
    {
        var run = RaceRun.Start();
        var rider = run.Context.World.FindByName(Names.PlayerCharacter)!;
        Assert.NotNull(rider.Get<PlayerCharacter>());
        Assert.Equal(9, rider.Transform.ChildCount);
        // Parts are fetched by position, so their order has to match PartNames, with the crown
        // after them at index 8.
        Assert.Equal(CharacterModel.PartNames, Enumerable.Range(0, 8).Select(i => rider.Transform.GetChild(i).Object.Name).ToArray());
        var crown = rider.Transform.GetChild(8).Object;
        Assert.Equal("PlayerCrown", crown.Name);
        Assert.False(crown.ActiveSelf);
        Assert.InRange(crown.Transform.LocalPosition.Y, 1.3f, 1.7f);   // on the helmet
    }

    [Fact]
    public void Each_trigger_plays_its_own_animation()
    {
        var run = RaceRun.Start();
        run.RunUntil(1);
        var rider = run.Context.World.FindByName(Names.PlayerCharacter)!;
        var animator = rider.Get<Animator>()!;
        Assert.Same(animator, run.Player.Animation!.animator);
        var crownAt = rider.Transform.GetChild(8).LocalPosition;
        var poses = new List<float[]>();
        foreach (var trigger in CharacterAnimations.Triggers)
        {
            animator.SetTrigger(trigger);
            // The state has to change as soon as the trigger is set, before another frame runs.
            Assert.Equal(trigger, animator.CurrentState);
            // Eight frames let the clip move the parts away from the previous pose before this one
            // is recorded.
            run.Host.RunFrames(8);
            var pose = new List<float>();
            for (int i = 0; i < 8; i++)
            {
                var t = rider.Transform.GetChild(i);
                // Seven numbers for each of eight parts make a pose of 56 values.
                pose.AddRange(new[] { t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z, t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W });
            }
            poses.Add(pose.ToArray());
        }
        // Starting b at a + 1 compares each pair once and no pose with itself. The differences of
        // all 56 values are added up, so a clip may differ a lot in one part or a little in
        // several.
        for (int a = 0; a < poses.Count; a++)
            for (int b = a + 1; b < poses.Count; b++)
            {
                float diff = poses[a].Zip(poses[b], (x, y) => MathF.Abs(x - y)).Sum();
                Assert.True(diff > 0.5f, $"{CharacterAnimations.Triggers[a]} and {CharacterAnimations.Triggers[b]} look alike");
            }
        Assert.Equal(crownAt, rider.Transform.GetChild(8).LocalPosition);   // the clips leave the crown alone
    }

    [Fact]
    public void The_camera_follows_the_rider_and_the_race_has_its_effects_and_slots()
    {
        var run = RaceRun.Start("1..3 hold");
        var camera = Camera.FindMain(run.Context.World)!;
        var follow = camera.Get<SmoothFollow>()!;
        // The camera's target is the rider, not the rolling body.
        Assert.Equal(Names.PlayerCharacter, follow.target!.Object.Name);
        Assert.Same(camera.Transform, run.Player.mainCameraTrans);
        var hud = run.Context.World.FindByType<UIMANAGAER>()!;
        Assert.NotNull(hud.playercrown);
        Assert.NotNull(hud.aicrown);
        Assert.NotNull(hud.coingeffect);
        Assert.NotNull(hud.Coinstext);
        var rain = run.Player.Animation!.rain!;
        Assert.False(rain.ActiveSelf);
        // The hold runs from 1 to 3 s, so 2.5 s is well inside it; the rain was off before the run
        // advanced.
        run.RunUntil(2.5);
        Assert.True(rain.ActiveSelf);
        Assert.True(run.Player.particlesystem!.ActiveSelf);
        // Behind and above the racer.
        var p = camera.Transform.Position;
        Assert.True(p.Z < run.Position.Z - 5 && p.Y > run.Position.Y + 3, $"camera at {p}, racer at {run.Position}");
    }

    [Fact]
    public void The_track_has_ground_walls_with_throw_volumes_and_ramps()
    {
        var run = RaceRun.Start();
        var world = run.Context.World;
        // The run uses the bare level, but that copy replaces only rivals, blockers, boosts and
        // side volumes. Road width, ramps and stretches are still those of level 0, so they can be
        // compared with it.
        var level = LevelCatalog.Levels[0];
        var grounds = new List<SceneObject>();
        world.FindAllByTag(Tags.Ground, grounds);
        var road = Assert.Single(grounds, g => g.Name == "Road").Get<BoxCollider>()!;
        Assert.Equal(level.RoadWidth, road.Size.X);
        // 150 × 40 = 6,000 units, the distance covered in 40 s at the fast speed.
        Assert.True(road.Size.Z >= 150 * 40, $"{road.Size.Z} units of road");
        Assert.Equal(level.Ramps.Count, grounds.Count(g => g.Name.StartsWith("Ramp", StringComparison.Ordinal)));

        var left = new List<SceneObject>();
        var right = new List<SceneObject>();
        world.FindAllByTag(Tags.LeftWall, left);
        world.FindAllByTag(Tags.RightWall, right);
        int tunnels = level.Stretches.Count(s => s.Kind == StretchKind.Tunnel);
        // Each tunnel stretch supplies one throw volume on either side. They are triggers, and
        // their tag must agree with the sign of X: left below zero, right above.
        Assert.Equal(tunnels, left.Count);
        Assert.Equal(tunnels, right.Count);
        Assert.All(left.Concat(right), v => Assert.True(v.Get<BoxCollider>()!.IsTrigger));
        Assert.All(left, v => Assert.True(v.Transform.Position.X < 0));
        Assert.All(right, v => Assert.True(v.Transform.Position.X > 0));
        // Without an open stretch there would be no edge for the racer to drive off.
        Assert.Contains(level.Stretches, s => s.Kind == StretchKind.Open);
    }
}
