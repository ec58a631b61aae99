/*
 * Renders each house ad as an interstitial at two window sizes and looks for bright text pixels
 * outside the area its words may use. Sizes supplies the pairs of ad index and size, the test
 * drives engine and window by hand to a screenshot, and Bright counts light pixels in regions of
 * it. Regions are given in 1280-wide reference pixels and scaled to the window.
 */
using Downtrack.Content.Ads;
using Downtrack.Desktop.Cli;
using Downtrack.Desktop.Window;
using Downtrack.Engine;
using Color = Downtrack.Engine.Color;

namespace Downtrack.Desktop.Tests.Window;

/// <summary>Every house ad as an interstitial in the real window: its words stay on its card.</summary>
[Collection("Game statics")]
public sealed class AdCardWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-adcard-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<int, string> Sizes()
    {
        var data = new TheoryData<int, string>();
        foreach (var size in new[] { "1280x720", "640x360" })
            for (int ad = 0; ad < HouseAds.All.Count; ad++) data.Add(ad, size);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void An_interstitials_words_stay_on_its_card(int ad, string size)
    {
        Display.Require();
        var (w, h) = CommandLine.ParseSize(size)!.Value;
        // With no load delay, the three ticks below are enough for the ad to be ready before Show.
        var sim = new AdSimulation { LoadSeconds = 0 };
        sim.Creatives.Add(HouseAds.All[ad]);
        var context = new EngineContext(new EngineOptions { ScreenWidth = w, ScreenHeight = h, Ads = sim });
        context.Scenes.Register(new SceneDefinition(0, "Black", world => world.Create("Camera").Add(new Camera { IsMain = true, Background = Color.Black })));
        var loop = new EngineLoop(context);
        loop.Start("Black");
        var interstitial = context.Ads.First.CreateInterstitial("card");
        interstitial.Load(new AdRequest());
        for (int i = 0; i < 3; i++) loop.Tick(1f / 60);
        Assert.True(interstitial.IsLoaded());
        interstitial.Show();
        var shot = Path.Combine(_dir, "card.png");
        Assert.True(WindowSession.TryOpen(new LaunchOptions { Width = w, Height = h }, context.Log, out var window));
        using (window)
        {
            // Each tick is followed by a draw, and only the third frame is saved, so the picture
            // comes from a cover that has already been through earlier frames.
            for (int i = 0; i < 3; i++)
            {
                loop.Tick(1f / 60);
                window.DrawFrame(context, i == 2 ? shot : null, TextWriter.Null);
            }
        }
        var pic = Picture.Load(shot);
        // At 640x360 the scale is 0.5, so the right-hand limit of 1056 (1070 less 14) becomes
        // pixel 528.
        float s = w / 1280f;
        // The card spans 210..1070 by 136..616 reference pixels; its words keep 14 clear of its right edge, and
        // beside it lies only the dark cover.
        int top = (int)(140 * s), bottom = (int)(612 * s);
        int inside = Bright(pic, (int)(620 * s), top, (int)(1060 * s), bottom);
        int right = Bright(pic, (int)(1056 * s), top, w - 1, bottom);
        int left = Bright(pic, 0, top, (int)(204 * s), bottom);
        // This guards the next check: with no words drawn at all, the margins would be free of
        // bright pixels too.
        Assert.True(inside > 100, $"no words found on the card ({inside} bright pixels)");
        Assert.True(right == 0 && left == 0, $"{HouseAds.All[ad].Product}: {right} bright pixels at or past the card's right edge, {left} left of it");
    }

    /// <summary>
    /// Both corners are inclusive, which is why the caller passes w - 1 as the last column. A pixel
    /// counts only if all three channels exceed 170, so a strongly coloured one does not.
    /// </summary>
    private static int Bright(Picture pic, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var (r, g, b) = pic[x, y];
                if (r > 170 && g > 170 && b > 170) n++;
            }
        return n;
    }
}
