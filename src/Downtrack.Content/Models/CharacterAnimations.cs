using System.Numerics;
using Downtrack.Engine;
using static Downtrack.Content.Models.CharacterModel;

namespace Downtrack.Content.Models;

/// <summary>
/// The rider's animator: a standing idle, then one state per trigger ("run", "fly", "dance1", "dance2", "dance3"),
/// reachable from any state. Each clip poses only the eight parts, never the crown behind them.
/// </summary>
internal static class CharacterAnimations
{
    public static readonly string[] Triggers = { "run", "fly", "dance1", "dance2", "dance3" };
    public const string Idle = "idle";

    public static Animator Create()
    {
        var animator = new Animator();
        animator.AddState(Idle, new AnimationClip(Idle, 2f, loop: true, IdlePose));
        animator.AddState("run", new AnimationClip("run", 1f / 2.5f, loop: true, RunPose));
        animator.AddState("fly", new AnimationClip("fly", 1f, loop: true, FlyPose));
        animator.AddState("dance1", new AnimationClip("dance1", 1f, loop: true, CheerPose));
        animator.AddState("dance2", new AnimationClip("dance2", 2f, loop: true, SwayPose));
        animator.AddState("dance3", new AnimationClip("dance3", 1.2f, loop: true, TwirlPose));
        foreach (var trigger in Triggers) animator.AddTransition(Animator.AnyState, trigger, trigger);
        return animator;
    }

    private const float Deg = MathF.PI / 180f;

