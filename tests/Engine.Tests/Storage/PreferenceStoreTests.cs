using Mainline.Engine;

namespace Mainline.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mainline-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, PreferenceStore.FileName);

    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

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
        Assert.True(b.HasKey(key));
        Assert.Equal(value, b.GetString(key, "default"));
    }

    [Fact]
    public void A_getter_of_another_type_gives_its_default()
    {
        var s = Open();
        s.SetString("k", "7");
        s.SetFloat("f", 2.5f);
        Assert.Equal(-1, s.GetInt("k", -1));
        Assert.Equal(-1f, s.GetFloat("k", -1f));
        Assert.Equal(3, s.GetInt("f", 3));
        Assert.Equal("d", s.GetString("f", "d"));
        Assert.Equal(9, s.GetInt("missing", 9));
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
        a.SetInt("c", 3);
        Assert.False(Open().HasKey("c"));

        a.DeleteKey("a");
        a.Save();
        var b = Open();
        Assert.False(b.HasKey("a"));
        Assert.Equal(2, b.GetInt("b"));

        b.DeleteAll();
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
        a.Save();
        File.Move(leftOver!, Path.Combine(_dir, "." + PreferenceStore.FileName + ".deadbeef" + AtomicFile.TemporarySuffix));
        File.WriteAllText(Path.Combine(_dir, "." + PreferenceStore.FileName + ".torn" + AtomicFile.TemporarySuffix), "{\"entr");

        Assert.Equal(6, Open().GetInt("coins"));
        Assert.Empty(Directory.GetFiles(_dir, "*" + AtomicFile.TemporarySuffix));
    }

    [Theory]
    [InlineData("{\"version\":1,\"entr")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"version\":1,\"entries\":[{\"key\":\"a\",\"int\":1.5}]}")]
    [InlineData("{\"version\":1,\"entries\":[{\"key\":\"a\",\"string\":3}]}")]
    [InlineData("{\"version\":1,\"entries\":[{\"int\":1}]}")]
    public void A_corrupt_store_is_kept_aside_with_a_warning_and_the_game_starts_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        var log = new LogSink();
        var s = Open(log);

        Assert.False(s.HasKey("a"));
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        var aside = Assert.Single(Directory.GetFiles(_dir, PreferenceStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(FilePath));

        s.SetInt("a", 2);
        s.Save();
        Assert.Equal(2, Open().GetInt("a"));
    }

    [Fact]
    public void The_front_reads_the_current_hosts_data_directory_and_a_new_host_reloads_it()
    {
        using (var host = new HeadlessHost(new HeadlessOptions { DataDirectory = _dir }))
        {
            PlayerPrefs.SetString("Player", "Ada");
            PlayerPrefs.Save();
        }
        using (var host = new HeadlessHost(new HeadlessOptions { DataDirectory = _dir }))
            Assert.Equal("Ada", PlayerPrefs.GetString("Player"));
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
        var session = Open(log);
        // Another process holds the file: reading fails, the session starts empty.
        using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Assert.Equal(0, session.GetInt("coins"));
        session.SetInt("SFX", 1);
        session.Save();

        var kept = Directory.GetFiles(_dir, PreferenceStore.FileName + ".unread-*");
        Assert.Single(kept);
        Assert.Equal(12000, new PreferenceStore(kept[0]).GetInt("coins"));
        Assert.Equal(1, Open().GetInt("SFX"));
    }
}
