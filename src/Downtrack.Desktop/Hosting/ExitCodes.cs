using Downtrack.Engine;

namespace Downtrack.Desktop.Hosting;

/// <summary>How a run ends for the shell.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The run could not do what it was asked (no window, a report that cannot be written, a failed save).</summary>
    public const int Failure = 1;
    /// <summary>Bad arguments or a bad input or level file: one line on standard error says which.</summary>
    public const int Usage = 2;

    /// <summary>
    /// How a run that ended went: a failure when the report could not be written, when the last save of the
    /// settings failed (progress would be lost without anyone noticing), or when the input script met a problem
    /// while it played (a click on a button that is not there: the script is broken).
    /// </summary>
    public static int ForRun(EngineContext context, ScriptedInput? scripted, bool reported)
    {
        if (!reported) return Failure;
        if (context.Settings.LastSaveFailed) return Failure;
        if (scripted is { Problems: > 0 }) return Failure;
        return Ok;
    }
}
