/*
 * Tests how the menu picks a campaign, fetches or reuses its banner, and remembers it between
 * starts. CampaignFixture wires a headless host to the in-process publisher and registers a "UI"
 * scene with the campaign screen and the messaging component. A test first sets the list and the
 * images, then calls StartMenu, then compares the log steps, stored preferences, cache files and
 * recorded requests. Preferences, files and request counts carry over from one StartMenu to the
 * next within a test, while the log starts empty each time.
 */
using System.Net;
using System.Text.Json;
using Mainline.Engine;

namespace Mainline.Game.Tests.Services;

/// <summary>The menu's campaign pieces over an in-process publisher: each <see cref="StartMenu"/> is one start of the menu.</summary>
public class CampaignFixture : IDisposable
{
    protected readonly FakePublisher Service = new();
    protected readonly HeadlessHost Host;
    /// <summary>
    /// Null until the scene has been loaded once, and assigned again by the scene's builder. Read
    /// it after StartMenu, not before.
    /// </summary>
    protected InAppMessageUiManager Screen = null!;

    protected static readonly Color32 Red = new(220, 30, 30, 255);
    protected static readonly Color32 Blue = new(30, 60, 220, 255);

    /// <summary>
    /// xUnit creates a new instance for each test case, so each one gets its own publisher and
    /// host.
    /// </summary>
    public CampaignFixture()
    {
        Host = new HeadlessHost(new HeadlessOptions { HttpHandler = Service });
        Host.AddScene("UI", _ =>
        {
            AudioManager.Create();
            // The screen and the messaging component both get the publisher's base address, so the
            // list and the impressions go to the same recorded service.
            Screen = InAppMessageUiManager.Build(null, FakePublisher.BaseUrl);
            new GameObject("InAppMessaging").AddComponent<InAppMessaging>(m => m.campaignEndPoint = InAppMessaging.EndPointFor(FakePublisher.BaseUrl));
        });
    }

    public void Dispose() => Host.Dispose();

    protected string DataDir => Host.Context.DataDirectory;

    protected string CacheFile(string name) => Path.Combine(DataDir, "InAppMessaging", name + ".png");

    /// <summary>One start of the menu, with time for the list, the banner and the panel's slide.</summary>
    protected void StartMenu(float seconds = 1f)
    {
        // Clearing first makes Steps and the log checks speak of this start alone. The publisher's
        // requests are not cleared, so their counts add up over several starts.
        Host.Log.Clear();
        Host.LoadScene("UI");
        Host.Run(seconds);
    }

    protected bool Shown => Screen.inAppMessagingObject!.ActiveSelf;

    protected InAppMessaging Messaging => EngineObject.FindObjectOfType<InAppMessaging>()!;

    /// <summary>
    /// An image with a colon is taken as a complete address and passed on unchanged; any other is
    /// put after the publisher's base address. That lets a test send a foreign scheme as easily as
    /// "img/a.png". The serializer escapes names holding quotes, line breaks or backslashes, so the
    /// list stays valid JSON.
    /// </summary>
    protected static string Record(int id, string name, int version, string image = "img/a.png", string action = "REWARD",
        string text = "", string colour = "", string textColour = "", string url = "") =>
        JsonSerializer.Serialize(new
        {
            Id = id, CampaignName = name, CampaignImage = image.Contains(':') ? image : FakePublisher.Base + image, Action = action,
            PrimaryButtonText = text, PrimaryButtonColor = colour, PrimaryButtonTextColor = textColour, SecondaryButton = 0, Reward = 50,
            ExternalUrl = url, OnClick = "", CreatedOn = "2026-05-30 10:00:00", Status = "active", Version = version, Impression = 0,
        });

    /// <summary>
    /// Replaces the list set before, and takes effect at the next request. Calling it with no
    /// records gives an empty array.
    /// </summary>
    protected void List(params string[] records) => Service.Text("InAppMessaging.php", "[" + string.Join(",", records) + "]");

    /// <summary>
    /// All three keys must be present; one or two of them count as no record and give null.
    /// </summary>
    protected (int Id, string Name, int Version)? StoredRecord() =>
        PlayerPrefs.HasKey("CampaignId") && PlayerPrefs.HasKey("CampaignName") && PlayerPrefs.HasKey("CampaignVersion")
            ? (PlayerPrefs.GetInt("CampaignId"), PlayerPrefs.GetString("CampaignName"), PlayerPrefs.GetInt("CampaignVersion"))
            : null;

