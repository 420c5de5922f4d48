/*
 * Checks that PreferenceStore keeps typed values across restarts and does not lose an existing
 * file when reading or writing goes wrong. A restart is played by calling Open again on the same
 * path, since a store loads the file on first use and writes only when Save or SaveIfDirty is
 * called. The failure tests damage, lock or replace the file, or throw from BeforeReplace, then
 * check the log, the SaveFailed reasons and the files left in the directory. Every test works in
 * its own temporary directory.
 */
using Mainline.Engine;

namespace Mainline.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mainline-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, PreferenceStore.FileName);

    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The clock is frozen, so names built from the time alone would collide; the test with two
    /// corrupt files depends on that.
    /// </summary>
    private PreferenceStore Open(LogSink? log = null) => new(FilePath, log, () => new DateTime(2026, 6, 1, 9, 0, 0, DateTimeKind.Utc));

    [Theory]
    [InlineData("coins", 0)]
    [InlineData("coins", int.MinValue)]
    [InlineData("coins", int.MaxValue)]
    public void Integers_survive_a_restart(string key, int value)
    {
        var a = Open();
        a.SetInt(key, value);
        a.Save();
        // The fallback 42 matches none of the rows, so a lost key cannot pass as a stored value.
        Assert.Equal(value, Open().GetInt(key, 42));
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(-1e-30f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_survive_a_restart_bit_for_bit(float value)
    {
        var a = Open();
        a.SetFloat("volume", value);
        a.Save();
        // Comparing bits shows any rounding on the way through text and also holds for NaN.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Open().GetFloat("volume")));
    }

    [Theory]
    [InlineData("name", "")]
    [InlineData("Lokführer 機関士 🚂", "Zürich → 東京 \"quoted\" \\ \n line")]
    [InlineData("", "empty key")]
    public void Strings_and_unicode_keys_survive_a_restart(string key, string value)
    {
        var a = Open();
        a.SetString(key, value);
        a.Save();
        var b = Open();
        // HasKey tells a stored empty string from a missing key, which the getter's value alone
        // would not prove for every default.
        Assert.True(b.HasKey(key));
        Assert.Equal(value, b.GetString(key, "default"));
    }

    [Fact]
    public void A_getter_of_another_type_gives_its_default()
    {
        var s = Open();
        s.SetString("k", "7");
        s.SetFloat("f", 2.5f);
        // The string "7" is not parsed into a number; the type stored under the key has to match
        // the getter.
        Assert.Equal(-1, s.GetInt("k", -1));
        Assert.Equal(-1f, s.GetFloat("k", -1f));
        // Nor is 2.5 truncated to 2.
        Assert.Equal(3, s.GetInt("f", 3));
        Assert.Equal("d", s.GetString("f", "d"));
        Assert.Equal(9, s.GetInt("missing", 9));
        // A key holds one value of one type, so setting an integer discards the string stored
        // before.
        s.SetInt("k", 1);
        Assert.Equal(1, s.GetInt("k"));
        Assert.Equal("", s.GetString("k"));
    }

    [Fact]
    public void Unsaved_changes_are_not_on_disk_and_delete_all_reaches_the_file()
    {
        var a = Open();
        a.SetInt("a", 1);
        a.SetInt("b", 2);
        a.Save();
        // Set after the save, so it exists only in this store's memory and a fresh store must not
        // see it.
        a.SetInt("c", 3);
        Assert.False(Open().HasKey("c"));

        a.DeleteKey("a");
        a.Save();
        var b = Open();
        Assert.False(b.HasKey("a"));
        Assert.Equal(2, b.GetInt("b"));

        b.DeleteAll();
        // The deletion shows in memory at once, but reaches the file only with the Save that
        // follows.
        Assert.False(b.HasKey("b"));
        b.Save();
        Assert.False(Open().HasKey("b"));
    }

    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_old_store_readable()
    {
        var a = Open();
        a.SetInt("coins", 100);
        a.Save();

        a.SetInt("coins", 999);
        // The hook runs once the temporary file is written and before it takes the real name. Save
        // catches the exception rather than passing it to the caller.
        a.BeforeReplace = _ => throw new IOException("power cut");
        a.Save();

        var b = Open();
        Assert.Equal(100, b.GetInt("coins"));
        Assert.Empty(Directory.GetFiles(_dir, "*" + AtomicFile.TemporarySuffix));
    }

    [Fact]
    public void A_temporary_file_left_by_a_killed_process_is_ignored_and_removed()
    {
        var a = Open();
        a.SetInt("coins", 5);
        a.Save();
        string? leftOver = null;
        a.SetInt("coins", 6);
        // Simulates a kill after the temporary file was written: copy it aside before the rename undoes it.
        a.BeforeReplace = temp => { leftOver = temp + ".copy"; File.Copy(temp, leftOver); };
        // The hook only copies and does not throw, so this save completes and the real file holds
        // 6.
        a.Save();
        // The copy gets a name of the form the store uses for its temporary files: a dot, the file
        // name, a distinguishing part and the suffix. This one is complete, while the next is cut
        // off in the middle of its JSON.
        File.Move(leftOver!, Path.Combine(_dir, "." + PreferenceStore.FileName + ".deadbeef" + AtomicFile.TemporarySuffix));
        File.WriteAllText(Path.Combine(_dir, "." + PreferenceStore.FileName + ".torn" + AtomicFile.TemporarySuffix), "{\"entr");

        // Loading reads only the real file and clears the leftovers, whether they are whole or
        // torn.
        Assert.Equal(6, Open().GetInt("coins"));
        Assert.Empty(Directory.GetFiles(_dir, "*" + AtomicFile.TemporarySuffix));
    }

    [Theory]
    [InlineData("{\"version\":1,\"entr")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"version\":1,\"entries\":{}}")]
    public void A_corrupt_store_is_kept_aside_with_a_warning_and_the_game_starts_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        var log = new LogSink();
        var s = Open(log);

        // This first access triggers the load, so the warning and the file set aside exist only
        // from here on.
        Assert.False(s.HasKey("a"));
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        var aside = Assert.Single(Directory.GetFiles(_dir, PreferenceStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // The damaged file is moved, not copied, which leaves the path free for the save below.
        Assert.False(File.Exists(FilePath));

        // Setting the damaged file aside must not block later saves.
        s.SetInt("a", 2);
        s.Save();
        Assert.Equal(2, Open().GetInt("a"));
    }

    [Fact]
    public void The_front_reads_the_current_hosts_data_directory_and_a_new_host_reloads_it()
    {
        // PlayerPrefs is static, so it has to follow whichever host is alive. The second host
        // finds the value only through the file, because the first has been disposed.
        using (var host = new HeadlessHost(new HeadlessOptions { DataDirectory = _dir }))
        {
            PlayerPrefs.SetString("Player", "Ada");
            PlayerPrefs.Save();
        }
        using (var host = new HeadlessHost(new HeadlessOptions { DataDirectory = _dir }))
            Assert.Equal("Ada", PlayerPrefs.GetString("Player"));
        // Without the data directory this host must not show values left in the static front by
        // the previous one.
        using (var host = new HeadlessHost())
            Assert.False(PlayerPrefs.HasKey("Player"));
    }

    [Fact]
    public void A_store_that_could_not_be_read_is_kept_aside_before_the_first_save_replaces_it()
    {
        var before = Open();
        before.SetInt("coins", 12000);
        before.Save();

        var log = new LogSink();
        // Opening does not read the file yet; the load happens at the GetInt below, while the lock
        // is held.
        var session = Open(log);
        // Another process holds the file: reading fails, the session starts empty.
        using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Assert.Equal(0, session.GetInt("coins"));
        session.SetInt("SFX", 1);
        // The store never saw the 12000 coins, so writing straight over the file would lose them.
        // It is set aside under an ".unread-" name first.
        session.Save();

        var kept = Directory.GetFiles(_dir, PreferenceStore.FileName + ".unread-*");
        Assert.Single(kept);
        // The file kept aside is a complete store and can be opened by its own path.
        Assert.Equal(12000, new PreferenceStore(kept[0]).GetInt("coins"));
        Assert.Equal(1, Open().GetInt("SFX"));
    }

    /// <summary>
    /// The member beside "key" gives the value's type: "int", "string" or "float".
    /// </summary>
    private const string Stored = """
        {"version":1,"entries":[{"key":"coins","int":12000},{"key":"Player","string":"Ada"},{"key":"volume","float":0.5}]}
        """;

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_is_read()
    {
        // The three leading bytes are the UTF-8 byte order mark, which a strict JSON parser
        // rejects unless it is skipped.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(Stored)]);
        var log = new LogSink();
        var s = Open(log);
        Assert.Equal((12000, "Ada", 0.5f), (s.GetInt("coins"), s.GetString("Player"), s.GetFloat("volume")));
        Assert.Empty(log.Entries);
        // Only the store itself is present, so the mark was not treated as damage and nothing was
        // set aside.
        Assert.Single(Directory.GetFiles(_dir));
    }

    // Each row spoils the "Session" entry of an otherwise good file.
    [Theory]
    [InlineData("""{"key":"Session","int":3000000000}""", "\"Session\"")]
    [InlineData("""{"key":"Session","int":1.5}""", "\"Session\"")]
    [InlineData("""{"key":"Session","int":"4"}""", "\"Session\"")]
    [InlineData("""{"key":"Session","string":3}""", "\"Session\"")]
    [InlineData("""{"key":"Session","float":"loud"}""", "\"Session\"")]
    [InlineData("""{"key":"Session"}""", "\"Session\"")]
    [InlineData("""{"int":4}""", "entry 2")]
    [InlineData("""7""", "entry 2")]
    public void An_entry_that_does_not_fit_is_dropped_alone_and_the_original_is_kept_aside(string spoilt, string named)
    {
        // The spoilt entry sits between two good ones, so the second proves that reading goes on
        // after it. It is the second entry counting from one, hence "entry 2" in the rows where no
        // key can be named.
        var content = $$"""{"version":1,"entries":[{"key":"coins","int":12000},{{spoilt}},{"key":"Player","string":"Ada"}]}""";
        File.WriteAllText(FilePath, content);
        var log = new LogSink();
        var s = Open(log);

        Assert.Equal((12000, "Ada"), (s.GetInt("coins"), s.GetString("Player")));
        Assert.False(s.HasKey("Session"));
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(named, warning.Message);
        Assert.DoesNotContain("coins", warning.Message);
        // Loading leaves the file as it was; the original is set aside only when a save is about
        // to replace it.
        Assert.Equal(content, File.ReadAllText(FilePath));

        // The save at shutdown rewrites the readable entries and keeps the original beside them.
        s.SaveIfDirty();
        // No setter was called, so dropping an entry must by itself be enough for SaveIfDirty to
        // write.
        var aside = Assert.Single(Directory.GetFiles(_dir, PreferenceStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var again = new LogSink();
        var next = Open(again);
        Assert.Equal((12000, "Ada"), (next.GetInt("coins"), next.GetString("Player")));
        // The rewritten file holds only readable entries, so the next load has nothing to warn
        // about.
        Assert.Empty(again.Entries);
    }

    [Fact]
    public void Two_corrupt_files_set_aside_in_the_same_second_keep_their_own_copies()
    {
        File.WriteAllText(FilePath, "first damaged file");
        Assert.False(Open().HasKey("a"));
        // The first file was moved away, so this creates a new one. With the clock frozen, its
        // name aside needs something more than the time to avoid overwriting the first copy.
        File.WriteAllText(FilePath, "second damaged file");
        Assert.False(Open().HasKey("a"));

        var kept = Directory.GetFiles(_dir, PreferenceStore.FileName + ".corrupt-*").Select(File.ReadAllText).Order().ToArray();
        // Sorted because the order in which GetFiles returns names is not guaranteed.
        Assert.Equal(new[] { "first damaged file", "second damaged file" }, kept);
    }

    [Fact]
    public void A_corrupt_file_that_cannot_be_moved_aside_is_reported_truthfully_and_never_replaced()
    {
        // The name leaves no room for a suffix, so neither a move nor a copy aside can be made.
        var path = Path.Combine(_dir, new string('p', 240) + ".json");
        // The name is 245 characters long and common file systems stop at 255; ".corrupt-" alone
        // takes nine of the ten left.
        File.WriteAllText(path, "damaged");
        var log = new LogSink();
        var s = new PreferenceStore(path, log);
        Assert.False(s.HasKey("a"));
        var warning = Assert.Single(log.Entries);
        Assert.Contains("could not be moved aside", warning.Message);
        // The warning must not claim a copy that was never made.
        Assert.DoesNotContain("kept as", warning.Message);

        var reasons = new List<string>();
        s.SaveFailed += reasons.Add;
        s.SetInt("a", 1);
        s.Save();
        // With no copy aside, the damaged file is the only one, so the save is refused and
        // reported instead of replacing it.
        Assert.Equal("damaged", File.ReadAllText(path));
        Assert.Single(reasons);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Progress cannot be saved"));
    }

    [Fact]
    public void A_file_from_a_newer_version_is_read_and_copied_aside_before_the_first_save()
    {
        // Only the version number differs; the entries keep a shape this store can read.
        var newer = Stored.Replace("\"version\":1", "\"version\":99");
        File.WriteAllText(FilePath, newer);
        var log = new LogSink();
        var s = Open(log);
        Assert.Equal(12000, s.GetInt("coins"));
        // Reading alone makes no copy, because the file is not yet in danger of being replaced.
        Assert.Empty(Directory.GetFiles(_dir, "*version99*"));

        s.SetInt("coins", 12500);
        s.Save();
        s.SetInt("coins", 13000);
        // The second save overwrites a file this store wrote itself, so it must not produce
        // another copy.
        s.Save();

        var kept = Assert.Single(Directory.GetFiles(_dir, PreferenceStore.FileName + ".version99-*"));
        Assert.Equal(newer, File.ReadAllText(kept));
        // The rewritten file carries this store's own version, and the space after the colon shows
        // it is no longer the compact text written above.
        Assert.Contains("\"version\": 1,", File.ReadAllText(FilePath));
        Assert.Equal(13000, Open().GetInt("coins"));
        Assert.Contains(log.Entries, e => e.Message.Contains(Path.GetFileName(kept)));
    }

    [Fact]
    public async Task A_named_pipe_in_place_of_the_file_is_refused_at_once_and_never_replaced()
    {
        // mkfifo is run only on Linux; elsewhere the test returns at once and passes.
        if (!OperatingSystem.IsLinux()) return;
        using (var mk = System.Diagnostics.Process.Start("mkfifo", FilePath)) mk.WaitForExit();
        var log = new LogSink();
        var s = Open(log);
        var reasons = new List<string>();
        s.SaveFailed += reasons.Add;
        // Opening a pipe would wait for a writer: the read runs aside so a regression fails instead of hanging.
        var read = Task.Run(() => s.GetInt("coins", -1));
        // WhenAny returns whichever task ends first, so comparing it with read tells an answer
        // from a timeout of ten seconds.
        bool finished = await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))) == read;
        // Opening the other end lets a blocked reader go on, so its thread does not stay stuck
        // after the test fails.
        if (!finished) using (var writer = new FileStream(FilePath, FileMode.Open, FileAccess.Write)) { }
        Assert.True(finished, "the load blocked on the pipe");
        Assert.Equal(-1, await read);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("not a regular file"));

        s.SetInt("coins", 5);
        s.Save();
        // The pipe is still there after the save, so no regular file was renamed over it.
        Assert.Equal(FileKind.Special, FileKinds.Of(FilePath));
        Assert.Equal(new[] { "the save file is not a plain file" }, reasons);
        Assert.Equal("the save file is not a plain file", s.SaveBlockedReason);
    }

    [Fact]
    public void A_dangling_link_refuses_every_save_and_says_why_each_time()
    {
        // The "unmounted" folder is never created, so the link points nowhere.
        var target = Path.Combine(_dir, "unmounted", "preferences.json");
        File.CreateSymbolicLink(FilePath, target);
        var log = new LogSink();
        var s = Open(log);
        var reasons = new List<string>();
        s.SaveFailed += reasons.Add;

        // The reason is available before any value is read or any save is tried.
        Assert.Equal("the save file is a link to a place that does not exist", s.SaveBlockedReason);
        s.SetInt("coins", 5);
        s.Save();
        s.Save();

        // A repeated failure is reported again, not only the first time.
        Assert.Equal(2, reasons.Count);
        Assert.All(reasons, r => Assert.Contains("link", r));
        // The link still stands with its target; a rename over the path would have turned it into
        // a plain file.
        Assert.Equal(target, new FileInfo(FilePath).LinkTarget);
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("Progress cannot be saved")));
    }

    [Fact]
    public void A_failed_write_is_reported_and_a_later_save_succeeds()
    {
        var s = Open();
        var reasons = new List<string>();
        s.SaveFailed += reasons.Add;
        s.SetInt("coins", 1);
        s.BeforeReplace = _ => throw new IOException("device went away");
        s.Save();
        Assert.Equal(new[] { "the save file could not be written" }, reasons);
        // The change stays marked as unsaved after a failed write, which is what lets SaveIfDirty
        // try again below.
        Assert.True(s.IsDirty);

        s.BeforeReplace = null;
        s.SaveIfDirty();
        Assert.Single(reasons);
        Assert.Equal(1, Open().GetInt("coins"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_deletion_alone_reaches_the_file_through_the_save_at_shutdown(bool all)
    {
        var a = Open();
        a.SetInt("coins", 7);
        a.SetInt("SFX", 1);
        a.Save();
        Assert.False(a.IsDirty);

        if (all) a.DeleteAll();
        else a.DeleteKey("coins");
        // The deletion is the only change since the save, so it must mark the store dirty or
        // nothing would be written.
        a.SaveIfDirty();

        var b = Open();
        Assert.False(b.HasKey("coins"));
        // DeleteKey leaves SFX at 1, while DeleteAll removes it and the getter falls back to 0.
        Assert.Equal(all ? 0 : 1, b.GetInt("SFX"));
    }
}
