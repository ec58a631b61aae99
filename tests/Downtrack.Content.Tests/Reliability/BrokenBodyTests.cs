using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Content.Tests.Reliability;

/// <summary>A player body whose state stops being a number restarts the race instead of staying lost.</summary>
public sealed class BrokenBodyTests
{
    [Theory]
    [InlineData("rotation")]
    [InlineData("position")]
    public void A_body_that_is_not_a_number_is_an_error_that_restarts_the_race(string broken)
    {
        var run = RaceRun.Start("0.5..2.2 hold\n3..20 hold\n");
        run.RunUntil(2);
        var nan = new Vector3(float.NaN, float.NaN, float.NaN);
        if (broken == "rotation") run.Body.Transform.Rotation = new Quaternion(nan, float.NaN);
        else run.Body.Transform.Position = nan;
        run.RunUntil(2.5);

        Assert.Equal(2, run.ScenesLoaded);
        Assert.Contains(run.Context.Memory.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("not a number"));
        // The new race runs: the next press releases its racer, which rolls down the track again.
        float z = run.Position.Z;
        run.RunUntil(4);
        Assert.True(float.IsFinite(run.Position.X) && float.IsFinite(run.Position.Y), $"{run.Position}");
        Assert.True(run.Position.Z > z + 50, $"from {z} to {run.Position.Z}");
        Assert.Equal(2, run.ScenesLoaded);
    }
}
