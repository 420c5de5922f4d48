/*
 * Checks that AtomicFile.WriteAllText either replaces the target as a whole or throws, leaving the
 * old content in place and no temporary file behind. xUnit builds a new instance for each case, so
 * the constructor and Dispose give every case its own directory.
 */
using Mainline.Engine;

namespace Mainline.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mainline-atomic-" + Guid.NewGuid().ToString("N"));

    public AtomicFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string> Failures => new() { "before the rename", "at the rename" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_write_throws_leaves_no_temporary_file_and_keeps_what_was_there(string where)
    {
        var path = Path.Combine(_dir, "save.json");
        Action<string>? inject = null;
        if (where == "before the rename")
        {
            File.WriteAllText(path, "old");
            // The callback runs before the rename, so throwing here interrupts the write while the
            // target still holds "old".
            inject = _ => throw new IOException("power cut");
        }
        else
        {
            // A folder in the file's place cannot be renamed over.
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "inside"), "old");
        }

        // In the rename case inject is still null, and the failure comes from the file system
        // itself.
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(path, "new", inject));

        Assert.Empty(Directory.GetFiles(_dir, "*" + AtomicFile.TemporarySuffix));
        Assert.Equal("old", File.ReadAllText(where == "at the rename" ? Path.Combine(path, "inside") : path));
    }

    [Fact]
    public void A_write_replaces_the_whole_file()
    {
        // "sub" does not exist yet, so the first write has to create it.
        var path = Path.Combine(_dir, "sub", "save.json");
        AtomicFile.WriteAllText(path, "a much longer first content");
        // Shorter than the first content, so an overwrite in place without truncation would leave
        // a visible tail.
        AtomicFile.WriteAllText(path, "short");
        Assert.Equal("short", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(Path.Combine(_dir, "sub")));
    }
}