    /// <summary>
    /// Reads only the first pixel, which is enough because the test banners have a single colour. A
    /// file that does not decode fails the test with the codec's own error.
    /// </summary>
    protected static Color32 ColourOfPng(string path)
    {
        Assert.True(PngCodec.TryDecode(File.ReadAllBytes(path), out _, out _, out var pixels, out var error), error);
        return pixels[0];
    }

    /// <summary>Every file under the data folder's parent that this test made, preferences aside.</summary>
    protected string[] FilesWritten() =>
        Directory.EnumerateFiles(DataDir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(DataDir, f))
            .Where(f => !f.StartsWith("preferences", StringComparison.Ordinal))
            .OrderBy(f => f, StringComparer.Ordinal).ToArray();

    /// <summary>The known texts of the campaign process, in the order they were written.</summary>
    protected string[] Steps() => Host.Log.Entries.Select(e => e.Message).Where(m => s_steps.Contains(m) || m.EndsWith("File not Found ", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Steps compares whole messages with these, letter by letter, so a reworded log line drops out
    /// of the result and breaks the order checks. The "File not Found " message is matched by its
    /// ending instead, because the campaign's name stands in front of it.
    /// </summary>
    private static readonly HashSet<string> s_steps = new()
    {
        "Keys Not Found", "metadata is available on userLocalStorage", "meta data is compared and its upto date", "meta data is not upto date",
        "Campaign data fetched from user device", "No Campaign Found", "Already Downloaded the image", "Ad Image Saved Successfully",
        "File Deleated Successfully", "Returning....",
    };
}

public sealed class CampaignTests : CampaignFixture
{
    /// <summary>
    /// The baseline path with nothing stored: no record, so the banner is fetched, written,
    /// recorded and shown, and one impression is sent. The other tests vary one condition of this
    /// path.
    /// </summary>
    [Fact]
    public void A_first_start_fetches_the_banner_caches_it_as_png_saves_the_record_and_shows_the_campaign()
    {
        List(Record(7, "WelcomeAboard", 1, "img/welcome-1.png"));
        Service.Bytes("img/welcome-1.png", FakePublisher.Png(64, 32, Red));
        StartMenu();

        Assert.True(Host.Log.Contains("Initilize the InAppMessaging", LogLevel.Log));
        Assert.True(Host.Log.Contains("Data fetched successfully!", LogLevel.Log));
        Assert.True(Host.Log.Contains("Keys Not Found", LogLevel.Error));
        Assert.Equal(new[] { "Keys Not Found", "No Campaign Found", "Ad Image Saved Successfully" }, Steps());
        // PNG is lossless, so the colour read back from the cache must equal the one served
        // exactly.
        Assert.Equal(Red, ColourOfPng(CacheFile("WelcomeAboard")));
        Assert.Equal((7, "WelcomeAboard", 1), StoredRecord());
        Assert.True(Shown);
        Assert.Equal((64, 32), (Screen.bannner!.Texture!.Width, Screen.bannner.Texture.Height));
        Assert.Equal(1, Service.Count("InAppMessagingImpressions.php?id=7"));
    }

    [Fact]
    public void The_same_campaign_and_version_again_is_shown_from_the_cache_without_an_image_request()
    {
        List(Record(7, "WelcomeAboard", 1));
        Service.Bytes("img/a.png", FakePublisher.Png(8, 4, Red));
        StartMenu();
        // The same address now serves blue. A red banner on screen after the second start can
        // therefore only have come from the cache.
        Service.Bytes("img/a.png", FakePublisher.Png(8, 4, Blue));
        StartMenu();

        Assert.Equal(1, Service.Count("img/a.png"));
        Assert.Equal(new[] { "metadata is available on userLocalStorage", "meta data is compared and its upto date", "Campaign data fetched from user device" }, Steps());
        Assert.True(Shown);
        Assert.Equal(Red, Screen.bannner!.Texture!.GetPixel(0, 0));
        // Every showing counts, from the cache or not.
        Assert.Equal(2, Service.Count("InAppMessagingImpressions.php?id=7"));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)] // an older version from the service is also a change
    public void Another_version_deletes_the_cached_banner_fetches_it_again_and_stores_it_under_the_same_name(int version)
    {
        // Each version has its own image address, so the count for the second one shows that
        // exactly one new fetch was made.
        List(Record(7, "WelcomeAboard", 1, "img/v1.png"));
        Service.Bytes("img/v1.png", FakePublisher.Png(8, 4, Red));
        StartMenu();
        List(Record(7, "WelcomeAboard", version, "img/v2.png"));
        Service.Bytes("img/v2.png", FakePublisher.Png(8, 4, Blue));
        StartMenu();

        // The order matters: both versions use the same file name, so the old file has to go
        // before the new one is saved.
        Assert.Equal(new[] { "metadata is available on userLocalStorage", "meta data is not upto date", "File Deleated Successfully", "Ad Image Saved Successfully" }, Steps());
        Assert.Equal(Blue, ColourOfPng(CacheFile("WelcomeAboard")));
        Assert.Equal((7, "WelcomeAboard", version), StoredRecord());
        Assert.Equal(Blue, Screen.bannner!.Texture!.GetPixel(0, 0));
        Assert.Equal(1, Service.Count("img/v2.png"));
    }

    [Fact]
    public void A_different_campaign_deletes_the_previous_banner_and_caches_its_own()
    {
        List(Record(7, "WelcomeAboard", 1, "img/welcome.png"));
        Service.Bytes("img/welcome.png", FakePublisher.Png(8, 4, Red));
        StartMenu();
        List(Record(8, "SpringTimetable", 1, "img/spring.png"));
        Service.Bytes("img/spring.png", FakePublisher.Png(8, 4, Blue));
        StartMenu();

        // The cache holds one banner at a time; the file of campaign 7 must be gone, not just
        // unused.
        Assert.Equal(new[] { Path.Combine("InAppMessaging", "SpringTimetable.png") }, FilesWritten());
        Assert.Equal((8, "SpringTimetable", 1), StoredRecord());
        Assert.Equal(1, Service.Count("InAppMessagingImpressions.php?id=8"));
    }

    [Fact]
    public void A_missing_cache_file_with_the_record_present_fetches_the_banner_again_without_touching_the_record()
    {
        List(Record(7, "WelcomeAboard", 1));
        Service.Bytes("img/a.png", FakePublisher.Png(8, 4, Red));
        StartMenu();
        File.Delete(CacheFile("WelcomeAboard"));
        PlayerPrefs.SetInt("CampaignId", 99); // the number is not compared, and the record stays as it is
        StartMenu();

        Assert.True(Host.Log.Contains("WelcomeAboardFile not Found ", LogLevel.Error));
        Assert.Equal(2, Service.Count("img/a.png"));
        Assert.True(File.Exists(CacheFile("WelcomeAboard")));
        // The 99 still being there proves that the record was not written again, since a new save
        // would have put back 7.
        Assert.Equal((99, "WelcomeAboard", 1), StoredRecord());
        Assert.True(Shown);
    }

    [Fact]
    public void Only_the_last_campaign_of_the_list_is_considered()
    {
        List(Record(1, "First", 1, "img/1.png"), Record(2, "Second", 1, "img/2.png"), Record(3, "Third", 4, "img/3.png"));
        Service.Bytes("img/3.png", FakePublisher.Png(8, 4, Red));
        StartMenu();

        // Requests for the first two images would get a 404 but still be recorded, so this list
        // shows that they were never asked for.
        Assert.Equal(new[] { "img/3.png" }, Service.Requests.Select(r => r.PathAndQuery).Where(p => p.StartsWith("img/")).ToArray());
        Assert.Equal((3, "Third", 4), StoredRecord());
        Assert.Equal(3, Screen.GetCampaign!.Id);
    }

    /// <summary>
    /// Columns are the list's body, the start of an expected log line or null for none, and the
    /// status. A null last entry gives no campaign even though a good record precedes it. The row
    /// padded with spaces is valid JSON but exceeds MaxListBytes by the length of the record, so
    /// size alone rejects it. The last two rows carry a good body, so the status alone rejects
    /// them.
    /// </summary>
    public static TheoryData<string, string?, HttpStatusCode> NoCampaign => new()
    {
        { "[]", null, HttpStatusCode.OK },
        { "", null, HttpStatusCode.OK },
        { "  \n", null, HttpStatusCode.OK },
        { "[" + Record(1, "", 1) + "]", "Returning....", HttpStatusCode.OK },
        { "[" + Record(1, "Spring", 1) + ",null]", null, HttpStatusCode.OK },
        { "{}", "Campaign list not read", HttpStatusCode.OK },
        { "[1, 2]", "Campaign list not read", HttpStatusCode.OK },
        { "<html>maintenance</html>", "Campaign list not read", HttpStatusCode.OK },
        { "[" + Record(1, "Spring", 1) + "], \"campaigns\": []", "Campaign list not read", HttpStatusCode.OK },
        { "[{\"CampaignName\": 5}]", "Campaign list not read", HttpStatusCode.OK },
        { "[{\"CampaignName\": \"Spring\", \"Version\": 1.5}]", "Campaign list not read", HttpStatusCode.OK },
        { "[{\"CampaignName\": \"Spring\"", "Campaign list not read", HttpStatusCode.OK },
        { "[" + Record(1, "Spring", 1) + "]" + new string(' ', InAppMessaging.MaxListBytes), "Campaign list not read", HttpStatusCode.OK },
        { "[" + Record(1, "Spring", 1) + "]", null, HttpStatusCode.InternalServerError },
        { "[" + Record(1, "Spring", 1) + "]", null, HttpStatusCode.NotFound },
    };

    [Theory]
    [MemberData(nameof(NoCampaign))]
    public void A_list_without_a_usable_campaign_stores_nothing_and_shows_nothing(string body, string? logged, HttpStatusCode status)
    {
        Service.Text("InAppMessaging.php", body, status);
        // With the banner available, only the list itself can be the reason that nothing is shown.
        Service.Bytes("img/a.png", FakePublisher.Png(8, 4, Red));
        StartMenu();

        Assert.False(Shown);
        Assert.Null(StoredRecord());
        Assert.Empty(FilesWritten());
        Assert.Equal(0, Service.CountStartingWith("img/"));
        Assert.Equal(0, Service.CountStartingWith("InAppMessagingImpressions.php"));
        // A missing record is logged as an error, so having none shows that the process ended
        // before it looked for one.
        Assert.DoesNotContain(Host.Log.Entries, e => e.Level == LogLevel.Error);
        if (logged is not null) Assert.Contains(Host.Log.Entries, e => e.Message.StartsWith(logged, StringComparison.Ordinal));
        if (status != HttpStatusCode.OK) Assert.False(Host.Log.Contains("Data fetched successfully!"));
    }

    [Fact]
    public void A_service_that_is_down_or_never_answers_gives_no_campaign_and_the_request_ends()
    {
        Service.Refuse("InAppMessaging.php");
        StartMenu();
        Assert.False(Shown);
        Assert.False(Host.Log.Contains("Data fetched successfully!"));

        // A hanging answer ends only when the caller cancels it, so a count of zero requests in
        // flight shows that the client's own time limit worked. The run lasts half a second beyond
        // that limit.
        Service.Hang("InAppMessaging.php");
        WebState.Of(Host.Context).HeadlessPatience = TimeSpan.FromMilliseconds(50);
        StartMenu(InAppMessaging.ListTimeoutSeconds + 0.5f);
        Assert.False(Shown);
        Assert.Equal(0, WebState.Of(Host.Context).InFlightCount);
        Assert.DoesNotContain(Host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Dots inside a name are allowed singly but not in pairs, so "a.b" passes and "a..b" does not.
    /// Device names such as CON are refused even with an extension, and so are separators, drive
    /// colons, control characters, a leading dot and a trailing space. A refused name must leave no
    /// file, no record and no image request.
    /// </summary>
    [Theory]
    [InlineData("WelcomeAboard", true)]
    [InlineData("Spring Sale 2026", true)]
    [InlineData("été-ünïcode_🚂", true)]
    [InlineData("a.b", true)]
    [InlineData("../evil", false)]
    [InlineData("..", false)]
    [InlineData("a..b", false)]
    [InlineData("sub/evil", false)]
    [InlineData("sub\\evil", false)]
    [InlineData("/tmp/evil", false)]
    [InlineData("C:evil", false)]
    [InlineData("what?", false)]
    [InlineData("CON", false)]
    [InlineData("lpt1.txt", false)]
    [InlineData("line\nbreak", false)]
    [InlineData("nul\0byte", false)]
    [InlineData(".hidden", false)]
    [InlineData("trailing ", false)]
    public void A_name_becomes_a_cache_file_only_when_it_is_a_plain_file_name(string name, bool plain)
    {
        List(Record(5, name, 1));
        Service.Bytes("img/a.png", FakePublisher.Png(8, 4, Red));
        StartMenu();

        Assert.Equal(plain, Shown);
        Assert.Equal(plain ? new[] { Path.Combine("InAppMessaging", name + ".png") } : Array.Empty<string>(), FilesWritten());
        // FilesWritten covers the data folder and what is below it, so a file one level above
        // needs a check of its own.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(DataDir)!, "evil.png")));
        Assert.Equal(plain, StoredRecord() is not null);
        Assert.Equal(plain ? 1 : 0, Service.Count("img/a.png"));
        Assert.Equal(!plain, Host.Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Campaign refused: its name", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_name_longer_than_sixty_four_characters_is_refused()
    {
        // The limit is inclusive: 65 characters are refused here, and the check further down
        // accepts 64 with a null result.
        List(Record(5, new string('a', CampaignFileName.MaxLength + 1), 1));
        Service.Bytes("img/a.png", FakePublisher.Png(8, 4, Red));
        StartMenu();
        Assert.False(Shown);
        Assert.Empty(FilesWritten());
        Assert.Contains(Host.Log.Entries, e => e.Message.EndsWith("(it is longer than 64 characters)", StringComparison.Ordinal));
        Assert.Null(CampaignFileName.Problem(new string('a', CampaignFileName.MaxLength)));
        // JSON cannot carry half a surrogate pair, but a name can hold one.
        Assert.Equal("it holds an unpaired surrogate", CampaignFileName.Problem("half\ud800"));
    }

    [Fact]
    public void A_tampered_stored_name_never_deletes_a_file_outside_the_cache()
    {
        // From the cache folder, "../victim" with its extension added leads to this very file.
        var victim = Path.Combine(DataDir, "victim.png");
        File.WriteAllText(victim, "keep me");
        // All three keys are set so that the record counts as present. Its name differs from the
        // listed campaign, which is the case that deletes the previous banner.
        PlayerPrefs.SetInt("CampaignId", 1);
        PlayerPrefs.SetString("CampaignName", "../victim");
        PlayerPrefs.SetInt("CampaignVersion", 1);
        List(Record(7, "WelcomeAboard", 1));
        Service.Bytes("img/a.png", FakePublisher.Png(8, 4, Red));
        StartMenu();

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal((7, "WelcomeAboard", 1), StoredRecord());
        Assert.True(Shown);
    }

    /// <summary>
    /// A null body leaves the path without an answer, and addresses with a scheme are used whole.
    /// The two limits are each passed by one: a valid picture one pixel too wide, and a body one
    /// byte too long.
    /// </summary>
    public static TheoryData<string, byte[]?> UnusableImages => new()
    {
        { "file:///etc/passwd", null },
        { "ftp://publisher.test/img/a.png", null },
        { "javascript:alert(1)", null },
        { "img/missing.png", null },                                        // 404
        { "img/a.png", "<html>not a picture</html>"u8.ToArray() },
        { "img/a.png", FakePublisher.Png(InAppMessaging.MaxImageSize + 1, 1, Red) },
        { "img/a.png", new byte[InAppMessaging.MaxImageBytes + 1] },
    };

    [Theory]
    [MemberData(nameof(UnusableImages))]
    public void A_banner_that_cannot_be_fetched_safely_gives_no_campaign_and_no_record(string image, byte[]? body)
    {
        List(Record(7, "WelcomeAboard", 1, image));
        if (body is not null) Service.Bytes("img/a.png", body);
        StartMenu();

        Assert.False(Shown);
        Assert.Null(StoredRecord());
        Assert.Empty(FilesWritten());
        Assert.Equal(0, Service.CountStartingWith("InAppMessagingImpressions.php"));
        // Relative images are requested once and then rejected by their answer. The others must
        // not reach the service at all; the ftp address has the path of a real image, so a request
        // for it would be counted.
        Assert.Equal(image.StartsWith("img/", StringComparison.Ordinal) ? 1 : 0, Service.CountStartingWith("img/"));
    }

    [Fact]
    public void A_new_version_whose_banner_fails_leaves_the_record_deleted_so_the_next_start_fetches_afresh()
    {
        List(Record(7, "WelcomeAboard", 1, "img/v1.png"));
        Service.Bytes("img/v1.png", FakePublisher.Png(8, 4, Red));
        StartMenu();
        List(Record(7, "WelcomeAboard", 2, "img/v2.png"));
        // No answer is set for the second image yet, so it gets a 404 after the old banner and
        // record have been removed.
        StartMenu();
        Assert.False(Shown);
        Assert.Null(StoredRecord());
        Assert.Empty(FilesWritten());

        Service.Bytes("img/v2.png", FakePublisher.Png(8, 4, Blue));
        StartMenu();
        // These are the steps of a first start. Had the old record survived, they would begin with
        // "metadata is available on userLocalStorage".
        Assert.Equal(new[] { "Keys Not Found", "No Campaign Found", "Ad Image Saved Successfully" }, Steps());
        Assert.True(Shown);
        Assert.Equal((7, "WelcomeAboard", 2), StoredRecord());
    }

    [Fact]
    public void A_cache_that_cannot_be_written_still_shows_the_campaign_and_the_next_start_fetches_again()
    {
        // A plain file occupies the cache folder's name, so the folder cannot be created and the
        // save fails.
        File.WriteAllText(Path.Combine(DataDir, "InAppMessaging"), "a file where the folder should be");
        List(Record(7, "WelcomeAboard", 1));
        Service.Bytes("img/a.png", FakePublisher.Png(8, 4, Red));
        StartMenu();
        Assert.True(Shown);
        // The record is stored although the file is not. The next start therefore finds a record
        // without its banner, logs the missing file and fetches again, which makes two image
        // requests.
        Assert.Equal((7, "WelcomeAboard", 1), StoredRecord());
        Assert.False(Host.Log.Contains("Ad Image Saved Successfully"));

        StartMenu();
        Assert.True(Shown);
        Assert.True(Host.Log.Contains("WelcomeAboardFile not Found ", LogLevel.Error));
        Assert.Equal(2, Service.Count("img/a.png"));
    }

    [Fact]
    public void A_damaged_cache_file_is_dropped_and_the_banner_fetched_again()
    {
        List(Record(7, "WelcomeAboard", 1));
        Service.Bytes("img/a.png", FakePublisher.Png(8, 4, Red));
        StartMenu();
        var png = File.ReadAllBytes(CacheFile("WelcomeAboard"));
        // Half a PNG still exists as a file, so the process gets past the missing-file case and
        // fails only at decoding.
        File.WriteAllBytes(CacheFile("WelcomeAboard"), png[..(png.Length / 2)]);
        StartMenu();

        Assert.True(Shown);
        Assert.Equal(2, Service.Count("img/a.png"));
        Assert.Equal(Red, ColourOfPng(CacheFile("WelcomeAboard")));
        Assert.Equal((7, "WelcomeAboard", 1), StoredRecord());
    }

    [Fact]
    public void A_cache_file_left_without_its_record_is_replaced_by_the_banner_fetched()
    {
        // No start has run yet, so the test has to create the cache folder itself.
        Directory.CreateDirectory(Path.GetDirectoryName(CacheFile("WelcomeAboard"))!);
        File.WriteAllBytes(CacheFile("WelcomeAboard"), FakePublisher.Png(8, 4, Blue));
        PlayerPrefs.SetInt("CampaignId", 7); // only one key of three: no record
        List(Record(7, "WelcomeAboard", 3));
        Service.Bytes("img/a.png", FakePublisher.Png(8, 4, Red));
        StartMenu();

        // The leftover file is noticed, as the second step shows, but without a record it is not
        // trusted: the banner is fetched and saved over it. Blue in the cache and red from the
        // service tell the two apart.
        Assert.Equal(new[] { "Keys Not Found", "Already Downloaded the image", "No Campaign Found", "Ad Image Saved Successfully" }, Steps());
        Assert.Equal(Red, ColourOfPng(CacheFile("WelcomeAboard")));
        Assert.Equal((7, "WelcomeAboard", 3), StoredRecord());
        Assert.Equal(Red, Screen.bannner!.Texture!.GetPixel(0, 0));
    }
}
