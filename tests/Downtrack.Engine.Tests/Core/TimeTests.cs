/*
 * Checks how EngineTime turns real frame time into scaled time and fixed steps, first on its own
 * and then inside a running TestGame. BeginFrame adds a frame's scaled time to the accumulator,
 * and TryTakeFixedStep takes one step length out for as long as enough is left, so a caller loops
 * on it after each BeginFrame. What remains carries over to the next frame.
 */
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Core;

public class TimeTests
{
    /// <summary>
    /// The clamp applies to each frame, before scaling and stepping: three stalls of 2 s count as 3
    /// × 1/3 = 1 s, which is 50 steps of 0.02. The 600-frame row also shows that rounding in 1/60
    /// must not cost the last step.
    /// </summary>
    public static TheoryData<float, int, float, float, int, double> AccumulatorCases => new()
    {
        // elapsed per frame, frames, time scale, step length → fixed steps, leftover (scaled seconds)
        { 1f / 60, 600, 1f, 0.02f, 500, 0 },
        { 1f / 60, 1, 1f, 0.02f, 0, 1.0 / 60 },
        { 0.05f, 1, 1f, 0.02f, 2, 0.01 },
        { 1f / 60, 60, 0f, 0.02f, 0, 0 },                 // time scale 0 stops fixed work
        { 1f / 60, 60, 0.3f, 0.006f, 50, 0 },             // boost slow motion: 0.3 s of scaled time
        { 1f / 60, 60, 0.3f, 0.02f, 15, 0 },
        { 2f, 1, 1f, 0.02f, 16, 1f / 3 - 16 * 0.02 },     // a stall is clamped to 1/3 s
        { 2f, 3, 1f, 0.02f, 50, 0 },
        { -1f, 5, 1f, 0.02f, 0, 0 },                      // nonsense elapsed time is no time
        { float.NaN, 5, 1f, 0.02f, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(AccumulatorCases))]
    public void The_accumulator_turns_frame_time_into_fixed_steps(float elapsed, int frames, float scale, float step, int steps, double leftover)
    {
        var time = new EngineTime { TimeScale = scale, FixedStepLength = step };
        int taken = 0;
        for (int i = 0; i < frames; i++)
        {
            time.BeginFrame(elapsed);
            while (time.TryTakeFixedStep()) taken++;
        }
        Assert.Equal(steps, taken);
        Assert.Equal(leftover, time.Accumulator, 5);
    }

    /// <summary>
    /// The new length counts from the very next take. The first step leaves 0.08 s, and 13 steps of
    /// 0.006 use 0.078 of it, so a fourteenth does not fit.
    /// </summary>
    [Fact]
    public void The_step_length_can_change_between_steps_of_one_frame()
    {
        var time = new EngineTime();
        time.BeginFrame(0.1f);
        Assert.True(time.TryTakeFixedStep());        // 0.02
        time.FixedStepLength = 0.006f;
        int more = 0;
        while (time.TryTakeFixedStep()) more++;
        Assert.Equal(13, more);                      // 0.08 / 0.006
    }

    /// <summary>
    /// A refused value leaves the earlier one in place, here the defaults 0.02 and 1. The scale is
    /// NaN in each case; only the step length varies.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_step_lengths_and_scales_are_ignored(float bad)
    {
        var time = new EngineTime { FixedStepLength = bad, TimeScale = float.NaN };
        Assert.Equal(0.02f, time.FixedStepLength);
        Assert.Equal(1f, time.TimeScale);
    }

    [Fact]
    public void Frame_time_counts_scaled_and_unscaled_and_since_the_scene_loaded()
    {
        var game = new TestGame(_ => { });
        game.Context.Time.TimeScale = 0.5f;
        game.Frames(60);
        var t = game.Context.Time;
        Assert.Equal(60, t.FrameCount);
        Assert.Equal(1.0, t.UnscaledTotal, 4);
        Assert.Equal(0.5, t.ScaledTotal, 4);
        Assert.Equal(0.5f, t.TimeSinceSceneLoad, 4);
        Assert.Equal(0.5f / 60, t.DeltaTime, 6);
        Assert.Equal(1f / 60, t.UnscaledDeltaTime, 6);

        game.Context.Scenes.Load(0);
        game.Frames(1);
        // The first frame after a load reads zero, so that frame's own delta is not counted into
        // the new scene's time.
        Assert.Equal(0f, game.Context.Time.TimeSinceSceneLoad, 6);
    }
}
