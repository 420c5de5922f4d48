/*
 * Tests the ads switchboard from the admin command through the stored record to the HTTP answer.
 * Admin commands run in-process on the same temporary folder as the service but through their own
 * store, so a changed answer shows that the edit travelled through the database. Tests of refused
 * commands first start and stop a service to seed a record, then check that it is unchanged. The
 * rest covers the standalone host, its configured path and the rules for endpoint paths.
 */
using System.Net;
using System.Text.Json;

namespace Mainline.PublisherService.Tests;

public sealed class SwitchboardServiceTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly HttpClient _http = new();

    public void Dispose()
    {
        _http.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Everything a test needs is read out here, because the response is disposed on return. Error
    /// statuses come back as values and do not throw.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body, string? MediaType)> GetAsync(Uri baseUrl, string path)
    {
        using var response = await _http.GetAsync(new Uri(baseUrl, path));
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// Output is thrown away and the exit code handed back, since some tests expect failure.
    /// </summary>
    private async Task<int> AdminAsync(params string[] args)
    {
        var all = args.Concat(new[] { "--data", _dir.Path }).ToArray();
        return await PublisherHost.RunAsync(all, TextWriter.Null, TextWriter.Null);
    }

    [Fact]
    public async Task Embedded_service_serves_the_demo_record_on_a_loopback_port()
    {
        await using var pub = await EmbeddedPublisher.StartAsync(_dir.Path);

        // The service picks its own free port, so tests must build addresses from BaseUrl.
        Assert.Equal("127.0.0.1", pub.BaseUrl.Host);
        Assert.NotEqual(0, pub.BaseUrl.Port);
        var (status, body, type) = await GetAsync(pub.BaseUrl, PublisherSettings.DefaultAdsPath);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("application/json", type);
        using var doc = JsonDocument.Parse(body);
        Assert.Equal(1, doc.RootElement.GetProperty("BannerState").GetInt32());
        Assert.Equal(5, doc.RootElement.GetProperty("AdWaitTime").GetInt32());
        Assert.True(File.Exists(Path.Combine(_dir.Path, PublisherSettings.DatabaseFileName)));
    }

    [Fact]
    public async Task Admin_edits_are_served_and_survive_a_restart_without_being_reseeded()
    {
        // Started and stopped just to have the demo record written before the edits.
        await using (var first = await EmbeddedPublisher.StartAsync(_dir.Path)) { }

        Assert.Equal(0, await AdminAsync("ads", "set", "BannerState=0", "AdWaitTime=0"));
        Assert.Equal(0, await AdminAsync("ads", "unset", "M_Rect_State"));

        await using var pub = await EmbeddedPublisher.StartAsync(_dir.Path);
        var (_, body, _) = await GetAsync(pub.BaseUrl, PublisherSettings.DefaultAdsPath);
        // The whole body is compared: two values are changed, M_Rect_State is gone and the others
        // are as seeded. A second seeding would bring M_Rect_State back or reset the values.
        Assert.Equal("""{"BannerState":0,"M_Rect_Loading_State":1,"AppOpenState":1,"appOpenAdSessionLimit":2,"AdWaitTime":0}""", body);
    }

    [Fact]
    public async Task Edits_made_while_the_service_runs_show_on_the_next_request()
    {
        await using var pub = await EmbeddedPublisher.StartAsync(_dir.Path);
        // Served (and kept in memory) before the edit, from another store as a second process would.
        Assert.Contains("\"AppOpenState\":1", (await GetAsync(pub.BaseUrl, PublisherSettings.DefaultAdsPath)).Body);

        Assert.Equal(0, await AdminAsync("ads", "set", "AppOpenState=0"));
        // No waiting or polling here: the very next request must carry the new value, even though
        // the old one was already in memory.
        Assert.Contains("\"AppOpenState\":0", (await GetAsync(pub.BaseUrl, PublisherSettings.DefaultAdsPath)).Body);

        // With --raw the text is not checked, so even something that is not JSON replaces the
        // record.
        Assert.Equal(0, await AdminAsync("ads", "import", _dir.File("raw.txt", "maintenance"), "--raw"));
        Assert.Equal("maintenance", (await GetAsync(pub.BaseUrl, PublisherSettings.DefaultAdsPath)).Body);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"BannerState\": ")]
    [InlineData("not json at all")]
    public async Task A_raw_import_is_served_exactly_so_the_game_can_rehearse_a_broken_record(string body)
    {
        var file = _dir.File("record.txt", body);
        // The import comes before the service has started, so the seeding at start must leave the
        // imported text alone.
        Assert.Equal(0, await AdminAsync("ads", "import", file, "--raw"));

        await using var pub = await EmbeddedPublisher.StartAsync(_dir.Path);
        var (status, served, _) = await GetAsync(pub.BaseUrl, PublisherSettings.DefaultAdsPath);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(body, served);
    }

    /// <summary>
    /// The rows cover names, number format, range and the command itself. AdWaitTime stops at 30,
    /// so 31 is the first value refused, and 99999999999 does not even fit a 32-bit integer.
    /// Spellings such as 01, +1 and 3e0 are refused although they could be read as numbers.
    /// </summary>
    [Theory]
    [InlineData("ads", "set", "BannerSTATE=0")]      // unknown switch (case matters to the game)
    [InlineData("ads", "set", "BannerState=on")]     // not a number
    [InlineData("ads", "set", "BannerState")]        // no value
    [InlineData("ads", "set", "AdWaitTime=99999999999")]
    [InlineData("ads", "set", "AdWaitTime=31")]          // the overlay would hold the player too long
    [InlineData("ads", "set", "AdWaitTime=-1")]
    [InlineData("ads", "set", "BannerState=1.0")]        // not JSON integers
    [InlineData("ads", "set", "BannerState=3e0")]
    [InlineData("ads", "set", "BannerState=+1")]
    [InlineData("ads", "set", "BannerState=01")]
    [InlineData("ads", "set", "BannerState=\"1\"")]
    [InlineData("ads", "set")]
    [InlineData("ads", "frobnicate")]
    public async Task Bad_admin_commands_fail_and_leave_the_record_alone(params string[] args)
    {
        await using (await EmbeddedPublisher.StartAsync(_dir.Path)) { }
        // Taken from a store opened for this purpose, and again after the command, so both
        // readings come from the database and not from a cached copy.
        var before = new PublisherStores(new PublisherSettings { DataDirectory = _dir.Path }).Switchboard.GetBody();

        Assert.NotEqual(0, await AdminAsync(args));

        Assert.Equal(before, new PublisherStores(new PublisherSettings { DataDirectory = _dir.Path }).Switchboard.GetBody());
    }

    /// <summary>
    /// Without --raw the file has to be an object of known switches with plain integers in range. A
    /// switch given twice is refused as well, as it would be unclear which value counts.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{\"BannerState\": \"1\"}")]
    [InlineData("{\"BannerState\": 1.5}")]
    [InlineData("{\"BannerState\": 1.0}")]
    [InlineData("{\"BannerState\": 3e0}")]
    [InlineData("{\"AdWaitTime\": 31}")]
    [InlineData("{\"AdWaitTime\": 2147483647}")]
    [InlineData("{\"BannerState\": 1, \"BannerState\": 0}")]
    [InlineData("{\"Banner\": 1}")]
    [InlineData("{")]
    public async Task A_checked_import_refuses_what_the_game_could_not_read(string body)
    {
        await using (await EmbeddedPublisher.StartAsync(_dir.Path)) { }
        var file = _dir.File("record.json", body);

        Assert.Equal(1, await AdminAsync("ads", "import", file));

        var stored = new PublisherStores(new PublisherSettings { DataDirectory = _dir.Path }).Switchboard.GetRecord();
        // 1 is the seeded value, so the old record is still there and can still be parsed.
        Assert.Equal(1, stored!.Get("BannerState"));
    }

    [Fact]
    public async Task The_longest_ad_wait_is_accepted()
    {
        // The upper bound itself is allowed, next to the refused 31 above. No service has run on
        // this folder, so the command has to work on a new one.
        Assert.Equal(0, await AdminAsync("ads", "set", "AdWaitTime=30"));
        using var stores = new PublisherStores(new PublisherSettings { DataDirectory = _dir.Path });
        Assert.Equal(30, stores.Switchboard.GetRecord()!.Get("AdWaitTime"));
    }

    [Fact]
    public async Task A_standalone_service_answers_at_its_configured_path_only()
    {
        using var cts = new CancellationTokenSource();
        var output = new StringWriter();
        int port = FreePort();
        // Not awaited here, because the task goes on until the token is cancelled. It is awaited
        // in the finally block.
        var run = PublisherHost.RunAsync(new[] { "serve", "--data", _dir.Path, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--ads-path", "cfg/ads.json" }, output, TextWriter.Null, cts.Token);
        var baseUrl = new Uri($"http://127.0.0.1:{port}/");
        try
        {
            await WaitForAsync(baseUrl);
            Assert.Equal(HttpStatusCode.OK, (await GetAsync(baseUrl, "cfg/ads.json")).Status);
            // The configured path replaces the default one and is not added to it.
            Assert.Equal(HttpStatusCode.NotFound, (await GetAsync(baseUrl, PublisherSettings.DefaultAdsPath)).Status);
        }
        finally
        {
            // Placed in finally so that the service stops even when an assertion fails. Awaiting
            // the task then checks that cancellation counts as a normal end, with exit code 0.
            cts.Cancel();
            Assert.Equal(0, await run);
        }
        // Read after the task has ended, when the host no longer writes to it.
        Assert.Contains("cfg/ads.json", output.ToString());
    }

    [Fact]
    public async Task Without_demo_data_there_is_no_record_to_serve()
    {
        await using var running = await PublisherApp.StartAsync(new PublisherSettings { DataDirectory = _dir.Path, SeedDemoData = false });
        // A missing record is answered with 404, unlike a stored but broken one, which is served
        // with 200.
        Assert.Equal(HttpStatusCode.NotFound, (await GetAsync(running.BaseUrl, PublisherSettings.DefaultAdsPath)).Status);
    }

    /// <summary>
    /// Refused are leading, trailing and doubled slashes, parent steps, query strings, percent
    /// escapes and braces, which routing would take for a parameter.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/ads.json")]
    [InlineData("ads/")]
    [InlineData("../ads.json")]
    [InlineData("a//b")]
    [InlineData("ads.json?x=1")]
    [InlineData("ads%2Fx")]
    [InlineData("{id}")]
    public void Endpoint_paths_are_plain_relative_segments(string path)
    {
        var settings = new PublisherSettings { DataDirectory = _dir.Path, AdsPath = path };
        Assert.Throws<ArgumentException>(settings.Validate);
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The listener is closed on return, which frees the number
        // for the service to bind.
        using var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private async Task WaitForAsync(Uri baseUrl)
    {
        // Up to 100 tries, 50 ms apart, so about five seconds plus the requests. A refused
        // connection and an unsuccessful status both mean "not yet"; other exceptions end the
        // wait.
        for (int i = 0; i < 100; i++)
        {
            try
            {
                using var r = await _http.GetAsync(new Uri(baseUrl, "health"));
                if (r.IsSuccessStatusCode) return;
            }
            catch (HttpRequestException) { }
            await Task.Delay(50);
        }
        throw new TimeoutException("the service did not come up");
    }
}
