/*
 * A fake publisher answers the version request that the menu scene makes, and the tests check
 * whether the update notice appears, what it says and where its button leads. A screen wider than
 * it is high gets the AUSManager notice, fed by comma-separated text from AppUpdate.php; a taller
 * one gets AUSPortrait, fed by JSON from AppUpdateInfo.php. The answer has to be set on the
 * service before StartMenu, which loads the scene and gives the request time to finish. Both kinds
 * compare the answer with the installed version, 1.3.0.
 */
using System.Net;
using Mainline.Engine;
using Mainline.Game.Tests.Services;

namespace Mainline.Game.Tests.Platform;

public sealed class UpdateNoticeTests : IDisposable
{
    private readonly FakePublisher _service = new();
    /// <summary>
    /// Not readonly, because the portrait test swaps in a host with another screen size; Dispose
    /// then releases whichever host is current.
    /// </summary>
    private HeadlessHost _host;

    public UpdateNoticeTests() => _host = NewHost(1920, 1080);

    public void Dispose() => _host.Dispose();

    private HeadlessHost NewHost(int width, int height)
    {
        var host = new HeadlessHost(new HeadlessOptions { HttpHandler = _service, ScreenWidth = width, ScreenHeight = height });
        host.AddScene("UI", _ =>
        {
            AudioManager.Create();
            UpdateNotice.Build(FakePublisher.BaseUrl);
        });
        // Every answer in the tables is judged against this version: 1.3.0 means no notice, while
        // any other well-formed version, older ones included, raises it.
        Application.Version = "1.3.0";
        return host;
    }

    /// <summary>
    /// Each call loads the scene afresh, which builds a new notice and sends a new request. Half a
    /// second of running lets the answer arrive and be applied before the test looks at the notice.
    /// </summary>
    private void StartMenu()
    {
        _host.LoadScene("UI");
        _host.Run(0.5f);
    }

    private static string[] Opened(HeadlessHost host) => PlatformState.Of(host.Context).OpenedUrls.ToArray();

    /// <summary>
    /// The third value has three meanings: null expects no notice, an empty string expects a notice
    /// with its size line hidden, and other text is the exact size line. For example, "1.4.0,42"
    /// differs from 1.3.0 and gives "Download size: 42 MB", while "1.4.0," still raises the notice
    /// but has no size to show. The row of nines is six bytes longer than MaxAnswerBytes, so it is
    /// rejected although its version part is well formed.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string?> Landscape => new()
    {
        { "1.4.0,42", HttpStatusCode.OK, "Download size: 42 MB" },
        { "  1.3.0 ,42", HttpStatusCode.OK, null },          // the same version apart from spaces
        { "1.3.0\n", HttpStatusCode.OK, null },
        { "1.3.0", HttpStatusCode.OK, null },
        { "1.2.0, 42 ", HttpStatusCode.OK, "Download size: 42 MB" }, // an older server version still differs
        { "1.3.0-Beta,7", HttpStatusCode.OK, "Download size: 7 MB" },
        { "1.4.0,42,2026-06-01", HttpStatusCode.OK, "Download size: 42 MB" },
        { "1.4.0", HttpStatusCode.OK, "" },                  // no size: the size line is left out
        { "1.4.0,", HttpStatusCode.OK, "" },
        { "", HttpStatusCode.OK, null },
        { " ,42", HttpStatusCode.OK, null },
        { "1.4.0,42", HttpStatusCode.NotFound, null },
        { "1.4.0,42", HttpStatusCode.InternalServerError, null },
        { "1.4.0," + new string('9', UpdateNotice.MaxAnswerBytes), HttpStatusCode.OK, null },
        // A body that is no version answer (a Wi-Fi sign-in page, damaged bytes) raises no notice; a size that is no number is left out.
        { "<html><body>Sign in to the hotel Wi-Fi, then continue</body></html>", HttpStatusCode.OK, null },
        { "{\uFFFD\0\"[", HttpStatusCode.OK, null },
        { "1.4.0 beta,42", HttpStatusCode.OK, null },
        { "1.4.0,forty-two", HttpStatusCode.OK, "" },
        { "1.4.0,<b>42</b>", HttpStatusCode.OK, "" },
        { "1.4.0,12.5", HttpStatusCode.OK, "Download size: 12.5 MB" },
    };

    [Theory]
    [MemberData(nameof(Landscape))]
    public void The_landscape_notice_shows_for_any_other_version_with_its_download_size(string answer, HttpStatusCode status, string? sizeLine)
    {
        _service.Text("AppUpdate.php", answer, status);
        StartMenu();
        var notice = EngineObject.FindObjectOfType<AUSManager>()!;
        Assert.Equal(sizeLine is not null, notice.AUS_BackgroundHolder!.ActiveSelf);
        // With no notice expected, the texts and icon have nothing to show, so the remaining
        // checks apply only to a visible one.
        if (sizeLine is null) return;
        Assert.Equal("Mainline", notice.AUS_AppName!.Value);
        Assert.Equal(sizeLine.Length > 0, notice.AUS_DownloadSize!.GameObject.ActiveSelf);
        if (sizeLine.Length > 0) Assert.Equal(sizeLine, notice.AUS_DownloadSize.Value);
        Assert.Same(notice.AUS_AppIcon, notice.AUS_AppLogo!.Texture);
        Assert.NotNull(notice.AUS_AppIcon);
    }

