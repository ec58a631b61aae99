using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Rendering;

/// <summary>
/// The every-frame pass tests only renderers whose object listens for "became invisible"; the full list is worked out
/// when read. Checked against an oracle that tests every renderer every frame: the hooks come on exactly the frames it
/// says, whether the full list is read every frame (the window), now and then, or never (a headless run), while
/// listeners come and go, renderers and objects switch off, move, settle and are destroyed, and cameras change.
/// </summary>
public class WatchedVisibilityTests
{
    private sealed class Listener : Component
    {
        public readonly List<long> Heard = new();
        protected internal override void OnBecameInvisible() => Heard.Add(Time.FrameCount);
    }

    /// <summary>
    /// Runs in the late frame, after every move of the frame and just before the visibility pass, and works out what a
    /// test of every renderer says. It reads no cached pose, so it leaves the renderers' transforms as a headless run
    /// leaves them (a stale pose tells its renderer of no further move).
    /// </summary>
    private sealed class Oracle : Component
    {
        public readonly List<MeshRenderer> Renderers = new();
        public readonly Dictionary<Listener, List<long>> Expected = new();
        private readonly Dictionary<MeshRenderer, bool> _seen = new();
        private readonly List<Camera> _cameras = new();

        protected internal override void OnLateFrame()
        {
            foreach (var r in Renderers)
            {
                bool seen = SeesNow(World, Context, _cameras, r);
                _seen.TryGetValue(r, out bool was);
                if (was && !seen && !r.IsDestroyed && !r.Object.IsDestroyed)
                    foreach (var c in r.Object.Components)
                        if (c is Listener l && l.IsActiveAndEnabled) Expected[l].Add(Time.FrameCount);
                _seen[r] = seen;
            }
        }
    }

    private static bool SeesNow(World world, EngineContext context, List<Camera> cameras, MeshRenderer r)
    {
        if (!r.IsActiveAndEnabled || r.Mesh is null) return false;
        var box = r.Mesh.Bounds.Transformed(FreshMatrix(r.Transform));
        var bend = world.FindByType<WorldBend>();
        if (bend is { Enabled: true }) box = VisibilitySystem.Bent(box, bend.PivotPosition, bend);
        cameras.Clear();
        world.FindAllByType(cameras);
        float aspect = (float)context.Input.ScreenWidth / Math.Max(1, context.Input.ScreenHeight);
        foreach (var cam in cameras)
            if (cam.Enabled && new Frustum(cam.ViewProjection(aspect)).Intersects(box)) return true;
        return false;
    }

    // The transform's own formula, worked from the local poses without touching its cache.
    private static Matrix4x4 FreshMatrix(Transform t)
    {
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? local : local * FreshMatrix(t.Parent);
    }

