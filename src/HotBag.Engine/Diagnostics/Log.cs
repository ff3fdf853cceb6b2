namespace HotBag.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Receives log lines.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine's information and error log. Lines go to every installed sink (the console by
/// default). A <see cref="LogCapture"/> also sees the lines written on its own thread.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = { new ConsoleLogSink() };
    [ThreadStatic] private static List<LogCapture>? _captures;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An error with its trace; one already written with its trace (<see cref="MarkReported"/>) gets one line.</summary>
    public static void Exception(Exception e, string context) =>
        Write(LogLevel.Error, e.Data.Contains(ReportedKey)
            ? $"{context}: {e.GetType().Name}: {e.Message} (its trace is logged above)"
            : $"{context}: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}");

    private const string ReportedKey = "HotBag.Log.Reported";

    /// <summary>Notes that <paramref name="e"/> is in the log with its trace, so whoever catches it further out writes no second trace.</summary>
    public static void MarkReported(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        e.Data[ReportedKey] = true;
    }

    public static void Write(LogLevel level, string message)
    {
        foreach (var sink in _sinks) sink.Write(level, message);
        if (_captures is { } captures)
            foreach (var c in captures) c.Add(level, message);
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Replaces every sink (for example, a quiet console for a benchmark).</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (Gate) _sinks = sinks.ToArray();
    }

    internal static void Attach(LogCapture capture) => (_captures ??= new()).Add(capture);
    internal static void Detach(LogCapture capture) => _captures?.Remove(capture);
}

/// <summary>Collects the lines logged on the creating thread until disposed; tests read it.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public LogCapture() => Log.Attach(this);

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines;
    public IEnumerable<string> Errors => _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
    public IEnumerable<string> Infos => _lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message);
    public IEnumerable<string> All => _lines.Select(l => l.Message);

    internal void Add(LogLevel level, string message) => _lines.Add((level, message));

    public void Dispose() => Log.Detach(this);
}

/// <summary>Writes information lines to standard output and warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var writer = level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(level switch { LogLevel.Error => "[error] ", LogLevel.Warning => "[warn] ", _ => "" } + message);
    }
}

/// <summary>Appends every line to a file, with a time stamp.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private bool _closed;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(path, append: true) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message)
    {
        // Another thread may still hold the sink list it read before the sink was removed.
        lock (_writer)
            if (!_closed) _writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {level,-7} {message}");
    }

    public void Dispose()
    {
        lock (_writer)
        {
            _closed = true;
            _writer.Dispose();
        }
    }
}
