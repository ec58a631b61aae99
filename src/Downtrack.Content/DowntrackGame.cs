using Downtrack.Content.Levels;
using Downtrack.Content.Reporting;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content;

/// <summary>Puts the game into an engine context: its scenes, its report sections, its static state reset.</summary>
public static class DowntrackGame
{
    public const int SplashIndex = 0;
    public const int RaceIndex = 1;
    public const string RaceName = "Race";
    /// <summary>The renderer's showcase, at a build index the game's own scenes never use.</summary>
    public const int ShowcaseIndex = 90;
    /// <summary>The movers' test bed, reached only with --scene Prototypes.</summary>
    public const int PrototypesIndex = 91;
    /// <summary>The level-complete stars on their own stage, for looking at them and for tests.</summary>
    public const int StarRevealIndex = 92;
    /// <summary>The race with controls for trying the ads, at a build index the game's own scenes never use.</summary>
    public const int AdsTryoutIndex = 93;

    /// <summary>The scene the program opens with.</summary>
    public static string StartScene => SplashIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Resets the game's statics and registers its scenes and report sections; <paramref name="levels"/>
    /// defaults to the built-in levels. With <paramref name="extras"/> the race scene also gets synthetic rivals,
    /// obstacles and coins (load measurements).</summary>
    public static void Configure(EngineContext context, RaceLevels? levels = null, Scenes.RaceExtras? extras = null)
    {
        GameStatics.Reset();
        Ads.HouseAds.Configure(context.Ads.Simulation);
        levels ??= new RaceLevels();
        // Best times, ghosts and last races, kept beside the settings for as long as the context lives.
        var records = new RaceRecords(context);
        context.Scenes.Register(new SceneDefinition(SplashIndex, Frontend.SplashScene.Name, Frontend.SplashScene.Build));
        context.Scenes.Register(new SceneDefinition(RaceIndex, RaceName, world =>
        {
            Scenes.RaceScene.Build(world, levels, records);
            extras?.Build(world);
        }));
        context.Scenes.Register(new SceneDefinition(Frontend.MenuScene.BuildIndex, Frontend.MenuScene.Name, Frontend.MenuScene.Build));
        context.Scenes.Register(new SceneDefinition(ShowcaseIndex, Scenes.ShowcaseScene.Name, Scenes.ShowcaseScene.Build));
        context.Scenes.Register(new SceneDefinition(PrototypesIndex, Scenes.PrototypesScene.Name, Scenes.PrototypesScene.Build));
        Fixtures.FixtureScenes.Register(context);
        context.Reports.Add(new PlayerReport());
        context.Reports.Add(new AdsReportSection());
        context.Reports.Add(new SuspensionReportSection());
        context.Reports.Add(new AdFillReportSection());
        context.Reports.Add(new InternetSwitchesReportSection());
        context.Reports.Add(new AdsStateReport());
        context.Reports.Add(new PromptsReport());
        context.Reports.Add(new CoinsReport());
        context.Scenes.Register(new SceneDefinition(StarRevealIndex, Scenes.StarRevealScene.Name, Scenes.StarRevealScene.Build));
        var racers = new RacersReport();
        var ui = new UiReport();
        context.Reports.Add(racers);
        context.Reports.Add(ui);
        var race = new RaceReport();
        var bend = new BendReport();
        context.Reports.Add(race);
        var level = new LevelReport(levels);
        context.Reports.Add(level);
        context.Reports.Add(bend);
        context.Reports.AddSample(new PlayerPositionSample());
        context.Reports.AddSample(racers);
        context.Reports.AddSample(ui);
        context.Reports.AddSample(level);
        context.Reports.AddSample(bend);
        context.Reports.AddSample(race);
        context.Reports.Add(new ControlsReport());
        context.Reports.Add(new MenuReport());
        context.Scenes.Register(new SceneDefinition(AdsTryoutIndex, Scenes.AdsTryoutScene.Name, world => Scenes.AdsTryoutScene.Build(world, levels, records)));
    }

    /// <summary>A headless host with the game configured, not yet started.</summary>
    public static HeadlessHost CreateHeadless(EngineOptions? options = null, RaceLevels? levels = null, Scenes.RaceExtras? extras = null)
    {
        var context = new EngineContext(options);
        Configure(context, levels, extras);
        return new HeadlessHost(context);
    }
}
