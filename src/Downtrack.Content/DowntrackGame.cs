using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content;

/// <summary>Puts the game into an engine context: its scenes, its services, its static state reset.</summary>
public static class DowntrackGame
{
    public const int SplashIndex = 0;
    public const int RaceIndex = 1;
    public const string RaceName = "Race";
    /// <summary>The renderer's showcase, at a build index the game's own scenes never use.</summary>
    public const int ShowcaseIndex = 90;
    /// <summary>The movers' test bed, reached only with --scene Prototypes.</summary>
    public const int PrototypesIndex = 91;

    /// <summary>The scene the program opens with.</summary>
    public static string StartScene => RaceIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void Configure(EngineContext context)
    {
        GameStatics.Reset();
        context.Scenes.Register(new SceneDefinition(RaceIndex, RaceName, Scenes.RaceScene.Build));
        context.Scenes.Register(new SceneDefinition(ShowcaseIndex, Scenes.ShowcaseScene.Name, Scenes.ShowcaseScene.Build));
        context.Scenes.Register(new SceneDefinition(PrototypesIndex, Scenes.PrototypesScene.Name, Scenes.PrototypesScene.Build));
    }

    /// <summary>A headless host with the game configured, not yet started.</summary>
    public static HeadlessHost CreateHeadless(EngineOptions? options = null)
    {
        var context = new EngineContext(options);
        Configure(context);
        return new HeadlessHost(context);
    }
}
