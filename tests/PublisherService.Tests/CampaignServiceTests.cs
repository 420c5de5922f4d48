/*
 * Runs a publisher service in the test and checks how campaigns travel from the admin command
 * through storage to the HTTP addresses the game reads. Commands go through storage.AdminAsync,
 * the list comes back through ListAsync, and ListUntilAsync polls where a running service may need
 * a moment to notice an edit. A new storage gets a welcome campaign when the service first starts,
 * and many tests count from that one record. The remaining tests cover impression counting and the
 * refusal of bad names, addresses, colours and images.
 */
using System.Net;
using System.Text.Json;
using Mainline.Engine;
using Mainline.PublisherService.Campaigns;

namespace Mainline.PublisherService.Tests;

/// <summary>Campaigns as the game fetches them, on both kinds of storage.</summary>
public sealed class CampaignServiceTests : IDisposable
{
    private readonly HttpClient _http = new();

    public void Dispose() => _http.Dispose();

    /// <summary>
    /// Writes a PNG of one colour and returns its path. Changing red changes the file's bytes,
    /// which lets a test tell a replaced banner from the first one.
    /// </summary>
    private static string Png(TempFolder folder, string name, int w = 8, int h = 4, byte red = 200)
    {
        var pixels = Enumerable.Repeat(new Color32(red, 40, 40, 255), w * h).ToArray();
        var path = System.IO.Path.Combine(folder.Path, name);
        File.WriteAllBytes(path, PngCodec.Encode(w, h, pixels));
        return path;
    }

    private async Task<JsonElement[]> ListAsync(Uri baseUrl)
    {
        using var response = await _http.GetAsync(new Uri(baseUrl, CampaignEndpoints.ListPath));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The elements belong to the document, which is disposed on return; Clone makes copies
        // that stay readable afterwards.
        return doc.RootElement.EnumerateArray().Select(e => e.Clone()).ToArray();
    }

