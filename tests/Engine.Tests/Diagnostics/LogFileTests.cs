/*
 * Checks the log file that LogFile.Attach connects to a host: text sent through Debug or written
 * straight to the host's log should end up in Logs/mainline.log under the data directory. The
 * tests dispose the file before reading it back, so that the content is complete. A host declared
 * with using is disposed when its scope ends, before the class's Dispose deletes the directory.
 */
using Mainline.Engine;

namespace Mainline.Engine.Tests.Diagnostics;

public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps test cases, and separate runs, out of each other's logs. Nothing is
    /// created here, hence the existence check in Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mainline-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The timestamp and its space take 10 + 1 + 12 + 1 = 24 characters. A line shorter than that
    /// makes the slice throw, so this suits only files whose lines all carry the prefix.
    /// </summary>
    private static string[] Messages(string path) =>
        File.ReadAllLines(path).Select(l => l[24..]).ToArray(); // drop "yyyy-MM-dd HH:mm:ss.fff "

    [Fact]
    public void Lines_of_every_level_reach_the_file_with_their_exact_text_and_context()
    {
        using var host = new HeadlessHost(new HeadlessOptions { DataDirectory = _dir });
        var file = LogFile.Attach(host.Context);
        // Attaching again returns the existing file instead of opening a second one.
        Assert.Same(file, LogFile.Attach(host.Context));
        var loco = new GameObject("Loco");

        Debug.Log("You can play the game");
        Debug.LogWarning("No bundles to download", loco);
        Debug.LogErrorFormat("Invalid locomotive bundle index: {0}", 7);
        Debug.Log(null);
        file.Dispose();

        Assert.Equal(Path.Combine(_dir, "Logs", "mainline.log"), file.Path);
        Assert.Equal(new[]
        {
            "You can play the game",
            "[warning] No bundles to download (Loco)",
            "[error] Invalid locomotive bundle index: 7",
            "Null",
        }, Messages(file.Path));
        Assert.True(host.Log.Contains("Invalid locomotive bundle index: 7", LogLevel.Error));
    }

    [Fact]
    public void The_previous_runs_log_is_kept_once()
    {
        for (int run = 1; run <= 3; run++)
        {
            // Both usings end with the iteration, file first and host second, so each pass acts as
            // one complete run. The third pass moves run 2 to the previous log and run 1 is gone.
            using var host = new HeadlessHost(new HeadlessOptions { DataDirectory = _dir });
            using var file = LogFile.Attach(host.Context);
            Debug.Log("run " + run);
        }
        var logs = Path.Combine(_dir, "Logs");
        Assert.Equal(new[] { "run 3" }, Messages(Path.Combine(logs, "mainline.log")));
        Assert.Equal(new[] { "run 2" }, Messages(Path.Combine(logs, "mainline.prev.log")));
        Assert.Equal(2, Directory.GetFiles(logs).Length);
    }

    [Fact]
    public void Lines_from_other_threads_are_written_whole()
    {
        using var host = new HeadlessHost(new HeadlessOptions { DataDirectory = _dir });
        var file = LogFile.Attach(host.Context);
        var sink = host.Log;
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 200; i++) sink.Write(LogLevel.Log, $"thread {t} line {i} " + new string('x', 100));
        });
        file.Dispose();
        var lines = Messages(file.Path);
        // The count, 8 threads times 200 lines, catches lost lines; the pattern below catches
        // lines mixed into one another.
        Assert.Equal(1600, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^thread \d line \d+ x{100}$", l));
    }

    [Fact]
    public void A_runaway_log_stops_at_the_size_limit_with_a_last_line_saying_so()
    {
        using var host = new HeadlessHost(new HeadlessOptions { DataDirectory = _dir });
        var file = LogFile.Attach(host.Context);
        file.MaxBytes = 1000;
        for (int i = 0; i < 100; i++) Debug.Log("line " + i + " " + new string('x', 50));
        file.Dispose();
        var lines = File.ReadAllLines(file.Path);
        // A line takes about 82 bytes, so 100 of them would need over 8000. The upper bound leaves
        // room for the closing notice, which has no timestamp and is therefore read raw.
        Assert.InRange(new FileInfo(file.Path).Length, 900, 1100);
        Assert.StartsWith("[log file size limit reached", lines[^1]);
        // The limit applies to the file; the log in memory keeps the full hundred.
        Assert.Equal(100, host.Log.Entries.Count);
    }

    [Fact]
    public void The_size_limit_counts_bytes_not_characters()
    {
        using var host = new HeadlessHost(new HeadlessOptions { DataDirectory = _dir });
        var file = LogFile.Attach(host.Context);
        file.MaxBytes = 1000;
        // In UTF-8 such a line takes about 123 bytes but only 79 characters with its line break.
        // Counting characters would let through roughly 1500 bytes, beyond the range checked
        // below.
        for (int i = 0; i < 100; i++) Debug.Log("Zürich–Genève " + new string('ö', 40));
        file.Dispose();
        Assert.InRange(new FileInfo(file.Path).Length, 800, 1100);
    }

    [Fact]
    public void A_log_that_keeps_no_lines_in_memory_still_writes()
    {
        using var host = new HeadlessHost(new HeadlessOptions { DataDirectory = _dir });
        var file = LogFile.Attach(host.Context);
        host.Log.Capacity = 0;
        Debug.Log("first");
        Debug.Log("second");
        file.Dispose();
        Assert.Equal(new[] { "first", "second" }, Messages(file.Path));
        Assert.Empty(host.Log.Entries);
    }
}
