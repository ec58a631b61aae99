using System.Diagnostics;
using Downtrack.Desktop.Cli;
using Downtrack.Engine;

namespace Downtrack.Desktop.Hosting;

/// <summary>
/// The crash-point test hook: the process kills itself with SIGKILL the moment a settings save reaches a chosen
/// step, as a power cut or a kill would stop it there (no finally blocks, no exit save, no report).
/// </summary>
public static class HardStop
{
    public static void AfterSaveStep(SettingsStore store, SaveStep step, TextWriter console)
    {
        store.StepReached = reached =>
        {
            if (reached != step) return;
            console.WriteLine($"downtrack: stopped hard after the settings save's '{SaveSteps.Name(step)}' step (--crash-after-save-step).");
            console.Flush();
            using var self = Process.GetCurrentProcess();
            self.Kill();
            Thread.Sleep(Timeout.Infinite);   // the signal is on its way; nothing after this may run
        };
    }
}
