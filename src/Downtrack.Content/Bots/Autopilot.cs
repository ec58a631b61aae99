using System.Numerics;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Bots;

/// <summary>
/// Plays the player's side of a race as a decent player would, from what the screen shows: where its racer is, and
/// what lies on the road ahead, found by ray casts (blockers, hurdles, the road's edges). It holds to go fast,
/// drags towards the lane with the longest clear run, drifts back to the centre line when nothing is in the way,
/// and lets go when a hit is near and the lane is not yet reached. It never reads a component's private state.
/// </summary>
public sealed class Autopilot : IInputSource
{
    /// <summary>How far ahead it looks for things in the way.</summary>
    public const float LookAhead = 140f;
    /// <summary>Lines it considers, as a fraction of the half road: the centre line and the middles of the side lanes.</summary>
    private static readonly float[] Candidates = { 0f, -0.66f, 0.66f };
    /// <summary>Rays this far either side of a line must be clear too: the racer's width and room for a turning bar's sweep.</summary>
    private const float Window = 2.6f;
    private const float HalfWidth = 1.3f;

    private EngineContext? _context;
    private bool _was;
    private Vector3 _last;
    private bool _haveLast;
    private double _lastTime;
    private float _target;
    private float _vx;
    private bool _arrived;

    /// <summary>Steering on (off: the bot only holds, a test's yardstick).</summary>
    public bool Steer { get; init; } = true;

    /// <summary>Seconds of host time before the first press (a player looks before pressing).</summary>
    public double StartAfter { get; init; } = 0.5;

    /// <summary>The game it watches; set once the engine context exists.</summary>
    public void Attach(EngineContext context) => _context = context;

    public void SceneLoaded()
    {
        _haveLast = false;
        _target = 0;
        _vx = 0;
        _arrived = false;
    }

    public void Poll(InputSnapshot s, double hostTime)
    {
        var player = _context?.World.FindByType<Player>();
        bool held = hostTime >= StartAfter && !_arrived;
        float dx = 0;
        if (held && player is not null && _context is not null && AtFinish(_context.PhysicsWorld, player.Object, player.Transform.Position))
            (_arrived, held) = (true, false);
        if (held && player is not null && _context is not null)
        {
            var at = player.Transform.Position;
            double dt = hostTime - _lastTime;
            if (_haveLast && dt > 1e-6) _vx = (float)((at.X - _last.X) / dt);
            _last = at;
            _haveLast = true;
            if (Steer)
            {
                float clearHere = Choose(_context.PhysicsWorld, player.Object, at);
                dx = Drag(at.X);
                // Slowing helps when the racer is about to run into something and is already turned away from it:
                // letting go buys time to get across. A released pointer cannot steer, so only then.
                if (clearHere < 12f && MathF.Sign(_target - at.X) == MathF.Sign(_vx) && MathF.Abs(_vx) > 10f) held = false;
            }
        }
        _lastTime = hostTime;
        s.PointerHeld = held;
        s.PointerWentDown = held && !_was;
        s.PointerWentUp = !held && _was;
        s.PointerPosition = s.ScreenCentre;
        s.TouchCount = held || _was ? 1 : 0;
        s.Touch0Position = s.ScreenCentre;
        s.Touch0Phase = held ? (!_was ? TouchPhase.Began : dx != 0 ? TouchPhase.Moved : TouchPhase.Stationary) : _was ? TouchPhase.Ended : TouchPhase.None;
        s.Touch0Delta = new Vector2(held && _was ? dx : 0, 0);
        s.HorizontalAxis = s.Touch0Delta.X * InputSnapshot.AxisPerPixel;
        _was = held;
    }

