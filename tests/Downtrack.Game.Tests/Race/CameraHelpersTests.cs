/*
 * Runs rotateCameraOnAcceleration in a headless host under a constant scripted tilt of 1, checking
 * its eased Target, and the pitch and yaw derived from it, after one frame and after a minute.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Game.Tests.Race;

public class CameraHelpersTests
{
    [Fact]
    public void The_tilt_camera_creeps_towards_five_times_the_sideways_tilt()
    {
        rotateCameraOnAcceleration tilt = null!;
        var host = Hosts.Start(w => tilt = w.Create("TiltCamera").Add(new rotateCameraOnAcceleration()),
            new ScriptedInput(InputScript.Parse("0 tilt 1")));
        host.RunFrames(1);
        // The first frame covers 0.1/60 of the way from 0 to 5, about 0.00833.
        float first = 5f * (0.1f / 60f);
        Assert.Equal(first, tilt.Target, 5);
        var e = tilt.Transform.EulerAngles;
        Assert.Equal(-first, Euler.DeltaAngle(0, e.X), 3);
        Assert.Equal(first * 5f, Euler.DeltaAngle(0, e.Y), 3);

        host.RunSeconds(60);
        Assert.InRange(tilt.Target, 4.9f, 5f);   // 1 - e^-6 of the way after a minute
        Assert.Equal(tilt.Target * 5f, Euler.DeltaAngle(0, tilt.Transform.EulerAngles.Y), 2);
    }
}
