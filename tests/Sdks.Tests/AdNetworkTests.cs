/*
 * Exercises the simulated ad network through its static AdNetwork entry points: loading, showing,
 * closing and reporting of full-screen ads, banner slots, consent and the drawn view. A test sets
 * AdNetwork.Settings, calls Initialize, and lets the headless host run time forward until loads
 * finish or countdowns end. Show calls make an ad Current, and Close on it reports through the
 * callback given at the show. AdNetworkTests checks this state directly, while AdNetworkViewTests
 * clicks and measures the interface that mirrors it.
 */
using System.Numerics;
using Mainline.Engine;

namespace Mainline.Sdks.Tests;

public sealed class AdNetworkTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each one gets its own host and disposes
    /// it afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Settings are written before Initialize, so the first loads already use them. App-open ads
    /// have a separate delay, set to the same value so that one wait suits the three kinds.
    /// </summary>
    private void Init(double fill = 1.0, float loadDelay = 2f)
    {
        AdNetwork.Settings.FillRate = fill;
        AdNetwork.Settings.BannerFillRate = fill;
        AdNetwork.Settings.LoadDelaySeconds = loadDelay;
        AdNetwork.Settings.AppOpenLoadDelaySeconds = loadDelay;
        AdNetwork.Initialize();
    }

    private static bool Available(FullScreenAdKind kind) => kind switch
    {
        FullScreenAdKind.Interstitial => AdNetwork.IsInterstitialAvailable(),
        FullScreenAdKind.Rewarded => AdNetwork.IsRewardedAvailable(),
        _ => AdNetwork.IsAppOpenAvailable(),
    };

    /// <summary>
    /// Interstitial and app-open callbacks carry no outcome, so a true in the results only means
    /// the callback ran. For a rewarded ad the value is the network's own answer to whether it was
    /// completed.
    /// </summary>
    private static void Show(FullScreenAdKind kind, List<bool> results)
    {
        switch (kind)
        {
            case FullScreenAdKind.Interstitial: AdNetwork.ShowInterstitial(() => results.Add(true)); break;
            case FullScreenAdKind.Rewarded: AdNetwork.ShowRewarded(results.Add); break;
            default: AdNetwork.ShowAppOpen(() => results.Add(true)); break;
        }
    }

    [Theory]
    [InlineData(FullScreenAdKind.Interstitial)]
    [InlineData(FullScreenAdKind.Rewarded)]
    [InlineData(FullScreenAdKind.AppOpen)]
    public void An_ad_is_available_only_after_its_load_delay_and_reloads_after_showing(FullScreenAdKind kind)
    {
        Assert.False(Available(kind));
        Init(loadDelay: 2f);
        // 1.9 s falls just short of the 2 s delay, and the further 0.2 s takes it just past.
        _host.Run(1.9f);
        Assert.False(Available(kind));
        _host.Run(0.2f);
        Assert.True(Available(kind));

        var results = new List<bool>();
        Show(kind, results);
        Assert.False(Available(kind));
        _host.Run(AdNetwork.Settings.CountdownSeconds(kind) + 0.1f);
        Assert.True(AdNetwork.Current!.Close());
        Assert.Equal(new[] { true }, results);
        // Closing does not make the next ad available at once; the replacement is ready only after
        // the 2.1 s that follow.
        Assert.False(Available(kind));
        _host.Run(2.1f);
        Assert.True(Available(kind));
    }

    [Fact]
    public void A_rewarded_ad_closed_before_its_countdown_ends_reports_not_completed()
    {
        Init();
        _host.Run(2.1f);
        var results = new List<bool>();
        AdNetwork.ShowRewarded(results.Add);
        _host.Run(AdNetwork.Settings.RewardedSeconds - 0.5f);

        // A rewarded ad may be closed early, unlike an interstitial. The price is a false result,
        // here with half a second left.
        Assert.True(AdNetwork.Current!.CanClose);
        Assert.True(AdNetwork.Current.Close());
        Assert.Equal(new[] { false }, results);
        Assert.Null(AdNetwork.Current);
    }

    [Fact]
    public void An_interstitial_cannot_be_closed_before_its_countdown_and_reports_once()
    {
        Init();
        _host.Run(2.1f);
        int closed = 0;
        AdNetwork.ShowInterstitial(() => closed++);
        // The ad is kept in a local because Current no longer refers to it once it is closed, and
        // Close is called on it again below.
        var ad = AdNetwork.Current!;
        _host.Run(AdNetwork.Settings.InterstitialSeconds - 0.5f);
        Assert.False(ad.Close());
        Assert.Equal(0, closed);

        // 0.6 s more takes the ad 0.1 s past its countdown. The second Close then returns false
        // and must not run the callback again.
        _host.Run(0.6f);
        Assert.True(ad.Close());
        Assert.False(ad.Close());
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Countdowns_and_loads_run_in_real_time_while_the_game_is_paused()
    {
        Init();
        // A time scale of 0 stops game time, but the host still advances unscaled time, which
        // loads and countdowns must follow.
        Time.TimeScale = 0f;
        _host.Run(2.1f);
        Assert.True(AdNetwork.IsRewardedAvailable());
        var results = new List<bool>();
        AdNetwork.ShowRewarded(results.Add);
        _host.Run(AdNetwork.Settings.RewardedSeconds + 0.1f);
        AdNetwork.Current!.Close();
        Assert.Equal(new[] { true }, results);
    }

    [Fact]
    public void Showing_without_a_loaded_ad_fails_through_the_callback_on_a_later_frame()
    {
        Init();
        var results = new List<bool>();
        AdNetwork.ShowRewarded(results.Add);
        // The failure must not be reported inside the Show call itself, so callers can rely on
        // their own code after the call running first. The callback arrives with the next frame.
        Assert.Empty(results);
        Assert.Null(AdNetwork.Current);
        _host.Step();
        Assert.Equal(new[] { false }, results);
    }

    [Fact]
    public void Only_one_full_screen_ad_shows_at_a_time()
    {
        Init();
        _host.Run(2.1f);
        AdNetwork.ShowInterstitial(null);
        // The rewarded ad has had time to load, but it counts as unavailable while the
        // interstitial is on screen. Trying to show it anyway reports false and leaves the
        // interstitial in place.
        Assert.False(AdNetwork.IsRewardedAvailable());
        var results = new List<bool>();
        AdNetwork.ShowRewarded(results.Add);
        _host.Step();
        Assert.Equal(new[] { false }, results);
        Assert.Equal(FullScreenAdKind.Interstitial, AdNetwork.Current!.Kind);
    }

    [Fact]
    public void Without_fill_no_ad_ever_becomes_available()
    {
        Init(fill: 0.0);
        _host.Run(60f);
        Assert.False(AdNetwork.IsInterstitialAvailable() || AdNetwork.IsRewardedAvailable() || AdNetwork.IsAppOpenAvailable());
        AdNetwork.ShowBanner(AdPosition.Top, AdSizeClass.Banner);
        _host.Run(30f);
        // The slot exists from the request on, even though nothing fills it, so Banner is not null
        // and only Visible tells whether an ad is there.
        Assert.False(AdNetwork.Banner!.Visible);
    }

    [Fact]
    public void Partial_fill_comes_and_goes_and_is_the_same_for_the_same_seed()
    {
        // Records when each of eight interstitials became ready, in unscaled time, under a host
        // with the given seed. A wait over 120 s ends the loop early, and the count of 8 checked
        // below would then fail.
        static List<float> ReadyTimes(int seed)
        {
            using var host = new HeadlessHost(new HeadlessOptions { Seed = seed });
            AdNetwork.Settings.FillRate = 0.5;
            AdNetwork.Initialize();
            var times = new List<float>();
            for (int round = 0; round < 8; round++)
            {
                if (!host.RunUntil(AdNetwork.IsInterstitialAvailable, 120f)) break;
                times.Add(Time.UnscaledTime);
                AdNetwork.ShowInterstitial(null);
                host.Run(AdNetwork.Settings.InterstitialSeconds + 0.05f);
                AdNetwork.Current!.Close();
            }
            return times;
        }

        var a = ReadyTimes(7);
        Assert.Equal(8, a.Count);
        Assert.Equal(a, ReadyTimes(7));
        // With half the loads finding nothing, some waits include a retry.
        var gaps = a.Zip(a.Skip(1), (x, y) => y - x).ToList();
        // Waits without a retry are about equal: countdown, closing and one load. A retry
        // lengthens a wait by at least the retry delay, so the longest and shortest gap must
        // differ by about that much, less 0.5 s of slack.
        Assert.True(gaps.Max() - gaps.Min() > AdNetwork.Settings.RetryDelaySeconds - 0.5f);
    }

    [Theory]
    [InlineData(AdSizeClass.Banner, false)]
    [InlineData(AdSizeClass.AdaptiveBanner, false)]
    [InlineData(AdSizeClass.MediumRectangle, true)]
    public void Hiding_the_medium_rectangle_removes_only_a_rectangle_while_hide_banner_removes_any(AdSizeClass size, bool removedByRectHide)
    {
        Init();
        AdNetwork.ShowBanner(AdPosition.BottomLeft, size);
        Assert.False(AdNetwork.Banner!.Visible);
        _host.Run(AdNetwork.Settings.BannerLoadDelaySeconds + 0.1f);
        Assert.True(AdNetwork.Banner!.Visible);

        AdNetwork.HideMediumRectangle();
        // Only the MediumRectangle case loses its slot here. The banner is then requested again,
        // so that HideBanner has something to remove for every size.
        Assert.Equal(removedByRectHide, AdNetwork.Banner is null);
        AdNetwork.ShowBanner(AdPosition.BottomLeft, size);
        AdNetwork.HideBanner();
        Assert.Null(AdNetwork.Banner);
    }

    [Fact]
    public void A_new_banner_request_replaces_the_slot_and_a_repeat_keeps_it()
    {
        Init();
        AdNetwork.ShowBanner(AdPosition.Top, AdSizeClass.AdaptiveBanner);
        _host.Run(1.1f);
        var shown = AdNetwork.Banner;
        AdNetwork.ShowBanner(AdPosition.Top, AdSizeClass.AdaptiveBanner);
        // Same position and size keep the very same object, so a caller may repeat a request
        // without restarting the load. Changing either creates a fresh slot that is invisible
        // until it fills.
        Assert.Same(shown, AdNetwork.Banner);
        AdNetwork.ShowBanner(AdPosition.Bottom, AdSizeClass.MediumRectangle);
        Assert.Equal((AdPosition.Bottom, AdSizeClass.MediumRectangle, false), (AdNetwork.Banner!.Position, AdNetwork.Banner.Size, AdNetwork.Banner.Visible));
    }

    [Fact]
    public void Consent_is_recorded()
    {
        // Consent has three states: null until the player has answered, then true or false.
        Assert.Null(AdNetwork.State.Consent);
        AdNetwork.SetConsent(true);
        Assert.True(AdNetwork.State.Consent);
    }

    [Theory]
    [InlineData(AdPosition.TopLeft, AdSizeClass.MediumRectangle, 0, 580, 600, 500)]
    [InlineData(AdPosition.Top, AdSizeClass.AdaptiveBanner, 0, 970, 1920, 110)]
    [InlineData(AdPosition.Top, AdSizeClass.Banner, 640, 980, 640, 100)]
    [InlineData(AdPosition.Bottom, AdSizeClass.MediumRectangle, 660, 0, 600, 500)]
    [InlineData(AdPosition.BottomLeft, AdSizeClass.AdaptiveBanner, 0, 0, 1920, 110)]
    [InlineData(AdPosition.BottomRight, AdSizeClass.Banner, 1280, 0, 640, 100)]
    [InlineData(AdPosition.Center, AdSizeClass.MediumRectangle, 660, 290, 600, 500)]
    public void Slots_sit_flush_with_the_edges_at_their_positions(AdPosition position, AdSizeClass size, float x, float y, float w, float h)
    {
        // The origin is the lower left corner. A 600 x 500 rectangle at the top left has y = 1080
        // - 500 = 580, and centred it has x = (1920 - 600) / 2 = 660. The adaptive banner spans
        // the full width, so left, middle and right give the same x of 0.
        var (min, s) = AdLayout.Rect(position, size, new Vector2(1920, 1080));
        Assert.Equal(new Vector2(x, y), min);
        Assert.Equal(new Vector2(w, h), s);
    }
}

