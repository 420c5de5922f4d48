/*
 * Covers the ad switchboard, AdsConfig: how it reads a fetched JSON record, what it falls back to
 * when the fetch fails, and how the values limit waiting time and app-open ads. Tests use
 * AdsFixture, which fills the switches with 7 and the wait with a sentinel before the fetch, so a
 * later 0, 1 or 5 must have been written by it. RunFetch returns once the sentinel is gone, and
 * assertions about the result have to come after that.
 */
using System.Net;
using Mainline.Engine;
using Mainline.Sdks;

namespace Mainline.Game.Tests.Platform;

public sealed class AdsConfigTests
{
    /// <summary>
    /// The order is fixed, since expected arrays are compared by position: banner, rectangle,
    /// loading rectangle, app-open, session limit, wait in seconds.
    /// </summary>
    private static int[] Switches(AdsConfig c) =>
        new[] { c.NetBannerState, c.NetMRECState, c.NetM_Rect_Loading_State, c.NetAppopenState, c.NetAppOpenAdSessionLimit, c.Net_AdWaitTime };

    /// <summary>
    /// Most bodies carry a 0 or another value that differs from the defaults, so accepting a bad
    /// record even in part would show up. The long row is valid JSON padded with spaces, which
    /// leaves its size as the only reason to reject it, and 3000000000 is above the int maximum of
    /// 2147483647.
    /// </summary>
    public static TheoryData<string?, HttpStatusCode, string> Failures => new()
    {
        { null, HttpStatusCode.OK, AdsFixture.EndPoint },                         // no connection
        { "{\"BannerState\":0}", HttpStatusCode.NotFound, AdsFixture.EndPoint },   // error status, even with a body
        { "{\"BannerState\":0}", HttpStatusCode.InternalServerError, AdsFixture.EndPoint },
        { "", HttpStatusCode.OK, AdsFixture.EndPoint },                           // empty body
        { "   ", HttpStatusCode.OK, AdsFixture.EndPoint },
        { "null", HttpStatusCode.OK, AdsFixture.EndPoint },
        { "{\"BannerState\": ", HttpStatusCode.OK, AdsFixture.EndPoint },          // cut short
        { "[0, 0]", HttpStatusCode.OK, AdsFixture.EndPoint },
        { "{\"BannerState\": \"off\"}", HttpStatusCode.OK, AdsFixture.EndPoint },
        { "{\"AdWaitTime\": 2.5}", HttpStatusCode.OK, AdsFixture.EndPoint },
        { "{\"BannerState\":\"0\"}", HttpStatusCode.OK, AdsFixture.EndPoint },          // whole numbers only, as JSON integers
        { "{\"BannerState\":1.0}", HttpStatusCode.OK, AdsFixture.EndPoint },
        { "{\"AdWaitTime\":3e0}", HttpStatusCode.OK, AdsFixture.EndPoint },
        { "{\"AdWaitTime\":\"5\"}", HttpStatusCode.OK, AdsFixture.EndPoint },
        { "{\"appOpenAdSessionLimit\":3000000000}", HttpStatusCode.OK, AdsFixture.EndPoint },
        { "{\"BannerState\":0" + new string(' ', AdsConfig.MaxRecordBytes) + "}", HttpStatusCode.OK, AdsFixture.EndPoint }, // larger than a record
        { "{\"BannerState\":0}", HttpStatusCode.OK, "" },                          // offline: no address at all
        { "{\"BannerState\":0}", HttpStatusCode.OK, "file:///etc/passwd" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_fetch_restores_every_switch_on_and_a_five_second_wait(string? body, HttpStatusCode status, string endPoint)
    {
        using var f = new AdsFixture(body, status, endPoint);
        f.RunFetch();
        Assert.Equal(new[] { 1, 1, 1, 1, 1, 5 }, Switches(f.Config));
    }

    /// <summary>
    /// The range is 0 to 30 inclusive: 31 becomes 30 and -1 becomes 0, both with a warning, while
    /// 30 and 0 pass through silently.
    /// </summary>
    [Theory]
    [InlineData(2147483647, 30, true)]
    [InlineData(31, 30, true)]
    [InlineData(30, 30, false)]
    [InlineData(0, 0, false)]
    [InlineData(-1, 0, true)]
    [InlineData(int.MinValue, 0, true)]
    public void The_wait_is_held_to_half_a_minute_at_most(int wait, int expected, bool warned)
    {
        using var f = new AdsFixture($$"""{"BannerState":0,"AdWaitTime":{{wait}}}""");
        f.RunFetch();
        // BannerState 0 shows that the record was accepted with only its wait corrected; a
        // rejected record would have set the switch to 1.
        Assert.Equal((0, expected), (f.Config.NetBannerState, f.Config.GetAdWaitTime));
        Assert.Equal(warned, f.Host.Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Ads config: AdWaitTime")));
    }

    [Fact]
    public void A_service_that_never_answers_gives_the_defaults_after_ten_seconds()
    {
        using var f = new AdsFixture("""{"BannerState":0}""", hang: true);
        WebState.Of(f.Host.Context).HeadlessPatience = TimeSpan.FromMilliseconds(100);
        // Stops just short of the timeout, where the sentinel must still be in place; the next 0.2
        // s crosses it and brings in the defaults.
        f.Host.Run(AdsConfig.FetchTimeoutSeconds - 0.1f);
        Assert.Equal(AdsFixture.Sentinel, f.Config.Net_AdWaitTime);
        f.Host.Run(0.2f);
        Assert.Equal(new[] { 1, 1, 1, 1, 1, 5 }, Switches(f.Config));
        Assert.True(f.Host.Log.Contains("Ads config fetch failed: Request timeout", LogLevel.Warning));
    }

    /// <summary>
    /// A readable record replaces all six values, so an absent key gives 0 and not the default of
    /// 1. Keys are case-sensitive, as "bannerstate" leaves the banner switch at 0, unknown keys are
    /// ignored, and a 3 is kept as it is.
    /// </summary>
    [Theory]
    [InlineData("""{"BannerState":0,"M_Rect_State":3,"M_Rect_Loading_State":1,"AppOpenState":1,"appOpenAdSessionLimit":4,"AdWaitTime":8}""", new[] { 0, 3, 1, 1, 4, 8 })]
    [InlineData("""{"AppOpenState":1,"Unlisted":9,"bannerstate":1}""", new[] { 0, 0, 0, 1, 0, 0 })]
    [InlineData("{}", new[] { 0, 0, 0, 0, 0, 0 })]
    public void A_record_sets_the_six_switches_and_missing_keys_read_zero(string body, int[] expected)
    {
        using var f = new AdsFixture(body);
        f.RunFetch();
        Assert.Equal(expected, Switches(f.Config));
    }

    [Fact]
    public void The_switchboard_fetches_once_and_outlives_scene_loads_while_a_second_one_removes_itself()
    {
        using var f = new AdsFixture("""{"BannerState":0,"AdWaitTime":3}""");
        f.RunFetch();
        var first = f.Config;
        // The end point is set in the AddComponent callback, as in the fixture, so the second
        // switchboard could fetch if it were allowed to; the request count of 1 shows that it did
        // not.
        f.Host.AddScene("Again", _ => new GameObject("AdsConfig").AddComponent<AdsConfig>(c => c.adsEndPoint = AdsFixture.EndPoint));
        f.Host.LoadScene("Again");
        f.Host.Run(1f);

        Assert.Same(first, AdsConfig.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<AdsConfig>());
        Assert.Equal(1, f.Service.Requests);
        Assert.True(AdNetwork.IsInitialized);
        Assert.True(AdNetwork.State.View != null, "the ad layers went with the first scene");
    }

    /// <summary>
    /// Ads are allowed when the switch is exactly 1 and the stored session number has reached the
    /// limit: with limit 3, session 2 is refused and session 3 accepted.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, false)]   // the key absent reads as session 0
    [InlineData(1, 1, 1, true)]
    [InlineData(1, 3, 2, false)]
    [InlineData(1, 3, 3, true)]
    [InlineData(0, 1, 5, false)]
    [InlineData(2, 1, 5, false)]   // any value but 1 is off
    public void App_open_ads_need_the_switch_and_the_session_limit(int state, int limit, int session, bool expected)
    {
        using var f = new AdsFixture($$"""{"AppOpenState":{{state}},"appOpenAdSessionLimit":{{limit}},"AdWaitTime":5}""");
        f.RunFetch();
        // Session 0 is left unwritten to exercise the missing key.
        if (session > 0) PlayerPrefs.SetInt("Session", session);
        Assert.Equal(expected, f.Config.CanShowAppOpenAds());
    }

    /// <summary>
    /// Without a base address the result is an empty string, which the failure table above treats
    /// as offline; otherwise the path is appended after the base's trailing slash, keeping any
    /// folder in it.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("http://127.0.0.1:40123/", "http://127.0.0.1:40123/ads/switchboard.json")]
    [InlineData("https://publisher.example/game/", "https://publisher.example/game/ads/switchboard.json")]
    public void The_end_point_follows_the_service_base_address(string? baseUrl, string expected) =>
        Assert.Equal(expected, AdsConfig.EndPointFor(baseUrl is null ? null : new Uri(baseUrl)));
}