    [Fact]
    public void Update_opens_the_store_page_and_carry_on_only_closes_the_notice()
    {
        _service.Text("AppUpdate.php", "1.4.0,42");
        StartMenu();
        var notice = EngineObject.FindObjectOfType<AUSManager>()!;
        var theme = notice.AUS_Themes;
        Assert.Equal(theme.AUS_UpdateButtonColor, ((Mainline.Engine.UI.Image)notice.AUS_UpdateNow!.TargetGraphic!).Color);
        Assert.Equal(theme.AUS_DownloadSize, notice.AUS_DownloadSize!.Color);

        _host.Click(notice.AUS_CancleNow!);
        Assert.False(notice.AUS_BackgroundHolder!.ActiveSelf);
        Assert.Empty(Opened(_host));

        // Loading the scene again replaces the closed notice, so it has to be looked up anew
        // before the click. This is also why the service counts two requests at the end, one for
        // each load.
        StartMenu();
        notice = EngineObject.FindObjectOfType<AUSManager>()!;
        _host.Click(notice.AUS_UpdateNow!);
        Assert.False(notice.AUS_BackgroundHolder!.ActiveSelf);
        Assert.Equal(new[] { StorePage.DefaultUrl }, Opened(_host));
        Assert.Equal(2, _service.Count("AppUpdate.php"));
    }

    [Fact]
    public void Without_a_service_or_an_answer_no_notice_shows()
    {
        _service.Refuse("AppUpdate.php");
        StartMenu();
        Assert.False(EngineObject.FindObjectOfType<AUSManager>()!.AUS_BackgroundHolder!.ActiveSelf);

        // Unlike the refused connection above, this request gets no reply, so only the timeout can
        // end it.
        _service.Hang("AppUpdate.php");
        WebState.Of(_host.Context).HeadlessPatience = TimeSpan.FromMilliseconds(50);
        _host.LoadScene("UI");
        // Running half a second past the timeout makes the game give up on the request; the count
        // of zero in flight below shows that it was dropped and not left pending.
        _host.Run(UpdateNotice.TimeoutSeconds + 0.5f);
        Assert.False(EngineObject.FindObjectOfType<AUSManager>()!.AUS_BackgroundHolder!.ActiveSelf);
        Assert.Equal(0, WebState.Of(_host.Context).InFlightCount);
    }

    /// <summary>
    /// The second value is the address the update button must open, or null where no notice may
    /// show. A newer version with a javascript: or file: address still raises the notice, but the
    /// button falls back to StorePage.DefaultUrl; a missing address does the same. A version that
    /// is equal, empty, absent, not a string or not version-like raises nothing, nor does an answer
    /// that is not a JSON object.
    /// </summary>
    public static TheoryData<string, string?> Portrait => new()
    {
        { """{"downloadSize":"42","version":"1.4.0","appUrl":"https://store.example/mainline?v=1.4.0"}""", "https://store.example/mainline?v=1.4.0" },
        { """{"version":"1.2.9","appUrl":"https://store.example/mainline"}""", "https://store.example/mainline" },
        { """{"version":"1.4.0","appUrl":"javascript:alert(1)"}""", StorePage.DefaultUrl },   // only http(s) is opened
        { """{"version":"1.4.0","appUrl":"file:///etc/passwd"}""", StorePage.DefaultUrl },
        { """{"version":"1.4.0"}""", StorePage.DefaultUrl },
        { """{"version":"1.3.0","appUrl":"https://store.example/mainline"}""", null },
        { """{"version":"","appUrl":"https://store.example/mainline"}""", null },
        { """{"downloadSize":"42"}""", null },
        { """{"version":2}""", null },
        { "[]", null },
        { "null", null },
        { "", null },
        { "1.4.0,42", null },
        { """{"version":"1.4.0" """, null },
        { """{"version":"<html>1.4.0</html>","appUrl":"https://store.example/mainline"}""", null },
    };

    [Theory]
    [MemberData(nameof(Portrait))]
    public void The_portrait_notice_reads_a_record_and_its_update_button_opens_the_address_given(string answer, string? opened)
    {
        // The constructor has already made a landscape host, so it is disposed and replaced before
        // the scene loads; the layout follows the screen size of the host.
        _host.Dispose();
        _host = NewHost(1080, 1920);
        _service.Text("AppUpdateInfo.php", answer);
        StartMenu();
        var notice = EngineObject.FindObjectOfType<AUSPortrait>()!;
        Assert.Null(EngineObject.FindObjectOfType<AUSManager>());
        Assert.Equal(opened is not null, notice.AUS_BackgroundHolder!.ActiveSelf);
        if (opened is null) return;
        Assert.Equal("Updated Mainline?", notice.AUS_AppName!.Value);
        Assert.Equal("Mainline recommends that you update to the latest version you can keep playing the game while downloading the update", notice.AUS_Description!.Value);
        _host.Click(notice.AUS_UpdateNow!);
        Assert.Equal(new[] { opened }, Opened(_host));
        Assert.False(notice.AUS_BackgroundHolder.ActiveSelf);
    }
}