    /// <summary>Poses one part: its joint plus an offset, turned by Euler degrees, the whole figure turned by a yaw.</summary>
    private static void Set(Transform root, int part, Vector3 euler, Vector3 offset = default, float figureYaw = 0)
    {
        if (part >= root.ChildCount) return;
        var t = root.GetChild(part);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitY, figureYaw * Deg);
        t.LocalPosition = QuaternionMath.Rotate(Joints[part] + offset, spin);
        t.LocalRotation = QuaternionMath.Multiply(spin, Euler.ToQuaternion(euler));
    }

    private static float Wave(float t, float hz, float phase = 0) => MathF.Sin((t * hz + phase) * MathF.Tau);

    private static void IdlePose(Transform root, float t)
    {
        float breathe = Wave(t, 0.5f) * 0.015f;
        var up = new Vector3(0, breathe, 0);
        Set(root, Torso, default, up);
        Set(root, Head, new(0, Wave(t, 0.25f) * 8, 0), up);
        Set(root, Helmet, new(0, Wave(t, 0.25f) * 8, 0), up);
        Set(root, ArmL, new(0, 0, -8), up);
        Set(root, ArmR, new(0, 0, 8), up);
        Set(root, LegL, default);
        Set(root, LegR, default);
        Set(root, Cape, new(6 + Wave(t, 0.5f) * 3, 0, 0), up);
    }

    /// <summary>
    /// Running on the spot on top of the rolling racer: legs and arms swing opposite, and the body sinks as the
    /// legs part by just enough to keep the feet on the curve of the racer's top, so no gap opens under the
    /// rider (which shows most when the racer is thrown and seen side-on).
    /// </summary>
    private static void RunPose(Transform root, float t)
    {
        float s = Wave(t, 2.5f);
        float stride = 32f * s;
        var up = new Vector3(0, -FootLift(stride), 0);
        Set(root, Torso, new(12, 0, 0), up);
        Set(root, Head, new(-6, 0, 0), up + new Vector3(0, 0, 0.08f));
        Set(root, Helmet, new(-6, 0, 0), up + new Vector3(0, 0, 0.08f));
        Set(root, ArmL, new(-45 * s, 0, -10), up);
        Set(root, ArmR, new(45 * s, 0, 10), up);
        Set(root, LegL, new(stride, 0, 0), up);
        Set(root, LegR, new(-stride, 0, 0), up);
        Set(root, Cape, new(35 + 12 * Wave(t, 5f), 0, 0), up);
    }

    private const float LegLength = 0.61f;   // hip joint to the sole (CharacterModel)

    /// <summary>How far a foot swung by <paramref name="degrees"/> lies above the racer's round top (radius 1).</summary>
    private static float FootLift(float degrees)
    {
        float a = degrees * Euler.DegToRad;
        float ahead = LegLength * MathF.Sin(a);
        float raised = LegLength * (1 - MathF.Cos(a));
        float drop = 1 - MathF.Sqrt(MathF.Max(0, 1 - ahead * ahead));
        return raised + drop;
    }

    /// <summary>Flying: arms spread wide and flapping, legs trailing behind, cape streaming back.</summary>
    private static void FlyPose(Transform root, float t)
    {
        float flap = Wave(t, 2f) * 14;
        var lift = new Vector3(0, 0.05f * Wave(t, 1f), 0);
        Set(root, Torso, new(28, 0, 0), lift);
        Set(root, Head, new(-20, 0, 0), lift + new Vector3(0, -0.05f, 0.22f));
        Set(root, Helmet, new(-20, 0, 0), lift + new Vector3(0, -0.05f, 0.22f));
        Set(root, ArmL, new(0, 0, -85 - flap), lift);
        Set(root, ArmR, new(0, 0, 85 + flap), lift);
        Set(root, LegL, new(35 + 6 * Wave(t, 2f), 0, -4), lift);
        Set(root, LegR, new(35 - 6 * Wave(t, 2f), 0, 4), lift);
        Set(root, Cape, new(75 + 10 * Wave(t, 6f), 0, 0), lift);
    }

    /// <summary>The winner's cheer: both arms high and waving, hopping.</summary>
    private static void CheerPose(Transform root, float t)
    {
        float hop = MathF.Abs(Wave(t, 1f)) * 0.22f;
        var up = new Vector3(0, hop, 0);
        float wave = Wave(t, 3f) * 18;
        Set(root, Torso, new(-4, 0, 0), up);
        Set(root, Head, new(-15, 0, 0), up);
        Set(root, Helmet, new(-15, 0, 0), up);
        Set(root, ArmL, new(0, 0, -160 + wave), up);
        Set(root, ArmR, new(0, 0, 160 + wave), up);
        Set(root, LegL, new(-10 * MathF.Abs(Wave(t, 1f)), 0, -8), up);
        Set(root, LegR, new(-10 * MathF.Abs(Wave(t, 1f)), 0, 8), up);
        Set(root, Cape, new(20 + 10 * Wave(t, 2f), 0, 0), up);
    }

    /// <summary>A side-to-side sway with one arm pointing up and then the other.</summary>
    private static void SwayPose(Transform root, float t)
    {
        float s = Wave(t, 0.5f);
        var side = new Vector3(0.1f * s, 0, 0);
        Set(root, Torso, new(0, 0, -14 * s), side);
        Set(root, Head, new(0, 0, 10 * s), side + new Vector3(-0.08f * s, 0, 0));
        Set(root, Helmet, new(0, 0, 10 * s), side + new Vector3(-0.08f * s, 0, 0));
        Set(root, ArmL, new(0, 0, s > 0 ? -150 : -20), side);
        Set(root, ArmR, new(0, 0, s < 0 ? 150 : 20), side);
        Set(root, LegL, new(0, 0, -10 + 8 * s), default);
        Set(root, LegR, new(0, 0, 10 + 8 * s), default);
        Set(root, Cape, new(10, 0, 14 * s), side);
    }

    /// <summary>A twirl: the whole figure turns on the spot, arms out, kicking one leg then the other.</summary>
    private static void TwirlPose(Transform root, float t)
    {
        float yaw = t / 1.2f * 360f;
        float kick = Wave(t, 1f / 1.2f * 2);
        Set(root, Torso, default, default, yaw);
        Set(root, Head, new(0, 0, 12 * kick), default, yaw);
        Set(root, Helmet, new(0, 0, 12 * kick), default, yaw);
        Set(root, ArmL, new(0, 0, -95), default, yaw);
        Set(root, ArmR, new(0, 0, 95), default, yaw);
        Set(root, LegL, new(-55 * MathF.Max(0, kick), 0, 0), default, yaw);
        Set(root, LegR, new(-55 * MathF.Max(0, -kick), 0, 0), default, yaw);
        Set(root, Cape, new(50, 0, 0), default, yaw);
    }
}
