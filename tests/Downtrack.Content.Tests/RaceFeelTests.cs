/*
 * Runs the race with input scripts and checks the prompts, the camera's widening and shake, the
 * speed lines and the framing of the racer. Most checks run to a moment just before or after a
 * scripted input and compare the two states, or watch each frame and keep the extreme value or the
 * first time something happened. The small lookups at the top fetch components from the current
 * world on each call, which matters because a fall reloads the scene in the middle of a run. One
 * test plays the same script with and without the cues and requires identical motion.
 */
using System.Numerics;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Tests;

/// <summary>
/// What the race tells and shows the player around the race itself: the start and restart prompts, the lens's
/// speed cues and the speed lines. None of it may change the race.
/// </summary>
public class RaceFeelTests
{
    /// <summary>
    /// Looked up afresh on each call: after a restart the scene has a new RacePrompts, and a
    /// reference kept from before would belong to the old race.
    /// </summary>
    private static RacePrompts Prompts(RaceRun run) => run.Context.World.FindByType<RacePrompts>()!;
    private static ChaseLens Lens(RaceRun run) => run.Context.World.FindByType<ChaseLens>()!;
    private static Camera MainCamera(RaceRun run) => Camera.FindMain(run.Context.World)!;

    [Fact]
    public void Hold_to_go_shows_until_the_first_press_and_off_the_track_only_after_leaving_the_road()
    {
        // The script's first press falls between the two stops, 0.9 s and 1.05 s, so the prompt is
        // seen just before and just after it.
        var run = RaceRun.Start(Scripts.Read("drag-right.txt")).RunUntil(0.9);
        Assert.True(Prompts(run).ShowsHoldPrompt);
        Assert.False(Prompts(run).ShowsOffTrack);
        run.RunUntil(1.05);
        Assert.False(Prompts(run).ShowsHoldPrompt);

        // Off the edge near t = 2.9, restarted at 4.5: the new race says why and waits for a press again.
        double restartedAt = -1, messageGoneAt = -1;
        run.Watch(7, r =>
        {
            double t = r.Context.Time.UnscaledTotal;
            // The first load is the race itself, so a count of 2 marks the first frame after the
            // restart; the restartedAt guard makes this block run once.
            if (restartedAt < 0 && r.ScenesLoaded == 2)
            {
                restartedAt = t;
                Assert.True(Prompts(r).ShowsOffTrack);
                Assert.True(Prompts(r).ShowsHoldPrompt);
            }
            if (restartedAt >= 0 && messageGoneAt < 0 && !Prompts(r).ShowsOffTrack) messageGoneAt = t;
        });
        Assert.InRange(restartedAt, 4.3, 4.7);
        // The off-track message stays for about 1.6 s after the restart. Had it not gone by 7 s,
        // messageGoneAt would still be -1 and the difference negative, failing here.
        Assert.InRange(messageGoneAt - restartedAt, 1.4, 1.8);
        Assert.True(Prompts(run).ShowsHoldPrompt, "no press since the restart");
    }

    [Fact]
    public void The_prompt_texts_name_the_keys()
    {
        var run = RaceRun.Start().RunUntil(0.1);
        var texts = new List<UiText>();
        run.Context.World.FindAllByType(texts);
        Assert.Contains(texts, t => t.Text == "Hold to go");
        Assert.Contains(texts, t => t.Text.Contains("Space", StringComparison.Ordinal));
        Assert.Equal("Off the track!", Prompts(run).offTrackMessage!.Transform.GetChild(0).Object.Get<UiText>()!.Text);
    }

    [Fact]
    public void The_field_of_view_widens_while_held_and_comes_back_when_let_go()
    {
        var run = RaceRun.Start(Scripts.Read("hold-then-release.txt")).RunUntil(0.9);
        float rest = MainCamera(run).FieldOfView;
        // The script lets go at 4 s, so 3.9 s catches the widest view, and 7 s leaves three
        // seconds for it to settle back.
        run.RunUntil(3.9);
        float held = MainCamera(run).FieldOfView;
        run.RunUntil(7);
        Assert.Equal(RaceSceneFieldOfView, rest, 2);
        Assert.InRange(held - rest, 5f, 8f);
        Assert.InRange(MainCamera(run).FieldOfView - rest, 0f, 0.5f);
    }

