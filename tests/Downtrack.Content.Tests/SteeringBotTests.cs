using System.Numerics;
using Downtrack.Content.Levels;
using Downtrack.Engine;
using Downtrack.Game;

using Downtrack.TestKit;

namespace Downtrack.Content.Tests;

/// <summary>
/// A player who holds and steers round the blockers against one who only holds, on level 0 with its rivals: the
/// first can win, the second cannot.
/// </summary>
public class SteeringBotTests
{
    /// <summary>Where the race is judged: short of the road's end (6300), past the last blocker.</summary>
    /// <summary>Just short of level 0's finish wall, where every racer stops.</summary>
    private const float Line = 6140;

    /// <summary>
    /// Holds the pointer from 0.5 s and drags touch 0 as a player would: keeps to the middle, and a little ahead of
    /// a blocker in its lane moves to a free one: the middle, or the gaps between the rivals' lanes (x ±5.85).
    /// </summary>
    private sealed class SteeringBot : IInputSource
    {
        private static readonly float[] Lanes = { 0f, -5.85f, 5.85f };
        private bool _was;
        public EngineContext? Context;
        public bool Steer = true;
        public float Target;

        public void Poll(InputSnapshot s, double hostTime)
        {
            bool held = hostTime >= 0.5;
            float dx = held && Steer && Context?.World.FindByType<Player>() is { } p ? Drag(p) : 0f;
            s.PointerHeld = held;
            s.PointerWentDown = held && !_was;
            s.TouchCount = held ? 1 : 0;
            s.Touch0Phase = !held ? TouchPhase.None : !_was ? TouchPhase.Began : dx != 0 ? TouchPhase.Moved : TouchPhase.Stationary;
            s.Touch0Delta = new Vector2(held && _was ? dx : 0, 0);
            _was = held;
        }

        private float Drag(Player player)
        {
            var at = player.Transform.Position;
            if (Blocked(Target, at.Z))
                Target = Lanes.Where(x => !Blocked(x, at.Z)).OrderBy(x => MathF.Abs(x - at.X)).DefaultIfEmpty(Target).First();
            else if (Target != 0 && !Blocked(0, at.Z)) Target = 0;
            // Aim the sideways speed at the lane, then turn (drag) until the racer moves that way.
            float want = Math.Clamp((Target - at.X) * 4f, -35f, 35f);
            float have = player.rb?.Velocity.X ?? 0;
            return MathF.Round(Math.Clamp((want - have) * 0.2f, -5f, 5f));
        }

        /// <summary>Whether a standing blocker covers the lane within the next stretch of road.</summary>
        private bool Blocked(float x, float z)
        {
            foreach (var b in Blockers())
            {
                var box = b.Object.Get<BoxCollider>();
                if (box is not { Enabled: true }) continue;
                var p = b.Transform.Position;
                float half = box.Size.X / 2 + 1.2f;
                if (p.Z > z - 2 && p.Z < z + 160 && MathF.Abs(p.X - x) < half) return true;
            }
            return false;
        }

        private readonly List<RoadBlocker> _blockers = new();

        private List<RoadBlocker> Blockers()
        {
            _blockers.Clear();
            Context!.World.FindAllByType(_blockers);
            return _blockers;
        }
    }

    private static (double Player, List<double> Rivals, int Hits) Race(bool steer)
    {
        var bot = new SteeringBot { Steer = steer };
        var run = TestHost.Game(input: bot);
        var context = bot.Context = run.Context;
        var host = run.Host;
        var rivals = new List<RivalController>();
        context.World.FindAllByType(rivals);
        var arrived = rivals.ToDictionary(r => r, _ => double.NaN);
        double player = double.NaN;
        int hits = 0;
        bool driving = true;
        while (context.Time.UnscaledTotal < 60 && double.IsNaN(player))
        {
            host.RunFrames(1);
            var p = context.World.FindByType<Player>()!;
            if (driving && !p.StopPlayerMOvement) hits++;
            driving = p.StopPlayerMOvement;
            if (p.Transform.Position.Z >= Line) player = context.Time.UnscaledTotal;
            foreach (var r in rivals)
                if (double.IsNaN(arrived[r]) && r.Transform.Position.Z >= Line) arrived[r] = context.Time.UnscaledTotal;
        }
        Assert.Single(context.Scenes.Loads);   // never off the road
        return (player, arrived.Values.ToList(), hits);
    }

    [Fact]
    public void A_player_who_steers_round_the_blockers_beats_every_rival_and_one_who_only_holds_beats_none()
    {
        var steering = Race(steer: true);
        Assert.False(double.IsNaN(steering.Player), "the steering player reached the line");
        Assert.All(steering.Rivals, t => Assert.True(double.IsNaN(t) || t > steering.Player, $"a rival arrived at {t:F1} s, the player at {steering.Player:F1} s"));

        var holding = Race(steer: false);
        Assert.True(double.IsNaN(holding.Player), "the holding player never gets past the first centre barrier");
        Assert.All(holding.Rivals, t => Assert.False(double.IsNaN(t)));
        Assert.True(holding.Hits > 10);
    }
}
