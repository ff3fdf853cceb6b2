namespace HotBag.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Receives log lines, each with its level and category.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string category, string message);
}

/// <summary>
/// The engine's information and error log. Every line has a level and a category: one given by
/// the caller, or the word that opens the message ("player: serving …" is in "player"), or
/// <see cref="GeneralCategory"/>. Lines that pass <see cref="Filter"/> go to every installed sink
/// (the console by default). A <see cref="LogCapture"/> sees every line written on its own thread,
/// filtered or not.
/// </summary>
public static class Log
{
    /// <summary>The category of a line that names none and opens with no category word.</summary>
    public const string GeneralCategory = "general";

    private static readonly object Gate = new();
    private static ILogSink[] _sinks = { new ConsoleLogSink() };
    [ThreadStatic] private static List<LogCapture>? _captures;
    [ThreadStatic] private static HeldLogLines? _held;

    /// <summary>Which lines reach the sinks; everything by default.</summary>
    public static LogFilter Filter { get; set; } = LogFilter.Everything;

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
        if (!e.Data.IsReadOnly) e.Data[ReportedKey] = true;
    }

    public static void Write(LogLevel level, string message) => Write(level, CategoryOf(message), message);

    public static void Write(LogLevel level, string category, string message)
    {
        if (_held is { } held)
        {
            held.Add(level, category, message);
            return;
        }
        if (Filter.Passes(level, category))
            foreach (var sink in _sinks) sink.Write(level, category, message);
        if (_captures is { } captures)
            foreach (var c in captures) c.Add(level, category, message);
    }

    /// <summary>
    /// The category a message opens with: one or two words of letters, digits, '.', '-' or '_'
    /// before ": ", at most 24 characters ("player: …", "live reload: …", "sdk.advertising: …");
    /// <see cref="GeneralCategory"/> otherwise.
    /// </summary>
    public static string CategoryOf(string message)
    {
        int end = message.IndexOf(": ", StringComparison.Ordinal);
        if (end <= 0 || end > 24 || !char.IsAsciiLetter(message[0])) return GeneralCategory;
        int spaces = 0;
        for (int i = 1; i < end; i++)
        {
            char c = message[i];
            if (c == ' ' && ++spaces == 1 && message[i - 1] != ' ') continue;
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('.' or '-' or '_')) return GeneralCategory;
        }
        return message[..end];
    }

    /// <summary>The text of a line as the console and the log file show it: the category leads, once.</summary>
    public static string Describe(string category, string message) =>
        message.Length > category.Length + 1 && message.StartsWith(category, StringComparison.Ordinal) && message[category.Length] == ':'
            ? message
            : category + ": " + message;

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

    /// <summary>
    /// Keeps the lines this thread writes until the hold is disposed, instead of writing them: a
    /// worker that does a part of the main thread's work holds its lines, and the main thread
    /// writes them (<see cref="HeldLogLines.WriteOut"/>) where the work would have written them.
    /// </summary>
    public static HeldLogLines Hold() => _held = new HeldLogLines();

    internal static void EndHold(HeldLogLines held)
    {
        if (ReferenceEquals(_held, held)) _held = null;
    }

    internal static void Attach(LogCapture capture) => (_captures ??= new()).Add(capture);
    internal static void Detach(LogCapture capture) => _captures?.Remove(capture);
}

/// <summary>
/// Which log lines reach the sinks: a lowest level, and either the only categories shown or the
/// categories hidden. A category also covers the categories below it ("sdk" covers "sdk.advertising").
/// </summary>
public sealed class LogFilter
{
    public static LogFilter Everything { get; } = new();

    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;
    /// <summary>When not empty, only lines of these categories pass.</summary>
    public IReadOnlyList<string> Only { get; init; } = [];
    public IReadOnlyList<string> Hidden { get; init; } = [];

