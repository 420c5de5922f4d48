/*
 * Turns log calls into timestamped entries, keeps the recent ones in memory and passes each on as
 * it arrives. Callers go through the static `Debug` methods, which convert the message to text and
 * forward it to the sink of the current engine context, or to standard error when there is none.
 * The sink stores the entry under its lock, then optionally prints it, then raises `Written`,
 * which `LogFile` uses to append to disk. Entries dropped from memory or cleared have therefore
 * already been passed on.
 */
namespace Mainline.Engine;

public enum LogLevel
{
    Log,
    Warning,
    Error,
}

/// <summary>One line of the engine's log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, EngineObject? Context, DateTime TimeUtc);

/// <summary>
/// Where log lines go: kept in memory (tests read them), printed to the console, and handed to
/// any writer attached (the log file).
/// </summary>
public sealed class LogSink
{
    private readonly List<LogEntry> _entries = new();
    private readonly object _lock = new();

    public bool WriteToConsole { get; set; }

    /// <summary>Most lines kept in memory; older ones are dropped.</summary>
    public int Capacity { get; set; } = 10_000;

    /// <summary>
    /// Handlers run synchronously on the thread that logs, so a slow one delays the caller and an
    /// exception from one reaches it.
    /// </summary>
    public event Action<LogEntry>? Written;

    public void Write(LogLevel level, string message, EngineObject? context = null)
    {
        var entry = new LogEntry(level, message, context, DateTime.UtcNow);
        lock (_lock)
        {
            // With zero or less nothing is kept, yet the console and `Written` still get the
            // entry.
            if (Capacity <= 0) _entries.Clear();
            else
            {
                // Trims a tenth extra so that the list isn't shifted on every write: at 10,000
                // entries and that capacity it removes 0 + 1,000 + 1, leaving 8,999 before the
                // add.
                if (_entries.Count >= Capacity) _entries.RemoveRange(0, Math.Min(_entries.Count, _entries.Count - Capacity + Capacity / 10 + 1));
                _entries.Add(entry);
            }
        }
        if (WriteToConsole)
        {
            var line = Format(entry);
            if (level == LogLevel.Log) Console.Out.WriteLine(line); else Console.Error.WriteLine(line);
        }
        // Raised outside the lock, so other threads can log or read entries while a handler works.
        Written?.Invoke(entry);
    }

    public static string Format(LogEntry e)
    {
        var prefix = e.Level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "" };
        var ctx = e.Context is null ? "" : $" ({e.Context.Name})";
        return prefix + e.Message + ctx;
    }

    public IReadOnlyList<LogEntry> Entries
    {
        // Returns a snapshot, which later writes don't change; each read copies the whole list.
        get { lock (_lock) return _entries.ToArray(); }
    }

    /// <summary>
    /// Matches the whole raw message, case-sensitively and without level prefix or context name,
    /// among the entries still in memory.
    /// </summary>
    public bool Contains(string message, LogLevel? level = null)
    {
        lock (_lock)
            foreach (var e in _entries)
                if (e.Message == message && (level is null || e.Level == level)) return true;
        return false;
    }

    public int Count(string message)
    {
        int n = 0;
        lock (_lock)
            foreach (var e in _entries)
                if (e.Message == message) n++;
        return n;
    }

    public void Clear()
    {
        lock (_lock) _entries.Clear();
    }
}

/// <summary>Static front over the current context's log.</summary>
public static class Debug
{
    private static LogSink? Sink => EngineContext.HasCurrent ? EngineContext.Current.Log : null;

    public static void Log(object? message, EngineObject? context = null) => Write(LogLevel.Log, message, context);

    public static void LogWarning(object? message, EngineObject? context = null) => Write(LogLevel.Warning, message, context);

    public static void LogError(object? message, EngineObject? context = null) => Write(LogLevel.Error, message, context);

    public static void LogException(Exception e, EngineObject? context = null) => Write(LogLevel.Error, e.ToString(), context);

    public static void LogFormat(string format, params object?[] args) => Write(LogLevel.Log, Format(format, args), null);

    public static void LogWarningFormat(string format, params object?[] args) => Write(LogLevel.Warning, Format(format, args), null);

    public static void LogErrorFormat(string format, params object?[] args) => Write(LogLevel.Error, Format(format, args), null);

    private static string Format(string format, object?[] args) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);

    private static void Write(LogLevel level, object? message, EngineObject? context)
    {
        var text = message?.ToString() ?? "Null";
        // Without a context the level and context object are dropped and only the text is printed.
        if (Sink is { } s) s.Write(level, text, context);
        else Console.Error.WriteLine(text);
    }
}
