namespace Downtrack.Desktop.Hosting;

/// <summary>How a run ends for the shell.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The run could not do what it was asked (no window, a report that cannot be written).</summary>
    public const int Failure = 1;
    /// <summary>Bad arguments or a bad input or level file: one line on standard error says which.</summary>
    public const int Usage = 2;
}
