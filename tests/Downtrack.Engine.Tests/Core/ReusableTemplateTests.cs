/*
 * Checks templates whose instances are parked when destroyed and handed out again instead of being
 * rebuilt. Stage supplies such a template together with a build counter and a journal of hooks, so
 * a test can tell a reused instance from a new one. Destruction takes effect as frames run, so the
 * tests tick the game between Destroy and the next Instantiate. Prewarming fills the same parking
 * place ahead of time, and a scene load empties it.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Core;

public class ReusableTemplateTests
{
    /// <summary>
    /// Builds rises only when the template's build callback runs, while the journal also shows an
    /// instance being switched on again. Comparing the two separates building, waking and reuse.
    /// </summary>
    private sealed class Stage
    {
        public readonly List<string> Journal = new();
        public int Builds;
        public Template Spark = null!;

        public Stage(bool reusable = true)
        {
            Spark = new Template("Spark", root =>
            {
                Builds++;
                root.CreateChild("Glow");
                root.Add(new Recorder { Journal = Journal, Label = "spark" });
            }) { Reusable = reusable };
        }
    }

    [Fact]
    public void A_destroyed_instance_is_switched_off_and_handed_out_again_at_the_new_pose()
    {
        var stage = new Stage();
        var game = new TestGame(_ => { });
        var first = game.World.Instantiate(stage.Spark, new Vector3(1, 2, 3), Quaternion.Identity);
        game.Frames(1);
        game.World.Destroy(first, 0.1f);
        // Ten frames are about 0.17 s, past the 0.1 s delay. The object is then inactive but not
        // destroyed, and the lookup by name skips it.
        game.Frames(10);
        Assert.False(first.IsDestroyed);
        Assert.False(first.ActiveSelf);
        Assert.Null(game.World.FindByName("Spark"));

        stage.Journal.Clear();
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1);
        var again = game.World.Instantiate(stage.Spark, new Vector3(7, 0, 0), turn);
        Assert.Same(first, again);
        Assert.Equal(1, stage.Builds);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(new Vector3(7, 0, 0), again.Transform.Position);
        Assert.Equal(turn, again.Transform.Rotation);
        Assert.Equal(new[] { "spark.enabled" }, stage.Journal);     // enabled again, not created again
        // Reuse does not run the build callback again, which would have added a second Glow.
        Assert.Equal(1, again.Transform.ChildCount);

        // two alive at once: the second is built anew
        var second = game.World.Instantiate(stage.Spark, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(again, second);
        Assert.Equal(2, stage.Builds);
    }

    /// <summary>
    /// The removals fall due after 0.05 s and 1 s, about 3 and 60 frames. The first parks the
    /// instance within the 5 frames run here; the second comes due while the instance is in its
    /// next use and must leave it alone.
    /// </summary>
    [Fact]
    public void A_parked_instance_destroyed_again_is_parked_once_and_a_late_delayed_destroy_does_not_remove_its_next_use()
    {
        var stage = new Stage();
        var game = new TestGame(_ => { });
        var spark = game.World.Instantiate(stage.Spark, Vector3.Zero, Quaternion.Identity);
        game.World.Destroy(spark, 0.05f);
        game.World.Destroy(spark, 1f);       // a second, later removal asked for the same instance
        game.Frames(5);
        game.World.Destroy(spark);           // a stale reference destroyed again while parked
        game.Frames(1);

        var a = game.World.Instantiate(stage.Spark, Vector3.Zero, Quaternion.Identity);
        var b = game.World.Instantiate(stage.Spark, Vector3.Zero, Quaternion.Identity);
        Assert.Same(spark, a);
        // Had the instance been parked twice, both calls would have returned the same object.
        Assert.NotSame(a, b);
        game.Frames(90);                     // past the second destroy's time
        Assert.True(a.ActiveInHierarchy);
    }

    [Fact]
    public void A_scene_load_removes_parked_instances_and_a_plain_template_is_always_built_and_torn_down()
    {
        var stage = new Stage();
        var game = new TestGame(_ => { });
        var spark = game.World.Instantiate(stage.Spark, Vector3.Zero, Quaternion.Identity);
        game.World.Destroy(spark);
        game.Frames(1);
        // Reloads the scene with the same index; a parked instance belongs to the scene and is
        // destroyed with it, so the next request has to build.
        game.Context.Scenes.Load(0);
        game.Frames(1);
        Assert.True(spark.IsDestroyed);
        Assert.NotSame(spark, game.World.Instantiate(stage.Spark, Vector3.Zero, Quaternion.Identity));

        var plain = new Stage(reusable: false);
        var once = game.World.Instantiate(plain.Spark, Vector3.Zero, Quaternion.Identity);
        game.World.Destroy(once);
        game.Frames(1);
        Assert.True(once.IsDestroyed);
        Assert.Contains("spark.destroyed", plain.Journal);
    }

    [Fact]
    public void Prewarmed_instances_sleep_until_handed_out_and_play_builds_none_until_more_are_alive_at_once()
    {
        var stage = new Stage();
        var game = new TestGame(_ => { });
        game.World.Prewarm(stage.Spark, 2);
        game.Frames(3);
        Assert.Equal(2, stage.Builds);
        Assert.Equal(2, game.World.ParkedCount(stage.Spark));
        Assert.Empty(stage.Journal);                                  // nothing woke while parked
        Assert.Null(game.World.FindByName("Spark"));                  // switched off, so not found

        // Taken after prewarming, so an equal count after the two requests shows that they added
        // no objects.
        int objects = game.World.Objects.Count;
        var a = game.World.Instantiate(stage.Spark, new Vector3(1, 0, 0), Quaternion.Identity);
        var b = game.World.Instantiate(stage.Spark, new Vector3(2, 0, 0), Quaternion.Identity);
        Assert.Equal(objects, game.World.Objects.Count);
        Assert.Equal(2, stage.Builds);
        // The created hook waits for the first handing out, so a prewarmed instance reports
        // created and enabled here, where a reused one reports only enabled.
        Assert.Equal(new[] { "spark.created", "spark.enabled", "spark.created", "spark.enabled" }, stage.Journal);
        Assert.Equal(new Vector3(2, 0, 0), b.Transform.Position);
        Assert.True(a.ActiveInHierarchy && b.ActiveInHierarchy);

        game.Frames(1);
        game.World.Destroy(a);
        game.World.Destroy(b);
        game.Frames(1);
        Assert.Equal(2, game.World.ParkedCount(stage.Spark));
        // a third alive at once is built anew
        game.World.Instantiate(stage.Spark, Vector3.Zero, Quaternion.Identity);
        game.World.Instantiate(stage.Spark, Vector3.Zero, Quaternion.Identity);
        game.World.Instantiate(stage.Spark, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(3, stage.Builds);
    }

    [Fact]
    public void Only_a_reusable_template_can_be_prewarmed()
    {
        var plain = new Stage(reusable: false);
        var game = new TestGame(_ => { });
        var e = Assert.Throws<ArgumentException>(() => game.World.Prewarm(plain.Spark, 3));
        Assert.Contains("not reusable", e.Message);
        // The refusal comes before anything is built, so a failed prewarm leaves no instances
        // behind.
        Assert.Equal(0, plain.Builds);
    }
}
