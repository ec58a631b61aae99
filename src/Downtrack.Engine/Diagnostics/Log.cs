namespace Downtrack.Engine;

public enum LogLevel { Info, Error }

public readonly record struct LogLine(long Frame, LogLevel Level, string Text);

public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>Plain-text info and error lines, stamped with the frame number, fanned out to sinks.</summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private readonly Func<long> _frame;

    public Log(Func<long> frame) => _frame = frame;

    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(_frame(), level, text);
        foreach (var s in _sinks)
        {
            try { s.Write(line); }
            catch (IOException) { /* a full disk must not stop the game; other sinks still get the line */ }
        }
    }
}

/// <summary>Keeps every line, for reports and tests.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogLine> _lines = new();
    public IReadOnlyList<LogLine> Lines => _lines;
    public void Write(in LogLine line) => _lines.Add(line);
    public bool Contains(string text) => _lines.Exists(l => l.Text == text);
    public int Count(string text) => _lines.FindAll(l => l.Text == text).Count;
}

/// <summary>Writes lines to a text writer (standard error by default, so reports on standard output stay clean).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter _writer;
    public ConsoleLogSink(TextWriter? writer = null) => _writer = writer ?? Console.Error;
    public void Write(in LogLine line) => _writer.WriteLine(Format(line));
    public static string Format(in LogLine line) => $"[{line.Frame,6}] {(line.Level == LogLevel.Error ? "ERROR" : "info ")} {line.Text}";
}

/// <summary>Appends lines to a file, flushing each so a crash keeps what was written.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(in LogLine line) => _writer.WriteLine(ConsoleLogSink.Format(line));
    public void Dispose() => _writer.Dispose();
}
