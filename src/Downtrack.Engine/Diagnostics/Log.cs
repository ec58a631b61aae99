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

/// <summary>
/// Keeps the latest lines, for reports and tests. A long run must not grow without end, so past
/// <see cref="Capacity"/> the oldest lines go (and are counted in <see cref="Dropped"/>).
/// </summary>
public sealed class MemoryLogSink : ILogSink, IReadOnlyList<LogLine>
{
    public const int DefaultCapacity = 5000;
    private readonly LogLine[] _ring;
    private int _start;
    private int _count;

    public MemoryLogSink(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _ring = new LogLine[capacity];
    }

    public int Capacity => _ring.Length;
    /// <summary>Lines written but no longer kept.</summary>
    public long Dropped { get; private set; }
    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines => this;
    int IReadOnlyCollection<LogLine>.Count => _count;

    public LogLine this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _ring[(_start + index) % _ring.Length];
        }
    }

    public void Write(in LogLine line)
    {
        if (_count < _ring.Length) { _ring[(_start + _count++) % _ring.Length] = line; return; }
        _ring[_start] = line;
        _start = (_start + 1) % _ring.Length;
        Dropped++;
    }

    public bool Contains(string text) => Count(text) > 0;

    public int Count(string text)
    {
        int n = 0;
        for (int i = 0; i < _count; i++)
            if (this[i].Text == text) n++;
        return n;
    }

    public IEnumerator<LogLine> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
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
