/*
 * Exercises the waiting overlay that stands between a request for a full-screen ad and the
 * callback that lets the game go on. A request raises the overlay and checks repeatedly for a
 * loaded ad; it then either shows one, completing when that ad is closed, or gives up when the
 * configured wait ends and completes anyway. Tests steer this through AdNetwork.Settings, where
 * load delay and fill rate decide whether an ad is ready in time. The last two classes check that
 * the overlay blocks touches and that the gallery scene plays its sequence.
 */
using Mainline.Engine;
using Mainline.Sdks;
using oakhavenstudio.AD;

namespace Mainline.Game.Tests.Platform;

public sealed class AdsOverlayTests
{
    private const string Waits5 = """{"BannerState":1,"AdWaitTime":5}""";

    /// <summary>
    /// A missing AdWaitTime reads as 0 and -3 is raised to 0, so these records all mean no wait.
    /// The ad is loaded beforehand, as the availability assertion shows, so giving up here comes
    /// from the wait alone and not from a lack of ads.
    /// </summary>
    [Theory]
    [InlineData("""{"BannerState":1,"AdWaitTime":0}""", true)]
    [InlineData("""{"BannerState":1}""", true)]
    [InlineData("""{"BannerState":1,"AdWaitTime":0}""", false)]
    [InlineData("""{"AdWaitTime":-3}""", false)]
    public void With_no_wait_every_request_gives_up_at_once_and_completes(string record, bool rewarded)
    {
        using var f = new AdsFixture(record, network: s => s.LoadDelaySeconds = 0.01f);
        f.RunFetch();
        f.Host.Run(0.5f);
        Assert.True(AdNetwork.IsRewardedAvailable() && AdNetwork.IsInterstitialAvailable());
        int completed = 0;

        if (rewarded) f.Overlay.ShowRewardedAd(() => completed++);
        else f.Overlay.ShowInterstitialAd(() => completed++);

        // No frame runs between the request and this line, so the callback must have been called
        // inside the request itself.
        Assert.Equal(1, completed);
        Assert.False(f.OverlayShown);
        Assert.Null(AdNetwork.Current);
        Assert.True(f.Host.Log.Contains(rewarded ? "Rewarded Ad not available after waiting." : "Interstitial Ad not available after waiting."));
    }

    /// <summary>
    /// Ten checks over 5 s fall at 0, 0.5, 1.0 and so on up to 4.5 s. An ad ready at 4.3 s is
    /// caught by the last of them, while one ready at 4.9 s is missed because 5 s only ends the
    /// wait.
    /// </summary>
    [Theory]
    [InlineData(4.3f, true)]    // ready just before the check at 4.5 s: the tenth check still shows it
    [InlineData(4.9f, false)]   // ready after the last check: given up at 5 s
    public void The_overlay_checks_ten_times_over_five_seconds(float readyAfter, bool shown)
    {
        // The huge delay keeps any ad from becoming ready during the fetch, so the measured delay
        // starts only at RestartLoads.
        using var f = new AdsFixture(Waits5, network: s => s.LoadDelaySeconds = 1000f);
        f.RunFetch();
        // Fresh loads begin now, so the ad becomes ready readyAfter seconds after the request.
        AdNetwork.Settings.LoadDelaySeconds = readyAfter;
        AdNetwork.State.RestartLoads();
        float start = Time.TimeSinceStart;
        int completed = 0;
        f.Overlay.ShowRewardedAd(() => completed++);
        Assert.True(f.OverlayShown);

        bool ended = f.Host.RunUntil(() => completed > 0 || AdNetwork.Current is not null, 6f);
        float waited = Time.TimeSinceStart - start;

        Assert.True(ended);
        Assert.Equal(shown, AdNetwork.Current is not null);
        Assert.Equal(shown ? 0 : 1, completed);
        // The overlay stays up while the ad plays and goes away only on completion or giving up.
        Assert.Equal(shown, f.OverlayShown);
        Assert.Equal(!shown, f.Host.Log.Contains("Rewarded Ad not available after waiting."));
        // Checks are placed from the request's start: at most a frame late, however many came before.
        float expected = shown ? 4.5f : 5f;
        // Allows one frame of lateness at 60 frames per second plus a small rounding margin, so a
        // 4.5 s check must land between 4.499 and about 4.518 s.
        Assert.InRange(waited, expected - 0.001f, expected + 1f / 60f + 0.001f);
    }

