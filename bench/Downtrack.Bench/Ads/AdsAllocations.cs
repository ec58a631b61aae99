using Downtrack.Content;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Bench.Ads;

/// <summary>
/// Bytes allocated per frame by the race with its banner up, then while a rewarded video covers it (the progress
/// bar, the countdown and the animation run every frame), then by the race again after the video.
/// </summary>
public sealed class AdsAllocations : IMeasure
{
    public string Name => "ads-allocations";

    public void Run(TextWriter output)
    {
        var input = new ScriptedInput(InputScript.Parse("0.5 click Play\n3.5 click Select\n4..300 hold"));
        var host = DowntrackGame.CreateHeadless(new EngineOptions
        {
            Input = input,
            Ads = new AdSimulation { VideoSeconds = 30, Viewer = AdOutcome.Finished },
        });
        input.Buttons = host.Context.Ui;
        host.Context.App.InternetOverride = true;
        // Into the race as a player comes: the menu starts the networks, "Select" asks for the banner.
        host.Start(Content.Frontend.MenuScene.Name);
        host.RunSeconds(7.5);
        output.WriteLine($"race with banner: {PerFrame(host, 600):F2} bytes per frame over 600 frames");

        RewardedAdButton.instance!.ShowRewardedAd();
        host.RunFrames(10);   // the cover's first frames lay it out
        output.WriteLine($"under the video: {PerFrame(host, 1200):F2} bytes per frame over 1200 covered frames");
        while (host.Context.Ads.Overlays.IsCovering) host.RunFrames(1);
        host.RunSeconds(1);
        output.WriteLine($"race after the video: {PerFrame(host, 600):F2} bytes per frame over 600 frames");
    }

    private static double PerFrame(HeadlessHost host, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(frames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }
}