    [Theory]
    [InlineData(0, false)]    // never read: a headless run
    [InlineData(1, false)]    // read after every frame: the window
    [InlineData(37, false)]   // now and then: a test or a bench
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(37, true)]
    public void Hooks_come_on_the_frames_a_test_of_every_renderer_gives_however_often_the_full_list_is_read(int readEvery, bool bent)
    {
        var rng = new Random(23);
        var box = MeshBuilder.Box(Vector3.One);
        Oracle oracle = null!;
        SceneObject cam = null!, rear = null!, carrier = null!;
        var statics = new List<SceneObject>();
        var bare = new List<SceneObject>();   // listening objects without a renderer yet
        var game = new TestGame(w =>
        {
            oracle = w.Create("Oracle").Add(new Oracle());
            cam = w.Create("Camera");
            cam.Add(new Camera { IsMain = true, Far = 250 });
            rear = w.Create("Rear");
            rear.Add(new Camera { Far = 120, Enabled = false });
            if (bent) w.Create("Bend").Add(new WorldBend { Pivot = cam.Transform, BendX = -2, BiasX = 20 });
            for (int i = 0; i < 300; i++)
            {
                var o = w.Create($"s{i}");
                o.Transform.Position = new Vector3(rng.Next(-50, 50), rng.Next(-4, 8), rng.Next(-100, 1600));
                o.Add(new MeshRenderer { Mesh = box });
                if (i % 3 == 0) o.Add(new Listener());
                statics.Add(o);
            }
            for (int i = 0; i < 12; i++)
            {
                var o = w.Create($"b{i}");
                o.Transform.Position = new Vector3(rng.Next(-20, 20), 0, rng.Next(0, 600));
                o.Add(new Listener());
                bare.Add(o);
            }
            // Renderers riding on a carrier that runs, stands long enough to settle, and runs again.
            carrier = w.Create("Carrier");
            for (int i = 0; i < 4; i++)
            {
                var child = w.Create($"c{i}", carrier);
                child.Transform.LocalPosition = new Vector3(i * 3 - 5, 0, 0);
                child.Add(new MeshRenderer { Mesh = box });
                if (i % 2 == 0) child.Add(new Listener());
            }
        });
        void Track(SceneObject o)
        {
            foreach (var c in o.Components)
            {
                if (c is MeshRenderer r && !oracle.Renderers.Contains(r)) oracle.Renderers.Add(r);
                if (c is Listener l && !oracle.Expected.ContainsKey(l)) oracle.Expected[l] = new List<long>();
            }
        }
        foreach (var o in game.World.Objects) Track(o);

        var vis = game.Context.Visibility;
        var cameras = new List<Camera>();
        var movedNow = new HashSet<SceneObject>();
        SceneObject Pick() => statics[rng.Next(statics.Count)];
        for (int frame = 0; frame < 700; frame++)
        {
            movedNow.Clear();
            cam.Transform.Position = new Vector3(MathF.Sin(frame * 0.04f) * 15, 2, frame * 2.5f);
            cam.Transform.EulerAngles = new Vector3(4, MathF.Sin(frame * 0.03f) * 35, 0);
            rear.Transform.Position = cam.Transform.Position;
            rear.Transform.EulerAngles = new Vector3(0, 180, 0);
            rear.Get<Camera>()!.Enabled = frame % 200 > 120;          // a second camera, now and then
            cam.Get<Camera>()!.Enabled = frame < 300 || frame > 306;  // a moment with no camera at all
            if (frame < 150 || frame > 400) carrier.Transform.Position = new Vector3(0, 0, frame * 2.5f + 25);

            for (int n = rng.Next(4); n > 0; n--)
            {
                var o = Pick();
                if (o.IsDestroyed) continue;
                switch (rng.Next(9))
                {
                    case 0:
                        // A listener joins an object that already has a renderer (one not moved since the last pass: of
                        // one that was, its box as it stands now is what counts).
                        if (!movedNow.Contains(o)) Track(o.Add(new Listener()).Object);
                        break;
                    case 1:
                        if (o.Get<Listener>() is { } gone) game.World.DestroyComponent(gone);
                        break;
                    case 2:
                        if (o.Get<Listener>() is { } l) l.Enabled = !l.Enabled;
                        break;
                    case 3:
                        o.Get<MeshRenderer>()!.Enabled = !o.Get<MeshRenderer>()!.Enabled;
                        break;
                    case 4:
                        o.SetActive(!o.ActiveSelf);
                        break;
                    case 5:
                    case 6:
                        o.Transform.Position += new Vector3(rng.Next(-8, 8), 0, rng.Next(-30, 30));
                        movedNow.Add(o);
                        break;
                    case 7:
                        if (rng.Next(4) == 0) game.World.Destroy(o);
                        break;
                    case 8:
                        // A renderer joins an object that already listens.
                        var b = bare[rng.Next(bare.Count)];
                        if (b.Get<MeshRenderer>() is null) Track(b.Add(new MeshRenderer { Mesh = box }).Object);
                        break;
                }
            }

            game.Frames(1);
            if (readEvery == 0 || frame % readEvery != 0) continue;
            // Read as the window reads, then checked against a test of every renderer as things stand after the frame.
            var listed = new HashSet<MeshRenderer>(vis.Visible);
            foreach (var r in oracle.Renderers)
            {
                bool expected = SeesNow(game.World, game.Context, cameras, r);
                Assert.True(expected == r.IsVisible, $"frame {frame}: {r.Object.Name} IsVisible {r.IsVisible}, expected {expected}");
                Assert.Equal(expected, listed.Contains(r));
            }
        }

        int heard = 0;
        foreach (var (listener, expected) in oracle.Expected)
        {
            Assert.True(expected.SequenceEqual(listener.Heard),
                $"{listener.Object.Name}: heard at [{string.Join(", ", listener.Heard)}], expected [{string.Join(", ", expected)}]");
            heard += expected.Count;
        }
        Assert.True(heard > 50, $"only {heard} hooks: the scene does not exercise the pass");
        // Watched: exactly the live renderers of objects with a listener that is not destroyed.
        int watched = oracle.Renderers.Count(r => r.IsActiveAndEnabled && r.Object.Components.Any(c => c is Listener && !c.IsDestroyed));
        Assert.Equal(watched, vis.WatchedCount);
    }

    private static (TestGame Game, SceneObject Cam, SceneObject Thing) InView()
    {
        SceneObject cam = null!, thing = null!;
        var game = new TestGame(w =>
        {
            cam = w.Create("Camera");
            cam.Add(new Camera { IsMain = true, Far = 200 });
            thing = w.Create("Thing");
            thing.Transform.Position = new Vector3(0, 0, 10);
            thing.Add(new MeshRenderer { Mesh = MeshBuilder.Box(Vector3.One) });
        });
        return (game, cam, thing);
    }

    public static TheoryData<string, int> ListenerCases => new()
    {
        // What happens between two frames in view, then the camera turns away: how often the listener hears.
        { "listener added while in view", 1 },
        { "listener added while in view, disabled before the turn", 0 },
        { "listener added and destroyed again", 0 },
        { "second listener added, first destroyed", 1 },
        { "renderer switched off (counts as leaving)", 1 },
        { "object switched off (no one live to hear)", 0 },
    };

    [Theory]
    [MemberData(nameof(ListenerCases))]
    public void A_listener_that_joins_or_leaves_an_object_in_view_hears_as_one_that_was_there(string change, int heard)
    {
        var (game, cam, thing) = InView();
        game.Frames(3);
        var vis = game.Context.Visibility;
        Assert.Equal(0, vis.WatchedCount);
        var first = new Listener();
        Listener? second = null;
        switch (change)
        {
            case "listener added while in view": thing.Add(first); break;
            case "listener added while in view, disabled before the turn": thing.Add(first); game.Frames(1); first.Enabled = false; break;
            case "listener added and destroyed again": thing.Add(first); game.Frames(1); game.World.DestroyComponent(first); break;
            case "second listener added, first destroyed":
                thing.Add(first);
                game.Frames(1);
                second = thing.Add(new Listener());
                game.World.DestroyComponent(first);
                break;
            case "renderer switched off (counts as leaving)": thing.Add(first); game.Frames(1); thing.Get<MeshRenderer>()!.Enabled = false; break;
            case "object switched off (no one live to hear)": thing.Add(first); game.Frames(1); thing.SetActive(false); break;
        }
        Assert.Equal(thing.Components.Any(c => c is Listener && !c.IsDestroyed) && thing.Get<MeshRenderer>()!.IsActiveAndEnabled ? 1 : 0, vis.WatchedCount);
        cam.Transform.EulerAngles = new Vector3(0, 180, 0);
        game.Frames(3);
        Assert.Equal(heard, first.Heard.Count + (second?.Heard.Count ?? 0));
    }

    [Fact]
    public void The_full_list_after_a_scene_load_is_the_new_scenes_and_reading_it_raises_no_hook()
    {
        Listener survivorEar = null!;
        MeshRenderer survivor = null!, oldThing = null!, newThing = null!;
        var game = new TestGame(w =>
        {
            w.Create("Camera").Add(new Camera { IsMain = true, Far = 200 });
            var s = w.Create("Survivor");
            s.Transform.Position = new Vector3(0, 0, 10);
            survivor = s.Add(new MeshRenderer { Mesh = MeshBuilder.Box(Vector3.One) });
            survivorEar = s.Add(new Listener());
            w.KeepAcrossSceneLoads(s);
            var o = w.Create("Old");
            o.Transform.Position = new Vector3(2, 0, 12);
            oldThing = o.Add(new MeshRenderer { Mesh = MeshBuilder.Box(Vector3.One) });
            o.Add(new Listener());
        });
        game.Context.Scenes.Register(new SceneDefinition(1, "Next", w =>
        {
            // The new scene looks the other way, at a thing of its own.
            var cam = w.Create("Camera");
            cam.Transform.EulerAngles = new Vector3(0, 180, 0);
            cam.Add(new Camera { IsMain = true, Far = 200 }).Enabled = true;
            w.Create("Second").Add(new Camera { Enabled = true }).Transform.EulerAngles = new Vector3(0, 180, 0);
            var n = w.Create("New");
            n.Transform.Position = new Vector3(0, 0, -10);
            newThing = n.Add(new MeshRenderer { Mesh = MeshBuilder.Box(Vector3.One) });
        }));
        game.Frames(2);
        var vis = game.Context.Visibility;
        Assert.Equal(new[] { survivor, oldThing }.ToHashSet(), vis.Visible.ToHashSet());

        game.Context.Scenes.Load(1);
        game.Frames(1);   // the load happens at the end of this frame, after its pass
        // Read before the new scene's first pass: its cameras, its renderers, and nothing is told yet.
        Assert.Equal(2, vis.CameraCount);
        Assert.Equal(new[] { newThing }, vis.Visible.ToArray());
        Assert.True(newThing.IsVisible);
        Assert.False(survivor.IsVisible);
        Assert.Empty(survivorEar.Heard);
        // The new scene's first pass: the survivor, seen by the old camera, is not seen by the new ones.
        game.Frames(1);
        Assert.Single(survivorEar.Heard);
    }
}