    /// <summary>
    /// Taken from the scene's own constant, so the test follows a change of the resting view.
    /// </summary>
    private const float RaceSceneFieldOfView = Scenes.RaceScene.CameraFieldOfView;

    [Fact]
    public void A_wall_throw_shakes_the_view_but_not_the_cameras_transform()
    {
        var run = RaceRun.Start(Scripts.Read("wall-bounce.txt"));
        float most = 0;
        bool offsetOnlyInTheView = true;
        run.Watch(9, r =>
        {
            most = MathF.Max(most, Lens(r).Shake);
            var cam = MainCamera(r);
            // Whenever the shake offsets the view, ViewPosition must differ from the transform's
            // position; if the two were equal, the offset would not be reaching the view.
            if (cam.ViewOffset != Vector3.Zero && cam.ViewPosition == cam.Transform.Position) offsetOnlyInTheView = false;
        });
        Assert.True(most > 0.2f, $"largest shake {most}");
        Assert.True(offsetOnlyInTheView);
        run.RunUntil(10);
        // Compared with exactly zero: the shake has to end, not just become small, or the view
        // would stay slightly displaced.
        Assert.Equal(0f, Lens(run).Shake);
        Assert.Equal(Vector3.Zero, MainCamera(run).ViewOffset);
    }

    [Theory]
    [InlineData("wall-bounce.txt", 10)]
    [InlineData("drag-right.txt", 6)]
    public void The_speed_cues_and_prompts_change_nothing_in_the_race(string script, double seconds)
    {
        // Plays one fresh run and records the racer's position and rotation and the camera's
        // position after each frame. Being static, it captures nothing from the test, so the two
        // runs differ only in the cues argument.
        static List<(Vector3, Quaternion, Vector3)> Play(string text, double seconds, bool cues)
        {
            var run = RaceRun.Start(text);
            var seen = new List<(Vector3, Quaternion, Vector3)>();
            run.Watch(seconds, r =>
            {
                // Repeated after each frame because a restart brings the components back with the
                // new scene.
                if (!cues)
                {
                    // Taken out of every race, the restarted ones included.
                    foreach (var c in new Component?[] { r.Context.World.FindByType<ChaseLens>(), r.Context.World.FindByType<SpeedStreaks>(), r.Context.World.FindByType<RacePrompts>() })
                        if (c is not null) r.Context.World.DestroyComponent(c);
                }
                var cam = r.Context.World.FindByTag(Tags.MainCamera)!.Transform;
                seen.Add((r.Position, r.Body.Transform.Rotation, cam.Position));
            });
            return seen;
        }
        var with = Play(Scripts.Read(script), seconds, cues: true);
        var without = Play(Scripts.Read(script), seconds, cues: false);
        Assert.Equal(without.Count, with.Count);
        // No tolerance is allowed: a cue that nudged the racer or the camera even slightly would
        // show at the first frame that differs, which the message names counting from 1.
        for (int i = 0; i < with.Count; i++) Assert.True(with[i] == without[i], $"frame {i + 1}: {with[i]} against {without[i]}");
    }

    [Fact]
    public void Speed_lines_show_only_at_the_fast_speed()
    {
        var run = RaceRun.Start(Scripts.Read("hold-then-release.txt"));
        var streaks = run.Context.World.FindByType<SpeedStreaks>()!;
        var lines = new List<MeshRenderer>();
        foreach (var s in streaks.streaks) lines.Add(s.Get<MeshRenderer>()!);
        run.RunUntil(0.9);
        Assert.All(lines, l => Assert.False(l.Enabled));
        run.RunUntil(3.9);
        // At 3.9 s the racer is still held at the fast speed, so the strength must be nearly full
        // and each line's renderer switched on.
        Assert.True(streaks.Strength > 0.9f);
        Assert.All(lines, l => Assert.True(l.Enabled));
        run.RunUntil(6.5);   // let go at 4: the slow speed
        Assert.All(lines, l => Assert.False(l.Enabled));
    }

