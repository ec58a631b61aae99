using System.Numerics;
using Downtrack.Engine;
using Downtrack.Content.Tracks;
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
    /// <summary>Sideways speed wanted per unit of distance to the lane, its cap, and the most drag in one frame.</summary>
    private const float Gain = 5f, MaxSideSpeed = 35f, MaxDrag = 10f;
    /// <summary>How close to an open edge the racer may come before it turns back in.</summary>
    private const float EdgeMargin = 3.5f;

    private EngineContext? _context;
    private bool _was;
    private Vector3 _last;
    private bool _haveLast;
    private double _lastTime;
    private float _target;
    private float _vx;
    private float _half = 10f;
    private bool _arrived;
    private bool _clicking;
    private Vector2 _clickAt;
    private double _nextLook;
    /// <summary>When the first press of the scene's race comes: <see cref="StartAfter"/> after the scene loaded.</summary>
    private double? _startAt;

    /// <summary>Steering on (off: the bot only holds, a test's yardstick).</summary>
    public bool Steer { get; init; } = true;

    /// <summary>Seconds of host time after a race scene loads before the first press (a player looks before pressing).</summary>
    public double StartAfter { get; init; } = 0.5;

    /// <summary>The game it watches; set once the engine context exists.</summary>
    public void Attach(EngineContext context) => _context = context;

    public void SceneLoaded()
    {
        _haveLast = false;
        _target = 0;
        _vx = 0;
        _arrived = false;
        _clicking = false;
        _startAt = _lastTime + StartAfter;
    }

    /// <summary>The buttons of the completion panel it presses once they show, so the races go on one after another.</summary>
    public static readonly string[] GoOnButtons = { "NEXT", "RETRY" };

    public void Poll(InputSnapshot s, double hostTime)
    {
        if (_arrived && _context is not null)
        {
            GoOn(s, hostTime, _context);
            return;
        }
        var player = _context?.World.FindByType<Player>();
        // Outside a race (a menu, the splash) it keeps its hands off the screen.
        bool held = player is not null && hostTime >= (_startAt ?? StartAfter);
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
                // A boost pad throws the racer far along its heading: run onto it straight, in the line it is in.
                if (PadAhead(_context.PhysicsWorld, player.Object, at)) _target = at.X;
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

    /// <summary>
    /// After the finish: nothing held, and once a second a look for the panel's "NEXT" (or "RETRY"), clicked as a
    /// player clicks it: down on its centre for one frame, up the next.
    /// </summary>
    private void GoOn(InputSnapshot s, double hostTime, EngineContext context)
    {
        bool down = false, up = _clicking;
        _clicking = false;
        if (!up && hostTime >= _nextLook)
        {
            _nextLook = hostTime + 1;
            foreach (var name in GoOnButtons)
                if (context.Ui.FindButtonCentre(name) is { } centre)
                {
                    (_clickAt, down, _clicking) = (centre, true, true);
                    break;
                }
        }
        s.PointerHeld = down;
        s.PointerWentDown = down;
        s.PointerWentUp = up || (!down && _was);
        s.PointerPosition = down || up ? _clickAt : s.ScreenCentre;
        s.TouchCount = down || up ? 1 : 0;
        s.Touch0Position = s.PointerPosition;
        s.Touch0Phase = down ? TouchPhase.Began : up ? TouchPhase.Ended : TouchPhase.None;
        s.Touch0Delta = Vector2.Zero;
        s.HorizontalAxis = 0;
        _was = down;
        _lastTime = hostTime;
    }

    /// <summary>Picks the lane with the longest clear run (the centre and the current lane first); returns the clear run of the racer's own line.</summary>
    private float Choose(PhysicsWorld physics, SceneObject self, Vector3 at)
    {
        float best = float.NegativeInfinity, bestX = _target;
        float keep = Clear(physics, self, at, _target);
        float half = _half = RoadHalfWidth(physics, self, at);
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
            if (Solid(hit.Object.Tag)) return travelled + hit.Distance;
            // The road rising into a ramp, the rivals racing ahead, the finish gate (the goal, across the whole road)
            // and the loose crates of a burst stack are no reason to change lanes: look past them.
            float step = hit.Distance + 3f;
            travelled += step;
            from += Vector3.UnitZ * step;
        }
        return MathF.Min(travelled, LookAhead);
    }

    /// <summary>Whether a boost pad (a low glowing slab on the road, not the road itself) lies in the racer's line close ahead.</summary>
    private static bool PadAhead(PhysicsWorld physics, SceneObject self, Vector3 at)
    {
        for (float z = 2f; z <= PadLookAhead; z += 6f)
        {
            if (!physics.RayCast(new Vector3(at.X, at.Y + 6f, at.Z + z), -Vector3.UnitY, out var hit, 12f, ignore: self)) continue;
            if (hit.Object.Tag != Tags.Ground && hit.Point.Y > 0.05f && hit.Point.Y < 0.6f) return true;
        }
        return false;
    }

    /// <summary>How far ahead the racer straightens for a boost pad.</summary>
    private const float PadLookAhead = 50f;

    /// <summary>What knocks the racer back: a standing barrier, a whole crate stack, a hurdle (each tagged with its lane).</summary>
    private static bool Solid(string tag) => tag is Tags.LeftRoadBlocker or Tags.CenterRoadBlocker or Tags.RightRoadBlocker;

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

    /// <summary>
    /// Whether a ray cast down there finds the road, or something lying on it (a blocker, a burst crate, a racer):
    /// anything lower than a tunnel wall's top. A wall or nothing at all is the road's edge.
    /// </summary>
    private static bool Road(PhysicsWorld physics, SceneObject self, Vector3 at)
    {
        if (!physics.RayCast(at + new Vector3(0, 12f, 0), -Vector3.UnitY, out var hit, 24f, ignore: self)) return false;
        return hit.Object.Tag == Tags.Ground || hit.Point.Y < TrackDimensions.WallHeight - 1.5f;
    }

    /// <summary>Whether the road lies under the whole racer at x, a little ahead.</summary>
    private static bool OnRoad(PhysicsWorld physics, SceneObject self, Vector3 at, float x) =>
        Road(physics, self, new Vector3(x - HalfWidth - 0.6f, at.Y, at.Z + 12f)) && Road(physics, self, new Vector3(x + HalfWidth + 0.6f, at.Y, at.Z + 12f));

    /// <summary>
    /// Pixels of drag this frame: turn until the racer's sideways speed carries it to the lane, then straighten.
    /// Near the road's edge and drifting outwards it turns back in at full speed, whatever lane it wants.
    /// </summary>
    private float Drag(float x)
    {
        float want = Math.Clamp((_target - x) * Gain, -MaxSideSpeed, MaxSideSpeed);
        if (MathF.Abs(x) > _half - EdgeMargin && MathF.Sign(_vx) == MathF.Sign(x)) want = -MathF.Sign(x) * MaxSideSpeed;
        return MathF.Round(Math.Clamp((want - _vx) * 0.2f, -MaxDrag, MaxDrag));
    }
}
