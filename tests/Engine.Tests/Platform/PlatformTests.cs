/*
 * Checks the services that the engine's static classes offer a game: opening addresses,
 * reachability, quitting, preferences, memory size, quality, screen capture and vibration. The
 * statics act on the current host's context, and PlatformState.Of gives the hooks and overrides
 * for that context. A test sets a hook, makes the static call, then reads the hook's effect, the
 * state or the host's log. Some tests create a second host, which becomes the current one, to show
 * that settings stay with their host.
 */
using Mainline.Engine;

namespace Mainline.Engine.Tests.Platform;

public sealed class PlatformTests : IDisposable
{
    /// <summary>
    /// A new host per test, since xUnit builds a new instance for each. The unusual screen size is
    /// what the capture test expects back.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessOptions { ScreenWidth = 640, ScreenHeight = 360 });

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("https://example.com/store?id=mainline&x=1", true)]
    [InlineData("http://example.com/", true)]
    [InlineData("HTTPS://EXAMPLE.COM/a", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=mainline", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("example.com; rm -rf ~", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_addresses_reach_the_hosts_opener(string? url, bool opened)
    {
        var seen = new List<Uri>();
        // Collects the addresses in a list in place of opening them, so nothing is launched by the
        // test.
        PlatformState.Of(_host.Context).UrlOpener = seen.Add;
        Application.OpenURL(url);
        Assert.Equal(opened ? 1 : 0, seen.Count);
        // The recorded list must agree with the hook: a refused address is neither opened nor
        // recorded. It leaves one warning instead, for empty and null as well, and an accepted one
        // leaves none.
        Assert.Equal(opened ? 1 : 0, PlatformState.Of(_host.Context).OpenedUrls.Count);
        Assert.Equal(opened ? 0 : 1, _host.Log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void A_failing_opener_is_logged_not_thrown()
    {
        // The address is acceptable, so the hook does run and throw. OpenURL must return normally
        // and put the exception's text in the log as an error.
        PlatformState.Of(_host.Context).UrlOpener = _ => throw new InvalidOperationException("no browser");
        Application.OpenURL("https://example.com/");
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no browser"));
    }

    [Fact]
    public void Reachability_is_reachable_headless_until_overridden()
    {
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.InternetReachability);
        PlatformState.Of(_host.Context).ReachabilityOverride = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        // Creating a host makes it the current one, so the same static property now reads the new
        // context, where no override is set.
        using var next = new HeadlessHost();
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.InternetReachability);
    }

    [Fact]
    public void Quit_saves_unsaved_preferences_and_asks_the_host_to_stop()
    {
        // No explicit save follows, so the value can reach the disk only through Quit.
        PlayerPrefs.SetInt("coins", 12);
        Application.Quit();
        Assert.True(_host.Context.QuitRequested);
        // Opens a separate store on the same file, which shows that the value was written and not
        // merely held in memory.
        Assert.Equal(12, new PreferenceStore(Path.Combine(Application.PersistentDataPath, PreferenceStore.FileName)).GetInt("coins"));
    }

    [Fact]
    public void Memory_size_is_the_machines_unless_overridden()
    {
        // The range is wide because the real figure depends on the machine running the test.
        Assert.InRange(SystemInfo.SystemMemorySize, 256, 64 * 1024 * 1024);
        PlatformState.Of(_host.Context).SystemMemorySizeOverride = 2900;
        Assert.Equal(2900, SystemInfo.SystemMemorySize);
    }

    [Fact]
    public void Quality_levels_clamp_set_their_shadows_and_announce_changes()
    {
        int changes = 0;
        // Four settings below give three changes: level 0, then nothing for the repeated 0, then 9
        // clamped to 5, then the shadows set by hand.
        QualitySettings.Changed += () => changes++;
        Assert.Equal(6, QualitySettings.Names.Count);
        QualitySettings.SetQualityLevel(0);
        Assert.Equal((0, ShadowQuality.Disable), (QualitySettings.GetQualityLevel(), QualitySettings.Shadows));
        QualitySettings.SetQualityLevel(0);
        QualitySettings.SetQualityLevel(9);
        Assert.Equal((5, ShadowQuality.All), (QualitySettings.GetQualityLevel(), QualitySettings.Shadows));
        QualitySettings.Shadows = ShadowQuality.Disable;
        Assert.Equal(3, changes);
        // Levels run from 0 to 5, so a negative one clamps to 0 just as 9 became 5.
        QualitySettings.SetQualityLevel(-3);
        Assert.Equal(0, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void Screen_capture_headless_is_the_screen_size_and_the_host_hook_replaces_it()
    {
        var shot = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.Equal((640, 360, false), (shot.Width, shot.Height, shot.MipMaps));
        var fake = new Texture2D(4, 4);
        PlatformState.Of(_host.Context).ScreenCapturer = () => fake;
        // The very texture from the hook comes back, not a copy, and its 4 by 4 size is not
        // adjusted to the screen.
        Assert.Same(fake, ScreenCapture.CaptureScreenshotAsTexture());
    }

    [Fact]
    public void Vibration_reaches_the_hook_and_settings_are_per_host()
    {
        int buzz = 0;
        PlatformState.Of(_host.Context).Vibrator = () => buzz++;
        Handheld.Vibrate();
        Application.Version = "2.4.1";
        Application.TargetFrameRate = 30;
        Assert.Equal((1, 1), (buzz, PlatformState.Of(_host.Context).VibrationCount));
        Assert.Equal(("2.4.1", 30), (Application.Version, Application.TargetFrameRate));
        // The second host becomes current and shows its defaults, with no frame rate or version
        // carried over from the first.
        using var next = new HeadlessHost();
        Assert.Equal((-1, "Mainline"), (Application.TargetFrameRate, Application.ProductName));
        Assert.NotEqual("2.4.1", Application.Version);
    }
}
