namespace Downtrack.Engine;

/// <summary>
/// The clock components read. Inside a fixed step <see cref="DeltaTime"/> is the step length;
/// elsewhere it is the scaled frame delta.
/// </summary>
public sealed class EngineTime
{
    public const float DefaultFixedStep = 0.02f;
    public const float DefaultMaxFrameDelta = 1f / 3f;

    private float _timeScale = 1f;
    private float _fixedStep = DefaultFixedStep;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : _timeScale;
    }

    /// <summary>Length of one fixed step in scaled seconds. Values that are not positive and finite are ignored.</summary>
    public float FixedStepLength
    {
        get => _fixedStep;
        set => _fixedStep = float.IsFinite(value) && value > 0 ? value : _fixedStep;
    }

    /// <summary>Longest frame the loop accepts; a stall beyond it is simply lost.</summary>
    public float MaxFrameDelta { get; set; } = DefaultMaxFrameDelta;

    public float DeltaTime => InFixedStep ? _fixedStep : FrameDelta;
    public float FrameDelta { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public bool InFixedStep { get; internal set; }
    public long FrameCount { get; private set; }
    public long FixedStepCount { get; private set; }

    /// <summary>Scaled seconds since the host started; what scheduling and delayed destroys count.</summary>
    public double ScaledTotal { get; private set; }
    public double UnscaledTotal { get; private set; }
    public double SceneLoadedAt { get; private set; }
    public float TimeSinceSceneLoad => (float)(ScaledTotal - SceneLoadedAt);

    internal double Accumulator { get; private set; }

    /// <summary>Starts a frame: clamps the host's elapsed time and scales it.</summary>
    internal void BeginFrame(float elapsedSeconds)
    {
        var unscaled = float.IsFinite(elapsedSeconds) && elapsedSeconds > 0 ? MathF.Min(elapsedSeconds, MaxFrameDelta) : 0f;
        UnscaledDeltaTime = unscaled;
        FrameDelta = unscaled * _timeScale;
        UnscaledTotal += unscaled;
        Accumulator += FrameDelta;
        FrameCount++;
    }

    /// <summary>
    /// Starts a frame in which the game is covered: host time and the frame count move on, scaled time and the
    /// step accumulator do not, so the game resumes exactly where it stopped.
    /// </summary>
    internal void BeginCoveredFrame(float elapsedSeconds)
    {
        var unscaled = float.IsFinite(elapsedSeconds) && elapsedSeconds > 0 ? MathF.Min(elapsedSeconds, MaxFrameDelta) : 0f;
        UnscaledDeltaTime = unscaled;
        FrameDelta = 0;
        UnscaledTotal += unscaled;
        FrameCount++;
    }

    /// <summary>Takes one fixed step from the accumulator if it holds one (the step length is read each time).</summary>
    internal bool TryTakeFixedStep()
    {
        // The tolerance keeps 1/60 s frames from losing a 0.02 s step to rounding.
        if (Accumulator + 1e-7 < _fixedStep) return false;
        Accumulator = Math.Max(0, Accumulator - _fixedStep);
        FixedStepCount++;
        return true;
    }

    /// <summary>Ends the frame's simulation: scaled time moves on by the frame delta.</summary>
    internal void AdvanceScaledTotal() => ScaledTotal += FrameDelta;

    /// <summary>
    /// A scene starts on a whole step: what the old scene left of a step is dropped, so a scene loaded in the middle
    /// of a run takes its steps at the same moments of its frames as the same scene started afresh (a recorded race
    /// replays from a fresh start bit for bit).
    /// </summary>
    internal void MarkSceneLoaded()
    {
        SceneLoadedAt = ScaledTotal;
        Accumulator = 0;
    }
}
