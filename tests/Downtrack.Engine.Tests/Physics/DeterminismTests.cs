/*
 * Runs a scripted physics scene several times and compares the pose hashes, within this process
 * and against a separate dotnet process that prints its own.
 */
using System.Diagnostics;
using Downtrack.PhysicsReplay;

namespace Downtrack.Engine.Tests.Physics;

public class DeterminismTests
{
    [Fact]
    public void Scripted_thirty_second_run_reruns_to_the_same_pose_hash_in_this_process_and_in_another()
    {
        ulong first = ReplayScene.Run(30);
        ulong second = ReplayScene.Run(30);
        Assert.Equal(first, second);

        var exe = Path.Combine(AppContext.BaseDirectory, "Downtrack.PhysicsReplay.dll");
        using var p = Process.Start(new ProcessStartInfo("dotnet") { ArgumentList = { exe, "30" }, RedirectStandardOutput = true, UseShellExecute = false })!;
        // Output is read to its end before waiting, since a child blocked on a full pipe would
        // never exit.
        var line = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        // The child must print only the hash, as 16 lowercase hex digits.
        Assert.Equal(first.ToString("x16"), line);
    }

    [Fact]
    public void The_hash_follows_the_poses()
    {
        // One racer a unit per second faster must change the hash, or the check above proves nothing.
        Assert.NotEqual(ReplayScene.Run(5), ReplayScene.Run(5, variant: 1));
    }
}