    /// <summary>The racer's wheel bottom, centre and rider's head all land inside a 1280×720 picture.</summary>
    private static bool InPicture(RaceRun run, out string where)
    {
        var camera = MainCamera(run);
        var body = run.Position;
        where = "";
        // The wheel has a radius of 1, so one unit below the centre is its bottom; 2.4 above is
        // the rider's head.
        foreach (var point in new[] { body - Vector3.UnitY, body, body + new Vector3(0, 2.4f, 0) })
        {
            var p = camera.WorldToScreen(point, 1280, 720);
            where += p is { } v ? $" ({v.X:F0}, {v.Y:F0})" : " (behind)";
            // WorldToScreen gives null for a point behind the camera, which counts as outside. The
            // first point outside ends the loop, so the text lists the points up to and including
            // that one.
            if (p is not { } q || q.X < 0 || q.X > 1280 || q.Y < 0 || q.Y > 720) return false;
        }
        return true;
    }

    [Theory]
    [InlineData("wall-bounce.txt", 5.5, 9.5)]     // thrown, spinning, landing, driven again
    [InlineData("ramp", 11, 13.5)]                // up the first ramp, off it and down
    public void The_racer_stays_in_the_picture_through_throws_and_ramps(string script, double from, double to)
    {
        // "ramp" is not a script file but a marker for a plain press at 1 s that is never let go.
        var run = RaceRun.Start(script == "ramp" ? "1 press" : Scripts.Read(script)).RunUntil(from);
        run.Watch(to, r =>
        {
            Assert.True(InPicture(r, out var where), $"t = {r.Context.Time.UnscaledTotal:F2}: out of the picture at{where}");
        });
        // A single load shows that the racer never fell off, so the frames checked all belong to
        // one race.
        Assert.Equal(1, run.ScenesLoaded);
    }

    [Fact]
    public void The_racer_stays_in_the_picture_for_the_first_second_of_a_fall()
    {
        var run = RaceRun.Start(Scripts.Read("drag-right.txt"));
        double leftAt = -1;
        run.Watch(4.4, r =>
        {
            double t = r.Context.Time.UnscaledTotal;
            // The centre rides about one unit above the road, so dropping below 0.5 is taken as
            // the start of the fall.
            if (leftAt < 0 && r.Position.Y < 0.5f) leftAt = t;
            if (leftAt >= 0 && t <= leftAt + 1)
                Assert.True(InPicture(r, out var where), $"t = {t:F2} ({t - leftAt:F2} s into the fall): out of the picture at{where}");
        });
        // Fails also if the racer never left, as leftAt is then -1. The upper limit keeps the
        // checked second inside the run: 3.3 + 1 = 4.3, before the watch ends at 4.4.
        Assert.InRange(leftAt, 2.8, 3.3);
    }

    [Fact]
    public void The_running_riders_soles_stay_on_the_racers_round_top()
    {
        // Through a whole stride (0.4 s) of the "run" clip, each sole lies on the 1-unit circle of the racer's top.
        var run = RaceRun.Start("1 press").RunUntil(2);
        var rider = run.Context.World.FindByName(Names.PlayerCharacter)!.Transform;
        var legs = new[] { rider.GetChild(Models.CharacterModel.LegL), rider.GetChild(Models.CharacterModel.LegR) };
        float worst = 0;
        // From 2 s to 2.45 s is slightly more than one 0.4 s stride, so both legs pass through
        // their whole swing.
        run.Watch(2.45, r =>
        {
            foreach (var leg in legs)
            {
                // The sole is a point in the leg's own space, taken to world space and then into
                // the racer's. There the axle lies along X, so the distance from it needs only Y
                // and Z, and the racer's rolling does not alter it.
                var sole = r.Body.Transform.InverseTransformPoint(leg.TransformPoint(new Vector3(0, -0.61f, 0.05f)));
                float fromAxle = MathF.Sqrt(sole.Y * sole.Y + sole.Z * sole.Z);
                worst = MathF.Max(worst, MathF.Abs(fromAxle - 1f));
            }
        });
        Assert.True(worst < 0.07f, $"a sole strays {worst:F3} from the racer's top");
    }
}
