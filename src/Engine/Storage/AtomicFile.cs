namespace Mainline.Engine;

/// <summary>
/// Writes files so that a crash or kill at any moment leaves either the old content or the new one:
/// the data goes to a temporary file in the same folder, is flushed to disk, and is then renamed over the target.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary files; left-overs of a crash are removed by <see cref="CleanUpTemporaries"/>.</summary>
    public const string TemporarySuffix = ".tmp";

    /// <param name="beforeReplace">Called with the temporary path after the data is on disk and before the rename (fault injection).</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data, Action<string>? beforeReplace = null)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full) ?? throw new ArgumentException("path has no folder", nameof(path));
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + TemporarySuffix);
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke(temp);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text, Action<string>? beforeReplace = null) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text), beforeReplace);

    /// <summary>Removes temporary files that an interrupted write of <paramref name="path"/> left behind.</summary>
    public static void CleanUpTemporaries(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (dir is null || !Directory.Exists(dir)) return;
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, "." + Path.GetFileName(full) + ".*" + TemporarySuffix))
                TryDelete(f);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
