using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Downtrack.Engine;
using Raylib_cs;

namespace Downtrack.Desktop.Window;

/// <summary>
/// Raylib's own messages, warnings and worse, go into the game's log (standard error and the report) instead of
/// Raylib printing them on standard output, where they would break <c>--report -</c>. Raylib's callback carries
/// no user data, so the log it writes to is kept here: the one of the last window opened.
/// </summary>
internal static unsafe class RaylibLog
{
    private static Log? _target;

    public static void RouteTo(Log log)
    {
        _target = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Write);
    }

    /// <summary>How a Raylib message reads in the game's log.</summary>
    public static (LogLevel Level, string Text) Translate(TraceLogLevel level, string message) => level switch
    {
        TraceLogLevel.Error or TraceLogLevel.Fatal => (LogLevel.Error, $"Raylib: {message}"),
        _ => (LogLevel.Info, $"Raylib warning: {message}"),
    };

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        // Nothing may be thrown back into native code.
        try
        {
            if (level < (int)TraceLogLevel.Warning || _target is null) return;
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args)).TrimEnd();
            var (lineLevel, line) = Translate((TraceLogLevel)level, message);
            _target.Write(lineLevel, line);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
        }
    }
}
