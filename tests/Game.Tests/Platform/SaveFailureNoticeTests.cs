/*
 * Saving is made to fail in two ways, by a dangling link in place of the save file and by an
 * exception thrown during the save, and the tests check that the player sees one toast per launch.
 * Each test has its own temporary directory, and its host is disposed at the end of the test,
 * before Dispose deletes that directory.
 */
using Mainline.Engine;
using Mainline.Game;
using Mainline.Sdks;

namespace Mainline.Game.Tests.Platform;

public sealed class SaveFailureNoticeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mainline-notice-" + Guid.NewGuid().ToString("N"));

    public SaveFailureNoticeTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private HeadlessHost Launch()
    {
        var host = new HeadlessHost(new HeadlessOptions { DataDirectory = _dir });
        GameEntry.Register(host.Context, new GameLaunch());
        host.LoadScene(GameEntry.StartScene);
        return host;
    }

    [Fact]
    public void A_dangling_save_link_is_told_once_at_launch_and_every_failed_save_is_logged()
    {
        // The "gone" directory is never created, so the link has no target. It must exist before
        // Launch, because the toast is expected from the launch itself.
        File.CreateSymbolicLink(Path.Combine(_dir, PreferenceStore.FileName), Path.Combine(_dir, "gone", "preferences.json"));
        using var host = Launch();

        Assert.Equal("Progress cannot be saved: the save file is a link to a place that does not exist.", Toast.Current);
        Assert.Equal(1, Toast.ShownCount);

        PlayerPrefs.SetInt("coins", 10);
        PlayerPrefs.Save();
        host.Run(5f);
        PlayerPrefs.Save();
        Assert.Equal(1, Toast.ShownCount);
        Assert.True(host.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("Progress cannot be saved")) >= 2);
    }

    [Fact]
    public void The_first_failed_save_of_a_launch_is_told_and_later_ones_are_not()
    {
        using var host = Launch();
        Assert.Null(Toast.Current);
        var store = host.Context.GetState(c => new PreferenceStore(c));
        store.BeforeReplace = _ => throw new IOException("No space left on device", 28);

        PlayerPrefs.SetInt("coins", 10);
        PlayerPrefs.Save();
        Assert.Equal("Progress cannot be saved: the disk is full.", Toast.Current);
        // Five seconds let the first toast expire, so a null Current after the next save shows
        // that no second toast was raised.
        host.Run(5f);
        PlayerPrefs.Save();
        Assert.Null(Toast.Current);
        Assert.Equal(1, Toast.ShownCount);
    }
}
