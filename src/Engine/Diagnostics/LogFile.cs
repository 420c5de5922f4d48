using System.Globalization;
using System.Text;

namespace Mainline.Engine;

/// <summary>
/// Writes a context's log lines to a file in its data directory ("Logs/mainline.log"). At attach the
/// previous run's file is kept once as "mainline.prev.log". Lines are flushed as they are written so
/// that a crash loses nothing already logged.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string DefaultRelativePath = "Logs/mainline.log";

    private readonly object _lock = new();
    private static readonly UTF8Encoding Utf8 = new(false);
    private readonly LogSink _sink;
    private StreamWriter? _writer;
    private long _written;

    /// <summary>Largest file written in one run; a runaway loop of log lines cannot fill the disk.</summary>
    public long MaxBytes { get; set; } = 16L << 20;

    private LogFile(LogSink sink, string path)
    {
        _sink = sink;
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        if (File.Exists(path)) File.Move(path, PreviousPath, overwrite: true);
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _writer = new StreamWriter(stream, Utf8) { AutoFlush = true };
        _sink.Written += OnWritten;
    }

    /// <summary>Full path of the file being written.</summary>
    public string Path { get; }

    /// <summary>Where the previous run's log was moved.</summary>
    public string PreviousPath => System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Path)!,
        System.IO.Path.GetFileNameWithoutExtension(Path) + ".prev" + System.IO.Path.GetExtension(Path));

    /// <summary>Attaches a log file to the context's log (once per context; a second call returns the same file).</summary>
    public static LogFile Attach(EngineContext context, string relativePath = DefaultRelativePath)
    {
        var holder = context.GetState<Holder>();
        if (holder.File is { } existing) return existing;
        var path = System.IO.Path.GetFullPath(System.IO.Path.Combine(context.DataDirectory, relativePath));
        holder.File = new LogFile(context.Log, path);
        return holder.File;
    }

    /// <summary>The file attached to a context, if any.</summary>
    public static LogFile? Of(EngineContext context) => context.GetState<Holder>().File;

    /// <summary>One line of the file: UTC time, level and the message as the log formats it.</summary>
    public static string FormatLine(LogEntry e) =>
        e.TimeUtc.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + LogSink.Format(e);

    private void OnWritten(LogEntry e)
    {
        lock (_lock)
        {
            if (_writer is null) return;
            try
            {
                var line = FormatLine(e);
                _written += Utf8.GetByteCount(line) + Environment.NewLine.Length;
                if (_written <= MaxBytes) _writer.WriteLine(line);
                else
                {
                    _writer.WriteLine("[log file size limit reached; later lines are only in memory]");
                    _writer.Dispose();
                    _writer = null;
                }
            }
            catch (IOException) { }
        }
    }

    public void Dispose()
    {
        _sink.Written -= OnWritten;
        lock (_lock)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    private sealed class Holder
    {
        public LogFile? File;
    }
}
