/*
 * Assembles the star stage, looks up the effects on it and times the star reveal. Create builds
 * the scene and runs one frame before handing the rig to a test. The lookups query the world or
 * the static controller afresh at each use, so they follow an effect that has been replaced. A
 * star effect must have been played before Controller, Shown or RunReveal is used, because they
 * rely on starFxController.myStarFxController being set.
 */
using System.Numerics;
using Downtrack.Engine;
using Downtrack.Game.Tests.Race;

namespace Downtrack.Game.Tests.Progress;

/// <summary>
/// The star stage on a fresh host: a `vfxController` with its two anchors, five star sets whose templates make a
/// `starFxController` over three stars, and background effects; every template is tagged "Effects".
/// </summary>
internal sealed class StarRig
{
    /// <summary>
    /// Thirty frames at 60 a second, long enough for a test to stop between two stars.
    /// </summary>
    public const float Delay = 0.5f;
    /// <summary>
    /// The two anchors differ in height, and from each OwnPlace, so a position tells which of them
    /// an effect was put at.
    /// </summary>
    public static readonly Vector3 StarAnchor = new(0, 120, 0);
    public static readonly Vector3 BgAnchor = new(0, 40, 0);
    /// <summary>Where the templates of sets 1 to 4 put themselves.</summary>
    public static Vector3 OwnPlace(int set) => new(set * 10, 200, 0);

    public required HeadlessHost Host { get; init; }
    public required ManualInput Input { get; init; }
    public EngineContext Context => Host.Context;
    public vfxController Vfx => Context.World.FindByType<vfxController>()!;

    /// <summary>
    /// A firstSetSize below 7 leaves out member 6, the one the controller starts on.
    /// </summary>
    public static StarRig Create(int firstSetSize = 7)
    {
        var input = new ManualInput();
        var host = Hosts.Start(w =>
        {
            var hud = w.Create("HUD");
            var vfx = new vfxController
            {
                starposition = Anchor(w, hud, "starposition", StarAnchor),
                Bgpos = Anchor(w, hud, "Bgpos", BgAnchor),
                bgFxPrefabs = new Template?[] { null, Background("Bg 1"), Background("Bg 2") },
                starFx01Prefabs = Enumerable.Range(0, firstSetSize).Select(i => Stars($"Set 0 star {i}", Vector3.Zero)).ToArray(),
                starFx02Prefabs = new[] { Stars("Set 1 star 0", OwnPlace(1)) },
                starFx03Prefabs = new[] { Stars("Set 2 star 0", OwnPlace(2)) },
                starFx04Prefabs = new[] { Stars("Set 3 star 0", OwnPlace(3)) },
                starFx05Prefabs = new[] { Stars("Set 4 star 0", OwnPlace(4)) },
            };
            hud.Add(vfx);
            // a coin sparkle still burning from the race
            w.Create("Old sparkle").Tag = Tags.Effects;
        }, input);
        var rig = new StarRig { Host = host, Input = input };
        host.RunFrames(1);
        return rig;
    }

    private static SceneObject Anchor(World w, SceneObject hud, string name, Vector3 at)
    {
        var anchor = w.Create(name, hud);
        // The small turn keeps the anchor's rotation apart from identity, so tests can tell
        // whether an effect took it over.
        anchor.Transform.SetPose(at, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f));
        return anchor;
    }

    public static Template Background(string name) => new(name, root => root.Tag = Tags.Effects);

    public static Template Stars(string name, Vector3 ownPlace) => new(name, root =>
    {
        root.Tag = Tags.Effects;
        var stars = new SceneObject?[3];
        // The array order is the order of the reveal: a level of 2 shows Star 0 and Star 1.
        for (int i = 0; i < stars.Length; i++) stars[i] = root.CreateChild($"Star {i}");
        root.Add(new starFxController { starFX = stars, delay = Delay });
    }, ownPlace);

    public List<SceneObject> Effects()
    {
        var list = new List<SceneObject>();
        Context.World.FindAllByTag(Tags.Effects, list);
        return list;
    }

    public SceneObject? Effect(string name) => Effects().FirstOrDefault(o => o.Name == name);

    public starFxController Controller => starFxController.myStarFxController!;

    /// <summary>
    /// Counts active stars, so it falls back to 0 when a replay hides them.
    /// </summary>
    public int Shown => Controller.starFX.Count(s => s!.ActiveSelf);

    /// <summary>Runs frames until the reveal finishes (or the limit), returning the seconds it took and each star's show time.</summary>
    public (double Finished, List<double> ShownAt) RunReveal(double limit = 5)
    {
        var shownAt = new List<double>();
        double start = Context.Time.ScaledTotal;
        // The end is read from the controller found at the start, so an effect played during the
        // run would not be the one waited for.
        var c = Controller;
        // The limit is turned into frames at 60 a second: the default 5 allows 300.
        for (int i = 0; i < limit * 60; i++)
        {
            // Stars are counted after each frame, so two that appear in the same frame get the
            // same time.
            Host.RunFrames(1);
            while (shownAt.Count < Shown) shownAt.Add(Context.Time.ScaledTotal - start);
            if (c.isEnd) return (Context.Time.ScaledTotal - start, shownAt);
        }
        // NaN marks a reveal that did not finish within the limit; the stars seen so far are still
        // returned.
        return (double.NaN, shownAt);
    }
}
