/*
 * Runs a headless host over a small scene and reads its JSON report back to check probes, samples
 * and application state. Scene() registers and starts the scene; a test then registers the names
 * to probe, may hook a RunSampler to AfterFrame, runs frames and calls Report, which builds the
 * JSON and parses it. The sampler must be hooked before the frames it should cover. Expected
 * numbers follow from frame counts at 60 a second, because Fader changes its object by a fixed
 * amount per frame.
 */
using System.Numerics;
using System.Text.Json;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Hosting;

/// <summary>The report's scene probes, its samples and its application state, on a small scene of its own.</summary>
public sealed class ReportProbesTests
{
    /// <summary>
    /// Two coins tagged "Coin" (a trigger sphere that fades and slides, and a plain one destroyed at 0.5 s), a gate
    /// whose piece sits under an inactive parent, an object both named and tagged "Twin", and a UI image "Logo".
    /// </summary>
    private static HeadlessHost Scene()
    {
        var context = new EngineContext();
        context.Scenes.Register(new SceneDefinition(0, "Probes", w =>
        {
            var coin = w.Create("Coin A");
            coin.Tag = "Coin";
            // The yaw is in radians here, while the report gives degrees: π/2 is read back as 90
            // in rotation[1].
            coin.Transform.SetPose(new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0));
            coin.Transform.LocalScale = new Vector3(2, 2, 2);
            coin.Add(new SphereCollider { Radius = 1, IsTrigger = true });
            coin.Add(new MeshRenderer { Mesh = MeshBuilder.Sphere(1), Color = new Color(1, 0.5f, 0, 1) });
            coin.Add(new Fader());
            var other = w.Create("Coin B");
            other.Tag = "Coin";
            other.Transform.Position = new Vector3(0, 0, 50);
            w.Destroy(other, 0.5f);

            var gate = w.Create("Gate");
            var piece = gate.CreateChild("Gate Piece");
            piece.Transform.LocalPosition = new Vector3(0, 1, 0);
            var box = piece.Add(new BoxCollider { Size = Vector3.One });
            // Disabled on its own account, apart from the inactive gate, so the report's "enabled"
            // and "active" are each tested with a false.
            box.Enabled = false;
            gate.SetActive(false);

            w.Create("Twin").Tag = "Twin";
            var logo = w.Create("Logo");
            logo.Add(new UiRect().Fill());
            // Has no MeshRenderer; the report is expected to give this image's colour in the same
            // "renderer" section.
            logo.Add(new UiImage { Color = new Color(0.2f, 0.4f, 0.6f, 0.8f) });
        }));
        var host = new HeadlessHost(context);
        host.Start("Probes");
        return host;
    }

    /// <summary>Fades its renderer out and slides along x, one step a frame.</summary>
    private sealed class Fader : Component
    {
        protected internal override void OnFrame()
        {
            // Needs a MeshRenderer on the same object, which Coin A adds before its Fader. Alpha
            // falls by 0.01 per frame whatever the time scale and stops at 0, so after 10 frames
            // it is 0.9 and x has gone from 1 to 2.
            var r = Get<MeshRenderer>()!;
            r.Color = r.Color with { A = MathF.Max(0, r.Color.A - 0.01f) };
            Transform.Position += new Vector3(0.1f, 0, 0);
        }
    }

    /// <summary>
    /// Clone gives an element that does not depend on the parsed document staying alive, so it can
    /// be returned by itself.
    /// </summary>
    private static JsonElement Report(HeadlessHost host, RunSampler? sampler = null) =>
        JsonDocument.Parse(RunReport.Build(host.Context, 0, sampler)).RootElement.Clone();

    /// <summary>
    /// Three decimals hide the float error that builds up when 0.1f or 0.01f is added frame after
    /// frame.
    /// </summary>
    private static double[] Numbers(JsonElement array) => array.EnumerateArray().Select(e => Math.Round(e.GetDouble(), 3)).ToArray();

    [Fact]
    public void A_probe_lists_every_object_with_its_name_or_tag_and_what_it_has()
    {
        var host = Scene();
        SceneProbes.Register(host.Context, ["Coin", "Gate Piece", "Twin", "Logo", "Nothing"]);
        // Ten frames are 0.17 s, so Coin B, due to go at 0.5 s, is still listed.
        host.RunFrames(10);
        var probes = Report(host).GetProperty("probes");

        var coins = probes.GetProperty("Coin").EnumerateArray().ToList();
        Assert.Equal(new[] { "Coin A", "Coin B" }, coins.Select(c => c.GetProperty("name").GetString()));
        var a = coins[0];
        Assert.Equal("Coin", a.GetProperty("tag").GetString());
        Assert.True(a.GetProperty("active").GetBoolean());
        Assert.Equal(new[] { 2.0, 2, 3 }, Numbers(a.GetProperty("position")));   // slid 10 frames × 0.1
        Assert.Equal(90, a.GetProperty("rotation")[1].GetDouble(), 2);
        Assert.Equal(new[] { 2.0, 2, 2 }, Numbers(a.GetProperty("scale")));
        Assert.True(a.GetProperty("collider").GetProperty("enabled").GetBoolean());
        Assert.True(a.GetProperty("collider").GetProperty("trigger").GetBoolean());
        Assert.True(a.GetProperty("renderer").GetProperty("enabled").GetBoolean());
        Assert.Equal(new[] { 1.0, 0.5, 0, 0.9 }, Numbers(a.GetProperty("renderer").GetProperty("color")));
        // What an object does not have is left out, not written as false.
        Assert.False(coins[1].TryGetProperty("collider", out _));
        Assert.False(coins[1].TryGetProperty("renderer", out _));

        var piece = probes.GetProperty("Gate Piece").EnumerateArray().Single();
        Assert.False(piece.GetProperty("active").GetBoolean());              // its parent is off
        Assert.False(piece.GetProperty("collider").GetProperty("enabled").GetBoolean());
        Assert.False(piece.GetProperty("collider").GetProperty("trigger").GetBoolean());
        Assert.Single(probes.GetProperty("Twin").EnumerateArray());          // named and tagged: listed once
        Assert.Equal(new[] { 0.2, 0.4, 0.6, 0.8 }, Numbers(probes.GetProperty("Logo")[0].GetProperty("renderer").GetProperty("color")));
        // A name that matches no object still gets its entry, as an empty array, so a reader can
        // tell "none found" from "not probed".
        Assert.Equal(JsonValueKind.Array, probes.GetProperty("Nothing").ValueKind);
        Assert.Equal(0, probes.GetProperty("Nothing").GetArrayLength());
    }

    [Fact]
    public void Each_sample_shows_the_probed_objects_as_they_were_then()
    {
        var host = Scene();
        SceneProbes.Register(host.Context, ["Coin"]);
        var sampler = new RunSampler(0.25);
        host.AfterFrame = sampler.Sample;
        // Stops one frame short of 1 s, so the sample due at 1.0 is not taken. The four samples
        // fall on frames 1, 15, 30 and 45.
        host.RunFrames(59);
        var samples = Report(host, sampler).GetProperty("samples").EnumerateArray().ToList();

        Assert.Equal(new[] { 1 / 60.0, 0.25, 0.5, 0.75 }.Select(t => Math.Round(t, 3)), samples.Select(s => Math.Round(s.GetProperty("t").GetDouble(), 3)));
        var counts = samples.Select(s => s.GetProperty("probes").GetProperty("Coin").GetArrayLength()).ToArray();
        // The sample at 0.5 s already lists one coin, so the sampler runs after that frame's
        // destruction has been carried out.
        Assert.Equal(new[] { 2, 2, 1, 1 }, counts);   // Coin B is destroyed at 0.5 s
        var alphas = samples.Select(s => s.GetProperty("probes").GetProperty("Coin")[0].GetProperty("renderer").GetProperty("color")[3].GetDouble()).ToArray();
        // Follows the frames of the samples: 1 - 0.01 × 1, 15, 30 and 45.
        Assert.Equal(new[] { 0.99, 0.85, 0.7, 0.55 }, alphas.Select(x => Math.Round(x, 2)));
        Assert.Equal(1, samples[0].GetProperty("timeScale").GetDouble());
        Assert.Equal(0.02, samples[0].GetProperty("fixedDeltaTime").GetDouble(), 6);
    }

    [Fact]
    public void Without_probes_the_report_has_no_probes_section_and_its_samples_none()
    {
        var host = Scene();
        SceneProbes.Register(host.Context, []);
        var sampler = new RunSampler(0.5);
        host.AfterFrame = sampler.Sample;
        // Long enough for samples near 0 and at 0.5 s, so the check over the samples below has
        // something to look at.
        host.RunFrames(40);
        var report = Report(host, sampler);
        Assert.False(report.TryGetProperty("probes", out _));
        Assert.Empty(host.Context.Reports.All);
        Assert.All(report.GetProperty("samples").EnumerateArray(), s => Assert.False(s.TryGetProperty("probes", out _)));
    }

    /// <summary>
    /// The first sample comes on the first frame after hooking, frame 101 at 1.683 s. Later ones
    /// fall on multiples of 0.5, so 2.0 follows and not 2.183.
    /// </summary>
    [Fact]
    public void A_sampler_started_late_keeps_to_the_interval_from_time_zero()
    {
        var host = Scene();
        host.RunFrames(100);   // 1.67 s
        var sampler = new RunSampler(0.5);
        host.AfterFrame = sampler.Sample;
        host.RunFrames(50);    // to 2.5 s
        var times = Report(host, sampler).GetProperty("samples").EnumerateArray().Select(s => Math.Round(s.GetProperty("t").GetDouble(), 3)).ToArray();
        Assert.Equal(new[] { 1.683, 2.0, 2.5 }, times);
    }

    /// <summary>
    /// NaN needs its own case because it fails every comparison: a plain test for "zero or less"
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    public void A_sample_interval_must_be_above_zero(double every) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new RunSampler(every));

    [Fact]
    public void The_report_ends_with_the_applications_state()
    {
        var host = Scene();
        host.Context.App.ScreenSleepTimeout = ApplicationServices.SleepNever;
        host.Context.Time.TimeScale = 0.3f;
        host.Context.App.InternetOverride = false;
        // One frame runs after the settings are made, and the report must still show them as set.
        // Focus and full screen are not touched by this test, so those two checks cover the
        // headless host's starting values.
        host.RunFrames(1);
        var app = Report(host).GetProperty("app");
        Assert.Equal(ApplicationServices.SleepNever, app.GetProperty("screenSleep").GetInt32());
        Assert.Equal(0.3, app.GetProperty("timeScale").GetDouble(), 6);
        Assert.Equal(0.02, app.GetProperty("fixedDeltaTime").GetDouble(), 6);
        Assert.False(app.GetProperty("internetReachable").GetBoolean());
        Assert.True(app.GetProperty("hasFocus").GetBoolean());
        Assert.False(app.GetProperty("fullScreen").GetBoolean());
    }
}