    /// <summary>
    /// The odd pairs catch drift. For 17 s at 24 frames per second, a tenth of the wait is 40.8
    /// frames; rounding ten such steps up to 41 would end at 17.08 s, beyond the allowed 17.04 s.
    /// </summary>
    [Theory]
    [InlineData(5, 60)]
    [InlineData(5, 30)]
    [InlineData(30, 60)]
    [InlineData(17, 24)]
    public void The_give_up_comes_within_a_frame_of_the_wait_at_any_frame_rate(int wait, int fps)
    {
        // A fill rate of 0 means no ad ever loads, so the wait has to run to its end.
        using var f = new AdsFixture($$"""{"AdWaitTime":{{wait}}}""", network: s => s.FillRate = 0, framesPerSecond: fps);
        f.RunFetch();
        float start = Time.UnscaledTime;
        float? gaveUp = null;
        f.Overlay.ShowInterstitialAd(() => gaveUp = Time.UnscaledTime - start);
        Assert.True(f.Host.RunUntil(() => gaveUp is not null, wait + 2f));
        Assert.InRange(gaveUp!.Value, wait - 0.001f, wait + 1f / fps + 0.001f);
    }

    [Fact]
    public void A_rewarded_ad_closed_early_completes_nothing_and_clears_the_slot()
    {
        using var f = new AdsFixture(Waits5);
        f.RunFetch();
        // Longer than the fixture's load delay of 1 s, so an ad is ready and the request shows it
        // at its first check.
        f.Host.Run(1.1f);
        int completed = 0;
        f.Overlay.ShowRewardedAd(() => completed++);
        Assert.True(Ads.HasPendingReward);
        f.Host.Run(1f);

        Assert.True(AdNetwork.Current!.Close());

        Assert.Equal(0, completed);
        Assert.False(Ads.HasPendingReward);
        Assert.False(f.OverlayShown);
        // Runs well past the 5 s wait to prove that no leftover check completes the request later.
        f.Host.Run(10f);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_completes_once()
    {
        using var f = new AdsFixture(Waits5);
        f.RunFetch();
        f.Host.Run(1.1f);
        int completed = 0;
        f.Overlay.ShowRewardedAd(() => completed++);
        f.Host.Run(AdNetwork.Settings.RewardedSeconds + 0.1f);
        // Watching long enough earns the reward, but the callback is held back until the ad is
        // closed.
        Assert.Equal(0, completed);

        AdNetwork.Current!.Close();

        Assert.Equal(1, completed);
        Assert.False(f.OverlayShown);
        // Reports success a second time by hand; the pending callback was used up by the close, so
        // the count must stay at 1.
        f.Overlay.OnCompleteStatus(true);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void An_interstitial_stops_the_music_twice_and_completes_when_it_is_closed()
    {
        // The ad is not ready at the request, which separates the two music stops: one when the
        // overlay opens and one when the ad appears.
        using var f = new AdsFixture(Waits5, network: s => s.LoadDelaySeconds = 1.5f);
        f.RunFetch();
        int musicStops = 0, completed = 0;
        Ads.StopBackgroundMusic = () => musicStops++;
        f.Overlay.ShowInterstitialAd(() => completed++);
        Assert.Equal(1, musicStops);
        Assert.True(f.OverlayShown);

        f.Host.RunUntil(() => AdNetwork.Current is not null, 3f);
        Assert.Equal(2, musicStops);
        Assert.True(Ads.HasPendingInterstitial);
        f.Host.Run(AdNetwork.Settings.InterstitialSeconds + 0.1f);
        Assert.Equal(0, completed);

        AdNetwork.Current!.Close();
        Assert.Equal(1, completed);
        Assert.False(Ads.HasPendingInterstitial);
        Assert.False(f.OverlayShown);
    }

    [Fact]
    public void A_completion_that_asks_for_the_next_ad_keeps_its_own_pending_slot()
    {
        using var f = new AdsFixture(Waits5);
        f.RunFetch();
        f.Host.Run(1.1f);
        var order = new List<string>();
        // The first callback makes a new request while the first completion is still running.
        // Clean-up done for the first ad must not wipe out what the second request stored, or
        // "reward" would never be added.
        f.Overlay.ShowInterstitialAd(() =>
        {
            order.Add("first");
            f.Overlay.ShowRewardedAd(() => order.Add("reward"));
        });
        f.Host.Run(AdNetwork.Settings.InterstitialSeconds + 0.1f);
        AdNetwork.Current!.Close();
        Assert.True(f.Host.RunUntil(() => AdNetwork.Current is { Kind: FullScreenAdKind.Rewarded }, 5f));
        f.Host.Run(AdNetwork.Settings.RewardedSeconds + 0.1f);
        AdNetwork.Current!.Close();

        Assert.Equal(new[] { "first", "reward" }, order);
    }

    /// <summary>
    /// In scaled time a 5 s wait would take 10 s at 0.5, never end at 0 and end after 1.25 s at 4.
    /// All three must instead still be waiting at 4.9 s and be done by 5.1 s.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    [InlineData(4f)]
    public void The_wait_counts_real_time_whatever_the_time_scale(float scale)
    {
        using var f = new AdsFixture(Waits5, network: s => s.FillRate = 0);
        f.RunFetch();
        int completed = 0;
        Time.TimeScale = scale;
        f.Overlay.ShowInterstitialAd(() => completed++);
        f.Host.Run(4.9f);
        Assert.Equal(0, completed);
        Assert.True(f.OverlayShown);
        f.Host.Run(0.2f);
        Assert.Equal(1, completed);
        Assert.False(f.OverlayShown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_request_made_while_an_ad_is_on_screen_leaves_that_ad_its_completion(bool rewarded)
    {
        using var f = new AdsFixture(Waits5);
        f.RunFetch();
        f.Host.Run(1.1f);
        var order = new List<string>();
        if (rewarded) f.Overlay.ShowRewardedAd(() => order.Add("first"));
        else f.Overlay.ShowInterstitialAd(() => order.Add("first"));
        Assert.NotNull(AdNetwork.Current);

        // A second request while the first ad plays finds nothing ready and gives up on its own.
        if (rewarded) f.Overlay.ShowRewardedAd(() => order.Add("second"));
        else f.Overlay.ShowInterstitialAd(() => order.Add("second"));
        f.Host.Run(5.1f);
        // Only the second callback has run: giving up must complete the request that waited and
        // not the ad still on screen.
        Assert.Equal(new[] { "second" }, order);

        // The sum of both lengths outlasts either kind of ad, so the close counts as a full
        // viewing in both rows.
        f.Host.Run(AdNetwork.Settings.RewardedSeconds + AdNetwork.Settings.InterstitialSeconds);
        Assert.True(AdNetwork.Current!.Close());
        Assert.Equal(new[] { "second", "first" }, order);
        Assert.False(rewarded ? Ads.HasPendingReward : Ads.HasPendingInterstitial);
    }
}

/// <summary>
/// Clicks a real button beneath the overlay, once during the wait and once after it. The first tap
/// must be swallowed and the second must arrive, which shows that the blocker is lifted again when
/// the request gives up.
/// </summary>
public sealed class AdsOverlayScreenTests
{
    [Fact]
    public void While_the_overlay_waits_nothing_behind_it_can_be_touched()
    {
        using var f = new AdsFixture("""{"BannerState":1,"AdWaitTime":2}""", network: s => s.FillRate = 0);
        f.RunFetch();
        var screen = Mainline.Engine.UI.UI.CreateCanvas("Screen");
        var play = Mainline.Engine.UI.UI.CreateButton("Play", screen.Transform, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(400, 120), "Play");
        int taps = 0;
        play.OnClick.AddListener(() => taps++);
        int completed = 0;

        f.Overlay.ShowInterstitialAd(() => completed++);
        f.Host.Click(play);
        Assert.Equal(0, taps);

        f.Host.Run(2.1f);
        Assert.Equal(1, completed);
        f.Host.Click(play);
        Assert.Equal(1, taps);
    }
}

/// <summary>
/// Plays the gallery scene on its own host without AdsFixture: at 1.5 s only the banner is up, a
/// rewarded ad follows within 3 s, and the B key swaps the adaptive banner for a plain one at the
/// top.
/// </summary>
public sealed class AdsGalleryTests
{
    [Fact]
    public void The_gallery_opens_with_a_banner_then_the_waiting_overlay_then_a_rewarded_house_ad()
    {
        using var host = new Mainline.Engine.HeadlessHost();
        AdsGallery.Register(host.Context);
        host.LoadScene(AdsGallery.SceneName);
        host.Run(1.5f);
        Assert.True(AdNetwork.Banner is { Visible: true, Size: AdSizeClass.AdaptiveBanner });
        Assert.Null(AdNetwork.Current);
        Assert.True(host.RunUntil(() => AdNetwork.Current is { Kind: FullScreenAdKind.Rewarded }, 3f));
        host.PressKey(Mainline.Engine.KeyCode.B);
        Assert.Equal((AdPosition.Top, AdSizeClass.Banner), (AdNetwork.Banner!.Position, AdNetwork.Banner.Size));
    }
}