    public bool Passes(LogLevel level, string category) =>
        level >= MinimumLevel
        && (Only.Count == 0 || Covers(Only, category))
        && !Covers(Hidden, category);

    private static bool Covers(IReadOnlyList<string> names, string category)
    {
        foreach (string name in names)
            if (category.StartsWith(name, StringComparison.Ordinal) && (category.Length == name.Length || category[name.Length] == '.'))
                return true;
        return false;
    }

    /// <summary>
    /// Reads a level name ("info", "warning" or "warn", "error") and a category list such as
    /// "player,server" (only these) or "-sdk.advertising" (all but these; the two kinds cannot
    /// be mixed); null when either cannot be read, with the reason.
    /// </summary>
    public static LogFilter? Parse(string? level, string? categories, out string? error)
    {
        error = null;
        var minimum = LogLevel.Info;
        if (level is not null)
        {
            switch (level.ToLowerInvariant())
            {
                case "info": minimum = LogLevel.Info; break;
                case "warn" or "warning": minimum = LogLevel.Warning; break;
                case "error": minimum = LogLevel.Error; break;
                default:
                    error = $"log level '{level}' is not one of info, warning, error";
                    return null;
            }
        }
        var names = (categories ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        int hidden = names.Count(n => n.StartsWith('-'));
        if (hidden > 0 && hidden < names.Length)
        {
            error = $"log categories '{categories}' mix shown and hidden ('-') names";
            return null;
        }
        var plain = names.Select(n => n.TrimStart('-')).Where(n => n.Length > 0).ToArray();
        return hidden > 0
            ? new LogFilter { MinimumLevel = minimum, Hidden = plain }
            : new LogFilter { MinimumLevel = minimum, Only = plain };
    }
}

/// <summary>Lines held on one thread (<see cref="Log.Hold"/>), to be written out on another, in their order.</summary>
public sealed class HeldLogLines : IDisposable
{
    private readonly List<(LogLevel Level, string Category, string Message)> _lines = new();

    internal HeldLogLines() { }

    public int Count => _lines.Count;

    internal void Add(LogLevel level, string category, string message) => _lines.Add((level, category, message));

    /// <summary>Ends the hold on its thread; the lines stay to be written out.</summary>
    public void Dispose() => Log.EndHold(this);

    /// <summary>Writes the held lines on the calling thread, as if they were written there now, and forgets them.</summary>
    public void WriteOut()
    {
        var lines = _lines.ToArray();
        _lines.Clear();
        foreach (var (level, category, message) in lines) Log.Write(level, category, message);
    }
}

/// <summary>Collects the lines logged on the creating thread until disposed; tests read it.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    private readonly List<string> _categories = new();

    public LogCapture() => Log.Attach(this);

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines;
    public IEnumerable<string> Errors => _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
    public IEnumerable<string> Infos => _lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message);
    public IEnumerable<string> Warnings => _lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);
    public IEnumerable<string> All => _lines.Select(l => l.Message);

    /// <summary>The category of each line, in the order of <see cref="Lines"/>.</summary>
    public IReadOnlyList<string> Categories => _categories;

    internal void Add(LogLevel level, string category, string message)
    {
        _lines.Add((level, message));
        _categories.Add(category);
    }

    public void Dispose() => Log.Detach(this);
}

/// <summary>Writes information lines to standard output and warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string category, string message)
    {
        if (level < MinimumLevel) return;
        var writer = level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(level switch { LogLevel.Error => "[error] ", LogLevel.Warning => "[warn] ", _ => "" } + Log.Describe(category, message));
    }
}

/// <summary>Appends every line to a file, with a time stamp, its level and its category.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private bool _closed;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(path, append: true) { AutoFlush = true };
    }

    public void Write(LogLevel level, string category, string message)
    {
        // Another thread may still hold the sink list it read before the sink was removed.
        lock (_writer)
            if (!_closed) _writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {level,-7} {Log.Describe(category, message)}");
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