public sealed class AdNetworkViewTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Running 1.1 s past the 1 s load delay means interstitial and rewarded ads are ready when a
    /// test body starts.
    /// </summary>
    public AdNetworkViewTests()
    {
        AdNetwork.Settings.FillRate = 1;
        AdNetwork.Settings.BannerFillRate = 1;
        AdNetwork.Settings.LoadDelaySeconds = 1;
        AdNetwork.Initialize();
        _host.Run(1.1f);
    }

    public void Dispose() => _host.Dispose();

    private static AdNetworkView View => AdNetwork.State.View!;

    [Fact]
    public void Tapping_close_on_a_rewarded_ad_before_the_countdown_ends_forfeits_the_reward()
    {
        var results = new List<bool>();
        AdNetwork.ShowRewarded(results.Add);
        // The view follows the network's state frame by frame, so a Step is needed after showing
        // or closing before its objects are checked.
        _host.Step();
        Assert.True(View.FullScreen.GameObject.ActiveSelf);
        Assert.StartsWith("Reward in", View.Countdown.Value);

        _host.Click(View.CloseButton);

        Assert.Equal(new[] { false }, results);
        _host.Step();
        Assert.False(View.FullScreen.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_interstitial_shows_its_close_button_only_when_the_countdown_ends_and_covers_the_game()
    {
        // A nearly screen-sized game button lies under the ad. The tap at the centre, (960, 540),
        // would hit it if the ad let input through.
        var gameButton = Mainline.Engine.UI.UI.CreateButton("Behind", Mainline.Engine.UI.UI.CreateCanvas("Game").Transform, Vector2.Zero, new Vector2(1900, 1000), "Behind");
        int behind = 0;
        gameButton.OnClick.AddListener(() => behind++);
        int closed = 0;
        AdNetwork.ShowInterstitial(() => closed++);
        _host.Step();
        Assert.False(View.CloseButton.GameObject.ActiveSelf);
        Assert.Equal("Close in 5", View.Countdown.Value);

        _host.Tap(new Vector2(960, 540));
        Assert.Equal(0, behind);
        // One frame and a tap have already passed, so running the full countdown length from here
        // is enough to end it.
        _host.Run(AdNetwork.Settings.InterstitialSeconds);
        Assert.True(View.CloseButton.GameObject.ActiveSelf);
        _host.Click(View.CloseButton);
        Assert.Equal(1, closed);
    }

    [Theory]
    [InlineData(AdPosition.TopLeft, AdSizeClass.MediumRectangle)]
    [InlineData(AdPosition.Top, AdSizeClass.AdaptiveBanner)]
    [InlineData(AdPosition.BottomLeft, AdSizeClass.Banner)]
    public void A_filled_banner_is_drawn_at_its_slot(AdPosition position, AdSizeClass size)
    {
        AdNetwork.ShowBanner(position, size);
        _host.Step();
        Assert.False(View.BannerRect.GameObject.ActiveSelf);
        _host.Run(AdNetwork.Settings.BannerLoadDelaySeconds + 0.1f);

        // The expected rectangle comes from AdLayout itself, so this only proves that the view
        // draws where the layout says. The layout's own numbers are pinned in AdNetworkTests.
        var (min, s) = AdLayout.Rect(position, size, new Vector2(1920, 1080));
        var screen = View.BannerRect.ScreenRect;
        Assert.Equal(min, screen.Min);
        Assert.Equal(s, screen.Size);

        AdNetwork.HideBanner();
        _host.Step();
        Assert.False(View.BannerRect.GameObject.ActiveSelf);
    }
}
