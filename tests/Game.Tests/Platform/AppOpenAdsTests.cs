/*
 * Starts a headless game with a chosen run count and a stubbed switchboard record, steps game time
 * and reads whether an app-open ad is up. The run count is put into the preferences before
 * start-up, so the launch check already sees it. Two paths are told apart: the single check about
 * two seconds after launch, and the ad on returning from a pause, which has its own hold-back
 * flag. Each test disposes its host at the end, since the ad and player state it reads is reached
 * through statics.
 */
using Mainline.Engine;
using Mainline.Game.Tests.Menu;
using Mainline.Sdks;
using oakhavenstudio.custommode.SelectionApi;

namespace Mainline.Game.Tests.Platform;

/// <summary>The app-open advertisement at launch and on coming back to the game, as the switchboard and the run count allow.</summary>
public sealed class AppOpenAdsTests
{
    /// <summary>
    /// A fill of 1 lets ad requests succeed and 0 leaves the game with no ad loaded, which
    /// separates "not allowed" from "nothing to show".
    /// </summary>
    private static HeadlessHost Launch(int session, string record, double fill = 1.0) =>
        Player.Launch(adFillRate: fill, http: new ServiceFixture().Switchboard(record), launch: new GameLaunch { ServiceBaseUrl = ServiceFixture.Base },
            before: _ => PlayerPrefs.SetInt(PlayerStats.sessionKey, session));

    private static bool AppOpenShowing => AdNetwork.Current is { Kind: FullScreenAdKind.AppOpen };

    /// <summary>
    /// The step after each change gives the game a frame in which it is paused and one in which it
    /// is back; without the first, both changes would fall between two frames.
    /// </summary>
    private static void LeaveAndComeBack(HeadlessHost host)
    {
        host.Context.SetApplicationPaused(true);
        host.Step();
        host.Context.SetApplicationPaused(false);
        host.Step();
    }

    [Theory]
    [InlineData(0, 1, 1, false)]   // a new player: no run started yet
    [InlineData(2, 3, 1, false)]   // below the limit
    [InlineData(3, 3, 1, true)]    // the launch after the limit is reached
    [InlineData(5, 1, 0, false)]   // the switchboard says no
    public void The_launch_ad_comes_two_seconds_in_only_when_the_switch_is_on_and_enough_runs_were_started(int session, int limit, int state, bool shown)
    {
        // Doubled braces are literal ones in an interpolated string. With session 2 and limit 3
        // the record allows ads but 2 is below 3, so none may show; with 3 and 3 one must.
        using var host = Launch(session, $"{{\"BannerState\":1,\"AppOpenState\":{state},\"appOpenAdSessionLimit\":{limit},\"AdWaitTime\":5}}");
        host.Run(1.9f);
        Assert.False(AppOpenShowing, "nothing before two seconds");
        // 1.9 + 0.3 puts the clock at 2.2 seconds, just past the check.
        host.Run(0.3f);
        Assert.Equal(shown, AppOpenShowing);
        if (!shown)
        {
            Assert.True(host.Log.Contains("Cant show App open state isFalse and can show ads False", LogLevel.Error));
            // Nor when the player comes back to the game.
            host.Run(2f);
            LeaveAndComeBack(host);
            Assert.False(AppOpenShowing);
        }
    }

    [Fact]
    public void After_the_launch_ad_no_second_one_in_the_process_but_every_return_may_show_one_unless_returns_are_held_back()
    {
        using var host = Launch(1, "{\"AppOpenState\":1,\"appOpenAdSessionLimit\":1,\"AdWaitTime\":5,\"BannerState\":1}");
        Assert.True(host.RunUntil(() => AppOpenShowing, 3f));
        Assert.False(PlayerStats.isAppOpenAdsShown, "set when the ad is closed, not when it opens");
        host.SitThroughAd();
        Assert.True(PlayerStats.isAppOpenAdsShown);

        host.Run(2f); // the next one loads
        // An ad has had time to load by now, so the refusal logged below comes from the shown flag
        // and not from an empty network.
        AppOpenAds.Instance!.ShowAppOpenAd();
        Assert.False(AppOpenShowing);
        Assert.True(host.Log.Contains("Cant show App open state isTrue and can show ads True", LogLevel.Error));

        LeaveAndComeBack(host);
        Assert.True(AppOpenShowing, "coming back shows one, launch ad or not");
        host.SitThroughAd();
        host.Run(2f);

        AppOpenAds.Instance.CanShowAppOpen = false;
        LeaveAndComeBack(host);
        Assert.False(AppOpenShowing);
        AppOpenAds.Instance.EnableAppOpenAfterDelay(3f);
        // 2.9 and then 0.2 seconds bracket the three-second delay: still held back at 2.9, allowed
        // at 3.1.
        host.Run(2.9f);
        Assert.False(AppOpenAds.Instance.canShowAppOpen);
        host.Run(0.2f);
        Assert.True(AppOpenAds.Instance.canShowAppOpen);
        Assert.Equal("Statue is now set to : True", Toast.Current);
        LeaveAndComeBack(host);
        Assert.True(AppOpenShowing);
    }

    [Fact]
    public void With_no_ad_loaded_at_launch_the_check_logs_it_and_does_not_try_again()
    {
        using var host = Launch(4, "{\"AppOpenState\":1,\"appOpenAdSessionLimit\":1,\"AdWaitTime\":5,\"BannerState\":1}", fill: 0);
        host.Run(2.2f);
        Assert.True(host.Log.Contains("Ads not Available", LogLevel.Error));
        // From here an ad could load, so ten quiet seconds and a log count of one show that the
        // launch check runs once.
        AdNetwork.Settings.FillRate = 1;
        host.Run(10f);
        Assert.False(AppOpenShowing);
        Assert.Equal(1, host.Log.Count("Ads not Available"));
    }

    [Fact]
    public void A_switchboard_that_cannot_be_fetched_leaves_app_open_ads_on_from_the_first_run()
    {
        // With no record to read, a run count of 1 is already enough for the launch ad.
        using var host = Player.Launch(http: new ServiceFixture { Down = true }, launch: new GameLaunch { ServiceBaseUrl = ServiceFixture.Base },
            before: _ => PlayerPrefs.SetInt(PlayerStats.sessionKey, 1));
        Assert.True(host.RunUntil(() => AppOpenShowing, 3f));
    }
}