    /// <summary>Picks the lane with the longest clear run (the centre and the current lane first); returns the clear run of the racer's own line.</summary>
    private float Choose(PhysicsWorld physics, SceneObject self, Vector3 at)
    {
        float best = float.NegativeInfinity, bestX = _target;
        float keep = Clear(physics, self, at, _target);
        float half = RoadHalfWidth(physics, self, at);
        foreach (var share in Candidates)
        {
            float x = share * half;
            if (!OnRoad(physics, self, at, x)) continue;
            float clear = x == _target ? keep : Clear(physics, self, at, x);
            // A long clear run wins; among equals the centre line, then the lane already chosen, then a short move.
            float score = MathF.Min(clear, LookAhead) * 2f - MathF.Abs(x) * 1.5f - MathF.Abs(x - at.X) * 1.2f + (x == _target ? 12f : 0f);
            if (score > best) { best = score; bestX = x; }
        }
        _target = bestX;
        float ahead = LookAhead;
        for (int i = -1; i <= 1; i++)
            ahead = MathF.Min(ahead, Ray(physics, self, new Vector3(at.X + i * HalfWidth, at.Y, at.Z + 1.5f)));
        return ahead;
    }

    /// <summary>The clear run ahead along x: the nearest solid thing that is not the road or a racer, over the racer's width.</summary>
    private static float Clear(PhysicsWorld physics, SceneObject self, Vector3 at, float x)
    {
        float nearest = LookAhead;
        for (int i = -2; i <= 2; i++)
            nearest = MathF.Min(nearest, Ray(physics, self, new Vector3(x + i * Window / 2, at.Y, at.Z + 1.5f)));
        return nearest;
    }

    private static float Ray(PhysicsWorld physics, SceneObject self, Vector3 from)
    {
        float travelled = 0;
        for (int hop = 0; hop < 4 && travelled < LookAhead; hop++)
        {
            if (!physics.RayCast(from, Vector3.UnitZ, out var hit, LookAhead - travelled, ignore: self)) return LookAhead;
            string tag = hit.Object.Tag;
            if (tag != Tags.Ground && tag != Tags.Finishcollider && !Tags.IsRival(tag)) return travelled + hit.Distance;
            // The road rising into a ramp, the rivals racing ahead and the finish gate (the goal, across the whole
            // road) are no reason to change lanes: look past them.
            float step = hit.Distance + 3f;
            travelled += step;
            from += Vector3.UnitZ * step;
        }
        return MathF.Min(travelled, LookAhead);
    }

    /// <summary>Whether the finish gate stands right in front: the race is run, and a player lets go there.</summary>
    private static bool AtFinish(PhysicsWorld physics, SceneObject self, Vector3 at) =>
        physics.RayCast(at, Vector3.UnitZ, out var hit, 4f, ignore: self) && hit.Object.Tag == Tags.Finishcollider;

    /// <summary>How far the road reaches either side of the centre line, felt by rays cast down a little ahead.</summary>
    private static float RoadHalfWidth(PhysicsWorld physics, SceneObject self, Vector3 at)
    {
        float half = 2f;
        while (half < 100f && Road(physics, self, new Vector3(half + 1f, at.Y, at.Z + 12f)) && Road(physics, self, new Vector3(-half - 1f, at.Y, at.Z + 12f)))
            half += 1f;
        return half;
    }

    /// <summary>Whether a ray cast down there finds the road, or something standing on it (a blocker, a racer), and not a wall or nothing.</summary>
    private static bool Road(PhysicsWorld physics, SceneObject self, Vector3 at)
    {
        if (!physics.RayCast(at + new Vector3(0, 12f, 0), -Vector3.UnitY, out var hit, 24f, ignore: self)) return false;
        string tag = hit.Object.Tag;
        return tag == Tags.Ground || tag.EndsWith("RoadBlocker", StringComparison.Ordinal) || Tags.IsRival(tag) || tag == Tags.Player;
    }

    /// <summary>Whether the road lies under the whole racer at x, a little ahead.</summary>
    private static bool OnRoad(PhysicsWorld physics, SceneObject self, Vector3 at, float x) =>
        Road(physics, self, new Vector3(x - HalfWidth - 0.6f, at.Y, at.Z + 12f)) && Road(physics, self, new Vector3(x + HalfWidth + 0.6f, at.Y, at.Z + 12f));

    /// <summary>Pixels of drag this frame: turn until the racer's sideways speed carries it to the lane, then straighten.</summary>
    private float Drag(float x)
    {
        float want = Math.Clamp((_target - x) * 4f, -35f, 35f);
        return MathF.Round(Math.Clamp((want - _vx) * 0.2f, -5f, 5f));
    }
}