    /// <summary>Edits from the admin command reach a running service on the next request (PostgreSQL: once told, within moments).</summary>
    private async Task<JsonElement[]> ListUntilAsync(Uri baseUrl, Func<JsonElement[], bool> done)
    {
        for (int i = 0; ; i++)
        {
            var list = await ListAsync(baseUrl);
            // Gives up after 101 reads with 100 pauses of 20 ms, so after about two seconds plus
            // the requests. It then returns the last list instead of throwing, and the caller has
            // to assert the result itself.
            if (done(list) || i == 100) return list;
            await Task.Delay(20);
        }
    }

    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task A_fresh_service_shows_its_own_welcome_campaign_with_a_banner_that_decodes(string kind)
    {
        await using var storage = TestStorage.Create(kind);
        // A null storage means this kind is not available here, and the test passes without
        // checking anything.
        if (storage is null) return;
        await using var pub = await PublisherApp.StartAsync(storage.Settings());

        var list = await ListAsync(pub.BaseUrl);
        var welcome = Assert.Single(list);
        Assert.Equal(DefaultCampaign.Name, welcome.GetProperty("CampaignName").GetString());
        Assert.Equal("REWARD", welcome.GetProperty("Action").GetString());
        Assert.Equal(1, welcome.GetProperty("Version").GetInt32());
        // CampaignImage is used just as the record gives it, so it has to be a complete address
        // that can be fetched without knowing the service's base.
        var image = await _http.GetByteArrayAsync(welcome.GetProperty("CampaignImage").GetString());
        Assert.True(PngCodec.TryDecode(image, out int w, out int h, out _, out _));
        Assert.Equal((DefaultCampaign.Width, DefaultCampaign.Height), (w, h));
    }

    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task A_campaign_added_edited_retired_and_featured_with_the_admin_command_is_served_so(string kind)
    {
        await using var storage = TestStorage.Create(kind);
        if (storage is null) return;
        await using var pub = await PublisherApp.StartAsync(storage.Settings());
        // Reading the list before the edit matters: the service has already answered once, so the
        // change must get past anything it remembered from that answer.
        Assert.Single(await ListAsync(pub.BaseUrl));

        var add = await storage.AdminAsync("campaign", "add", "SummerLiveries", "--image", Png(storage.Folder, "a.png"),
            "--action", "EXTERNAL URL", "--url", "https://example.org/liveries", "--button-text", "SEE THEM", "--button-color", "#FF0000");
        // Uses True with a message instead of Equal, so a failed command shows its error text in
        // the test result.
        Assert.True(add.Exit == 0, add.Error);

        // The newest comes last: the game shows the last record.
        var list = await ListUntilAsync(pub.BaseUrl, l => l.Length == 2);
        // The added campaign is at the end and the welcome campaign before it, so the last element
        // is the one under test from here on.
        var summer = list[^1];
        Assert.Equal("SummerLiveries", summer.GetProperty("CampaignName").GetString());
        Assert.Equal("EXTERNAL URL", summer.GetProperty("Action").GetString());
        Assert.Equal("https://example.org/liveries", summer.GetProperty("ExternalUrl").GetString());
        Assert.Equal("SEE THEM", summer.GetProperty("PrimaryButtonText").GetString());
        Assert.Equal("#FF0000", summer.GetProperty("PrimaryButtonColor").GetString());
        // No text colour was given to the command; the field is still present, as an empty text,
        // not missing or null.
        Assert.Equal("", summer.GetProperty("PrimaryButtonTextColor").GetString());
        Assert.Equal(1, summer.GetProperty("Version").GetInt32());
        string firstImage = summer.GetProperty("CampaignImage").GetString()!;
        Assert.StartsWith(pub.BaseUrl.AbsoluteUri, firstImage);
        // The banner is served byte for byte as it was in the file, without being encoded again.
        Assert.Equal(File.ReadAllBytes(System.IO.Path.Combine(storage.Folder.Path, "a.png")), await _http.GetByteArrayAsync(firstImage));

        // A new banner: a new version and a new address; the old address is gone.
        Assert.Equal(0, (await storage.AdminAsync("campaign", "edit", "SummerLiveries", "--image", Png(storage.Folder, "b.png", red: 10))).Exit);
        // Waits for version 2, because until the service notices the edit it may still list
        // version 1 with the old image.
        list = await ListUntilAsync(pub.BaseUrl, l => l[^1].GetProperty("Version").GetInt32() == 2);
        // Needed although the wait looked for the same thing, since ListUntilAsync also returns
        // when its tries run out.
        Assert.Equal(2, list[^1].GetProperty("Version").GetInt32());
        Assert.Equal("#FF0000", list[^1].GetProperty("PrimaryButtonColor").GetString()); // untouched fields stay
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(firstImage)).StatusCode);
        Assert.Equal(File.ReadAllBytes(System.IO.Path.Combine(storage.Folder.Path, "b.png")), await _http.GetByteArrayAsync(list[^1].GetProperty("CampaignImage").GetString()));

        // Featuring moves the campaign to the end of the list, the place the game shows, and
        // leaves the other records in their order.
        Assert.Equal(0, (await storage.AdminAsync("campaign", "feature", DefaultCampaign.Name)).Exit);
        list = await ListUntilAsync(pub.BaseUrl, l => l[^1].GetProperty("CampaignName").GetString() == DefaultCampaign.Name);
        Assert.Equal(new[] { "SummerLiveries", DefaultCampaign.Name }, list.Select(c => c.GetProperty("CampaignName").GetString()));

        // Retiring takes the campaign out of the served list but keeps its record, which is why
        // the name can't be added again below.
        Assert.Equal(0, (await storage.AdminAsync("campaign", "retire", DefaultCampaign.Name)).Exit);
        list = await ListUntilAsync(pub.BaseUrl, l => l.Length == 1);
        Assert.Equal("SummerLiveries", Assert.Single(list).GetProperty("CampaignName").GetString());

        // A retired name stays taken: the game caches banners by name.
        Assert.Equal(1, (await storage.AdminAsync("campaign", "add", DefaultCampaign.Name, "--image-url", "https://example.org/b.png")).Exit);
    }

    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task A_publisher_who_retired_the_welcome_campaign_does_not_get_it_back_on_restart(string kind)
    {
        await using var storage = TestStorage.Create(kind);
        if (storage is null) return;
        // Starts and stops the service at once, just to have the welcome campaign written. The
        // retire command then works on storage that no service has open.
        await using (await PublisherApp.StartAsync(storage.Settings())) { }
        Assert.Equal(0, (await storage.AdminAsync("campaign", "retire", DefaultCampaign.Name)).Exit);

        await using var pub = await PublisherApp.StartAsync(storage.Settings());
        // Storage that has had its welcome campaign is not the same as new storage: an empty list
        // must not bring it back at the next start.
        Assert.Empty(await ListAsync(pub.BaseUrl));
        // The plain list leaves retired campaigns out; --all is what shows that the record is
        // still there with its mark.
        Assert.Contains("[retired]", (await storage.AdminAsync("campaign", "list", "--all")).Output);
    }

    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task Every_impression_is_counted_exactly_under_concurrent_requests(string kind)
    {
        await using var storage = TestStorage.Create(kind);
        if (storage is null) return;
        await using var pub = await PublisherApp.StartAsync(storage.Settings());
        // Takes the real id from the list, as the game would, because the storage assigns it.
        long id = (await ListAsync(pub.BaseUrl))[0].GetProperty("Id").GetInt64();

        const int clients = 20, each = 15;
        // Select starts all 20 clients, and each one sends its 15 requests one after another, so
        // up to 20 are in progress together. An update that reads, adds and writes back without
        // protection would lose counts here.
        var statuses = await Task.WhenAll(Enumerable.Range(0, clients).Select(async _ =>
        {
            var codes = new List<HttpStatusCode>();
            for (int i = 0; i < each; i++)
            {
                using var r = await _http.GetAsync(new Uri(pub.BaseUrl, $"{CampaignEndpoints.ImpressionPath}?id={id}"));
                codes.Add(r.StatusCode);
            }
            return codes;
        }));
        Assert.All(statuses.SelectMany(s => s), s => Assert.Equal(HttpStatusCode.OK, s));

        var counts = Assert.Single(pub.Stores.Campaigns.ReadImpressions(DefaultCampaign.Name));
        // 20 clients times 15 requests must give exactly 300. One counter row is expected for the
        // campaign, and the admin report below has to show the same total.
        Assert.Equal(clients * each, counts.Total);
        var report = await storage.AdminAsync("campaign", "impressions", DefaultCampaign.Name);
        Assert.Contains($"{clients * each} impressions", report.Output);
    }

    /// <summary>
    /// All but the last case fail as text, before any lookup: missing, empty, not a whole number,
    /// negative, given twice, or too big for the 64-bit id, as 99999999999999999999 has 20 digits
    /// and the largest long has 19. The id 4242 is well formed but matches no campaign, so it gets
    /// 404 instead of 400.
    /// </summary>
    [Theory]
    [InlineData("", HttpStatusCode.BadRequest)]
    [InlineData("?id=", HttpStatusCode.BadRequest)]
    [InlineData("?id=abc", HttpStatusCode.BadRequest)]
    [InlineData("?id=-1", HttpStatusCode.BadRequest)]
    [InlineData("?id=1.0", HttpStatusCode.BadRequest)]
    [InlineData("?id=1&id=1", HttpStatusCode.BadRequest)]
    [InlineData("?id=99999999999999999999", HttpStatusCode.BadRequest)]
    [InlineData("?id=4242", HttpStatusCode.NotFound)]
    public async Task An_impression_for_no_campaign_or_a_malformed_id_counts_nothing(string query, HttpStatusCode expected)
    {
        await using var storage = TestStorage.Create("sqlite");
        await using var pub = await PublisherApp.StartAsync(storage!.Settings());

        using var r = await _http.GetAsync(new Uri(pub.BaseUrl, CampaignEndpoints.ImpressionPath + query));

        Assert.Equal(expected, r.StatusCode);
        // Reads the counters without a name, so an impression booked on the wrong campaign would
        // show up as well. The sum over no rows is 0.
        Assert.Equal(0, pub.Stores.Campaigns.ReadImpressions().Sum(c => c.Total));
    }

    /// <summary>
    /// The names fail for path separators, dots in a row or at the end, a colon, a control
    /// character, Windows device names (even with an extension) or too great a length. Banner
    /// addresses must be absolute web addresses. Actions are matched by case, so "reward" fails
    /// where "REWARD" is served, and EXTERNAL URL needs a web address of its own. A colour such as
    /// #12345 is one digit short. The last three fail for an unknown campaign or an unknown
    /// subcommand.
    /// </summary>
    [Theory]
    [InlineData("campaign", "add", "Bad/Name", "--image-url", "https://example.org/a.png")]
    [InlineData("campaign", "add", "..", "--image-url", "https://example.org/a.png")]
    [InlineData("campaign", "add", "a..b", "--image-url", "https://example.org/a.png")]
    [InlineData("campaign", "add", "C:evil", "--image-url", "https://example.org/a.png")]
    [InlineData("campaign", "add", "back\\slash", "--image-url", "https://example.org/a.png")]
    [InlineData("campaign", "add", "tab\there", "--image-url", "https://example.org/a.png")]
    [InlineData("campaign", "add", "CON", "--image-url", "https://example.org/a.png")]
    [InlineData("campaign", "add", "lpt1.txt", "--image-url", "https://example.org/a.png")]
    [InlineData("campaign", "add", "trailing.", "--image-url", "https://example.org/a.png")]
    [InlineData("campaign", "add", "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA", "--image-url", "https://example.org/a.png")]
    [InlineData("campaign", "add", "Fine", "--image-url", "ftp://example.org/a.png")]
    [InlineData("campaign", "add", "Fine", "--image-url", "javascript:alert(1)")]
    [InlineData("campaign", "add", "Fine", "--image-url", "/relative.png")]
    [InlineData("campaign", "add", "Fine")]                                                    // no banner
    [InlineData("campaign", "add", "Fine", "--image-url", "https://example.org/a.png", "--action", "reward")]
    [InlineData("campaign", "add", "Fine", "--image-url", "https://example.org/a.png", "--action", "EXTERNAL URL")] // no --url
    [InlineData("campaign", "add", "Fine", "--image-url", "https://example.org/a.png", "--action", "EXTERNAL URL", "--url", "file:///etc/passwd")]
    [InlineData("campaign", "add", "Fine", "--image-url", "https://example.org/a.png", "--button-color", "#12345")]
    [InlineData("campaign", "add", "Fine", "--image-url", "https://example.org/a.png", "--button-text-color", "reddish")]
    [InlineData("campaign", "add", "Fine", "--image-url", "https://example.org/a.png", "--reward", "-5")]
    [InlineData("campaign", "edit", "NoSuchCampaign", "--button-text", "X")]
    [InlineData("campaign", "retire", "NoSuchCampaign")]
    [InlineData("campaign", "frobnicate")]
    public async Task Campaigns_the_game_could_not_show_safely_are_refused_and_nothing_changes(params string[] args)
    {
        await using var storage = TestStorage.Create("sqlite");
        // One start and stop writes the welcome campaign, so the listing taken next has something
        // in it that a refused command could have damaged.
        await using (await PublisherApp.StartAsync(storage!.Settings())) { }
        var before = (await storage.AdminAsync("campaign", "list", "--all")).Output;

        var (exit, _, error) = await storage.AdminAsync(args);

        Assert.Equal(1, exit);
        Assert.False(string.IsNullOrWhiteSpace(error));
        // Comparing the whole listing, retired campaigns included, catches a partly applied
        // command as well as an added record.
        Assert.Equal(before, (await storage.AdminAsync("campaign", "list", "--all")).Output);
    }

    [Theory]
    [InlineData("not a png")]
    [InlineData("truncated")]
    [InlineData("huge")]
    [InlineData("too-large-file")]
    public async Task Banners_that_are_not_a_small_decodable_png_are_refused(string what)
    {
        await using var storage = TestStorage.Create("sqlite");
        var folder = storage!.Folder;
        var valid = File.ReadAllBytes(Png(folder, "ok.png"));
        // The cases fail at different points: wrong signature, data that stops halfway, dimensions
        // too large, and a file one byte over the limit, which is the default arm.
        byte[] bytes = what switch
        {
            "not a png" => "GIF89a........"u8.ToArray(),
            "truncated" => valid[..(valid.Length / 2)],
            // A header claiming 20000 x 20000 pixels: refused before anything is unpacked.
            "huge" => HugeHeader(valid),
            _ => new byte[CampaignRules.MaxImageBytes + 1],
        };
        // The helper makes the file and gives its path; the raw bytes then replace its content,
        // since these images can't be written as text.
        var file = folder.File("bad.png", "");
        File.WriteAllBytes(file, bytes);

        var (exit, _, error) = await storage.AdminAsync("campaign", "add", "Fine", "--image", file);

        Assert.Equal(1, exit);
        // The message has to mention the image, so that a refusal for some other reason doesn't
        // pass as this one.
        Assert.Contains("image", error);
    }

    /// <summary>
    /// Changes only the dimensions in a copy of a valid PNG. The signature takes bytes 0 to 7, and
    /// the length and type of the IHDR chunk bytes 8 to 15, so width starts at 16 and height at 20,
    /// both big-endian.
    /// </summary>
    private static byte[] HugeHeader(byte[] png)
    {
        var copy = (byte[])png.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(16), 20000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(20), 20000);
        return copy;
    }

    /// <summary>
    /// The accepting side of the name rules: digits, hyphen, underscore, spaces, accented letters
    /// and a single dot inside are allowed, and ValidateName returns the name unchanged. Compare
    /// "a.b" here with "a..b" and "trailing." among the refused names.
    /// </summary>
    [Theory]
    [InlineData("Welcome-2025_v2")]
    [InlineData("Été en gare")]
    [InlineData("a.b")]
    public void Plain_file_names_are_campaign_names(string name) => Assert.Equal(name, CampaignRules.ValidateName(name));
}
