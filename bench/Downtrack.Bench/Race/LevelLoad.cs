using System.Diagnostics;
using Downtrack.Content;
using Downtrack.Content.Bots;
using Downtrack.Content.Levels;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Bench.Race;

/// <summary>
/// How long the race scene takes to load with each level, after warm-up (the race scene reloaded in one context,
/// as "next" and "retry" do: unload, build, the first frame), and the biggest level's figure against its 30 ms
/// budget; then a 60 s race on the biggest level played by the autopilot, against the 60 s of real time it shows.
/// The biggest level is the one whose race scene holds the most objects.
/// </summary>
public sealed class LevelLoad : IMeasure
{
    public string Name => "level-load";

    private const int Warm = 5, Timed = 15;
    public const double BudgetMs = 30;

    public void Run(TextWriter output)
    {
        int count = LevelCatalog.Levels.Count;
        var results = new List<(int Level, int Objects, double Median, double Max)>();
        output.WriteLine("level   objects   load ms (median, max of 15 warm loads)");
        for (int level = 0; level < count; level++)
        {
            GameStatics.Reset();
            var host = DowntrackGame.CreateHeadless(new EngineOptions { Input = new ScriptedInput(InputScript.Parse("")) });
            host.Context.Settings.SetInt(ProgressKeys.level, level);
            host.Start(DowntrackGame.RaceName);
            host.RunFrames(2);
            int objects = host.Context.World.Objects.Count;
            var times = new List<double>();
            for (int i = 0; i < Warm + Timed; i++)
            {
                long start = Stopwatch.GetTimestamp();
                host.Context.Scenes.Load(DowntrackGame.RaceIndex);
                host.RunFrames(1);
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (i >= Warm) times.Add(ms);
            }
            times.Sort();
            results.Add((level, objects, times[times.Count / 2], times[^1]));
            output.WriteLine($"{level,5}   {objects,7}   {times[times.Count / 2],7:F2}   {times[^1],7:F2}");
        }
        var biggest = results.MaxBy(r => r.Objects);
        output.WriteLine($"biggest level {biggest.Level} ({biggest.Objects} objects): median {biggest.Median:F2} ms, max {biggest.Max:F2} ms; budget {BudgetMs} ms: {(biggest.Median <= BudgetMs ? "within" : "OVER")}");

        GameStatics.Reset();
        var bot = new Autopilot();
        var race = DowntrackGame.CreateHeadless(new EngineOptions { Input = bot });
        bot.Attach(race.Context);
        race.Context.Settings.SetInt(ProgressKeys.level, biggest.Level);
        var sw = Stopwatch.StartNew();
        race.Start(DowntrackGame.RaceName);
        race.RunFrames(HeadlessHost.FramesFor(60));
        double wall = sw.Elapsed.TotalSeconds;
        var player = race.Context.World.FindByType<Player>();
        output.WriteLine($"60 s race on level {biggest.Level} with the autopilot: {wall:F2} s of real time, ratio {wall / 60:F3} ({60 / wall:F0}x faster than real time); the racer at z {player?.Transform.Position.Z:F0}");
    }
}
