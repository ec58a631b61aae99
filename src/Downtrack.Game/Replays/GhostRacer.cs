using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>
/// The ghost of the level's best run: a translucent copy of the racer that run used, put each frame where that
/// run was at the same race time (between two samples it moves on the straight line between them, turned by the
/// nearer heading), rolling by the distance it covers. It has no body and no collider, so it touches nothing and
/// nothing touches it; before the first press it waits on the start line. Off when the "Ghosts" setting is 0.
/// </summary>
public sealed class GhostRacer : Component
{
    public RaceTimer? timer;
    public GhostRun? run;
    /// <summary>The visible racer model, rolled about its own x.</summary>
    public SceneObject? model;
    public float radius = 1f;

    private int _cursor;
    private float _roll;
    private Vector3 _last;

    /// <summary>Whether the ghost races in this scene (a run exists and ghosts are on).</summary>
    public bool Racing => run is { Count: > 0 } && timer is not null && PlayerSettings.ShowGhosts(Context.Settings);

    protected override void OnFirstFrame()
    {
        if (!Racing) { Object.SetActive(false); return; }
        Place(0);
        _last = Transform.Position;
    }

    protected override void OnLateFrame()
    {
        if (run is null || timer is null) return;
        Place((float)timer.Clock);
    }

    private void Place(float t)
    {
        var r = run!;
        while (_cursor + 1 < r.Count && r.TimeAt(_cursor + 1) <= t) _cursor++;
        var position = r.PositionAt(_cursor);
        float heading = r.HeadingAt(_cursor);
        if (_cursor + 1 < r.Count)
        {
            float t0 = r.TimeAt(_cursor), t1 = r.TimeAt(_cursor + 1);
            float f = t1 > t0 ? Math.Clamp((t - t0) / (t1 - t0), 0f, 1f) : 0f;
            position = Vector3.Lerp(position, r.PositionAt(_cursor + 1), f);
            if (f >= 0.5f) heading = r.HeadingAt(_cursor + 1);
        }
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * Euler.DegToRad);
        Transform.SetPose(position, rotation);
        if (model is not null && radius > 0)
        {
            // The same roll a racing body's model gets from its speed, here from the distance covered.
            var axle = QuaternionMath.Rotate(Vector3.UnitX, rotation);
            _roll = (_roll + Vector3.Dot(Vector3.Cross(Vector3.UnitY, position - _last), axle) / radius) % MathF.Tau;
            model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _roll);
        }
        _last = position;
    }
}
