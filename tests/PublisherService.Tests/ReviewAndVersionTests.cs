/*
 * Posts reviews and reads the current version over HTTP, then compares the answers with the stores
 * and the admin command. Tests that depend on storage behaviour run once per kind listed by
 * TestStorage, and the refusal tests need SQLite only. Each test creates its storage, starts a
 * service on that storage's settings and sends requests through one shared HttpClient. Edits are
 * made through the storage's admin helper while the service keeps running, which is why the
 * version test polls for the change.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Mainline.PublisherService.AppUpdate;
using Mainline.PublisherService.Reviews;

namespace Mainline.PublisherService.Tests;

/// <summary>The review form and the update-notice answers, on both kinds of storage.</summary>
public sealed class ReviewAndVersionTests : IDisposable
{
    private readonly HttpClient _http = new();

    public void Dispose() => _http.Dispose();

    // The form as the game posts it, fields in the game's order.
    private static FormUrlEncodedContent Form(string? key = PublisherSettings.DefaultReviewKey, string? text = "The brakes feel late.", string? stars = "2", string? version = "1.3.0")
    {
        // A null argument leaves its field out, which is not the same as sending it empty. The
        // defaults make up a valid form, so a caller changes just the field it is testing.
        var fields = new List<KeyValuePair<string, string>>();
        if (key is not null) fields.Add(new("APIKEY", key));
        if (text is not null) fields.Add(new("UserReview", text));
        if (stars is not null) fields.Add(new("StarRating", stars));
        if (version is not null) fields.Add(new("AppVersion", version));
        return new FormUrlEncodedContent(fields);
    }

    /// <summary>
    /// One run per kind of storage. Create may return null for a kind, and that run then ends
    /// without checking anything.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task A_review_posted_as_the_game_posts_it_is_read_back_with_the_admin_command(string kind)
    {
        await using var storage = TestStorage.Create(kind);
        if (storage is null) return;
        await using var pub = await PublisherApp.StartAsync(storage.Settings());

        // The line break and the non-ASCII letters must survive form encoding, storage and the
        // console listing.
        using var response = await _http.PostAsync(new Uri(pub.BaseUrl, ReviewEndpoints.Path), Form(text: "The brakes feel late.\nAnd the horn is quiet — ça va?"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        var review = Assert.Single(pub.Stores.Reviews.Newest(10));
        Assert.Equal((2, "1.3.0"), (review.Rating, review.AppVersion));
        Assert.Equal("The brakes feel late.\nAnd the horn is quiet — ça va?", review.Text);
        // The form carries no time, so the service stamps the review itself; a minute leaves room
        // for a slow run.
        Assert.True(DateTimeOffset.UtcNow - review.ReceivedUtc < TimeSpan.FromMinutes(1));
        var (exit, output, _) = await storage.AdminAsync("reviews");
        Assert.Equal(0, exit);
        Assert.Contains("**...", output);
        Assert.Contains("version 1.3.0", output);
        // The listing indents each line of the text by four spaces, so the second line is looked
        // for with its own indent.
        Assert.Contains("    And the horn is quiet — ça va?", output);
    }

    /// <summary>
    /// The labels are matched by the switch in the test below. A new row needs an arm there as
    /// well, since an unknown label falls through to the JSON body of "not a form".
    /// </summary>
    public static TheoryData<string, HttpStatusCode> RefusedForms => new()
    {
        { "no key", HttpStatusCode.Unauthorized },
        { "wrong key", HttpStatusCode.Unauthorized },
        { "key twice", HttpStatusCode.Unauthorized },
        { "no stars", HttpStatusCode.BadRequest },
        { "zero stars", HttpStatusCode.BadRequest },
        { "six stars", HttpStatusCode.BadRequest },
        { "stars as words", HttpStatusCode.BadRequest },
        { "empty text", HttpStatusCode.BadRequest },
        { "text too long", HttpStatusCode.BadRequest },
        { "control characters", HttpStatusCode.BadRequest },
        { "no version", HttpStatusCode.BadRequest },
        { "form far too large", HttpStatusCode.RequestEntityTooLarge },
        { "not a form", HttpStatusCode.UnsupportedMediaType },
    };

    [Theory]
    [MemberData(nameof(RefusedForms))]
    public async Task Reviews_without_the_right_key_or_with_bad_fields_are_refused_and_not_stored(string what, HttpStatusCode expected)
    {
        await using var storage = TestStorage.Create("sqlite");
        // With a key of its own, the service must refuse the default key, which is what the "wrong
        // key" row sends.
        await using var pub = await PublisherApp.StartAsync(storage!.Settings() with { ReviewKey = "0123456789abcdef0123456789abcdef0123" });
        const string key = "0123456789abcdef0123456789abcdef0123";
        // Apart from the key rows, each form carries the right key, so its refusal comes from the
        // one bad part. "key twice" is written by hand because Form adds a field once at most;
        // both copies are right and the answer is still 401. A text one character over
        // MaxTextLength gives 400, while a form of twice MaxFormBytes gives 413.
        HttpContent content = what switch
        {
            "no key" => Form(key: null),
            "wrong key" => Form(key: PublisherSettings.DefaultReviewKey),
            "key twice" => new StringContent($"APIKEY={key}&APIKEY={key}&UserReview=x&StarRating=1&AppVersion=1", Encoding.ASCII, "application/x-www-form-urlencoded"),
            "no stars" => Form(key, stars: null),
            "zero stars" => Form(key, stars: "0"),
            "six stars" => Form(key, stars: "6"),
            "stars as words" => Form(key, stars: "two"),
            "empty text" => Form(key, text: "  "),
            "text too long" => Form(key, text: new string('a', ReviewStore.MaxTextLength + 1)),
            "control characters" => Form(key, text: "bell\u0007"),
            "no version" => Form(key, version: null),
            "form far too large" => Form(key, text: new string('a', ReviewEndpoints.MaxFormBytes * 2)),
            _ => new StringContent("{\"UserReview\":\"hi\"}", Encoding.UTF8, "application/json"),
        };

        using var response = await _http.PostAsync(new Uri(pub.BaseUrl, ReviewEndpoints.Path), content);

        Assert.Equal(expected, response.StatusCode);
        // A refusal must not give away the key that was expected.
        Assert.DoesNotContain(key, await response.Content.ReadAsStringAsync());
        // Read straight from the store, so a review that was saved despite an error status would
        // be noticed.
        Assert.Empty(pub.Stores.Reviews.Newest(10));
    }

    [Fact]
    public async Task The_right_key_from_the_game_build_is_taken()
    {
        await using var storage = TestStorage.Create("sqlite");
        const string key = "0123456789abcdef0123456789abcdef0123";
        // The counterpart of the "wrong key" row: a key other than the default is accepted when
        // service and form agree on it.
        await using var pub = await EmbeddedPublisher.StartAsync(storage!.Folder.Path, reviewKey: key);
        using var response = await _http.PostAsync(new Uri(pub.BaseUrl, ReviewEndpoints.Path), Form(key));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>
    /// Fetches the text and JSON forms one after the other. An edit landing between the two
    /// requests could make them differ, so the pair is not a snapshot.
    /// </summary>
    private async Task<(string Text, JsonElement Json)> AnswersAsync(Uri baseUrl)
    {
        string text = await _http.GetStringAsync(new Uri(baseUrl, AppVersionEndpoints.TextPath));
        using var doc = JsonDocument.Parse(await _http.GetStringAsync(new Uri(baseUrl, AppVersionEndpoints.JsonPath)));
        // The element belongs to the document, which is disposed on return. The clone stays
        // readable afterwards.
        return (text, doc.RootElement.Clone());
    }

    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task The_current_version_is_answered_in_both_forms_and_edits_show_while_serving(string kind)
    {
        await using var storage = TestStorage.Create(kind);
        if (storage is null) return;
        await using var pub = await PublisherApp.StartAsync(storage.Settings());

        // Nothing set: both forms say nothing, so no notice is raised.
        var (text, json) = await AnswersAsync(pub.BaseUrl);
        Assert.Equal("", text);
        Assert.Equal("", json.GetProperty("version").GetString());

        Assert.Equal(0, (await storage.AdminAsync("version", "set", "1.4.0", "--size", "42", "--url", "https://example.org/store/mainline")).Exit);
        // The edit may take a moment to show, so this asks up to 100 times with 20 ms pauses,
        // about two seconds plus the requests. It stops at the first non-empty text, and the
        // assertions after it decide whether that text is right.
        for (int i = 0; i < 100 && text.Length == 0; i++)
        {
            (text, json) = await AnswersAsync(pub.BaseUrl);
            if (text.Length == 0) await Task.Delay(20);
        }
        // The text form is version and size joined by a comma. The store address appears only in
        // the JSON form.
        Assert.Equal("1.4.0,42", text);
        Assert.Equal("1.4.0", json.GetProperty("version").GetString());
        Assert.Equal("42", json.GetProperty("downloadSize").GetString());
        Assert.Equal("https://example.org/store/mainline", json.GetProperty("appUrl").GetString());

        Assert.Equal(0, (await storage.AdminAsync("version", "clear")).Exit);
        // The same wait the other way round: it starts with "1.4.0,42" in hand and ends once the
        // text is empty again.
        for (int i = 0; i < 100 && text.Length > 0; i++)
        {
            (text, _) = await AnswersAsync(pub.BaseUrl);
            if (text.Length > 0) await Task.Delay(20);
        }
        Assert.Equal("", text);
    }

    /// <summary>
    /// Each row spoils one argument: the first three the version, the next two the size, which must
    /// be a number and not negative, and the last two the address, whose scheme is neither of the
    /// web ones.
    /// </summary>
    [Theory]
    [InlineData("1.4,0", "42", "https://example.org/")]     // a comma would split the text answer
    [InlineData("1.4 beta", "42", "https://example.org/")]
    [InlineData("", "42", "https://example.org/")]
    [InlineData("1.4.0", "forty", "https://example.org/")]
    [InlineData("1.4.0", "-3", "https://example.org/")]
    [InlineData("1.4.0", "42", "market://details?id=x")]
    [InlineData("1.4.0", "42", "javascript:alert(1)")]
    public void Version_answers_the_notice_could_misread_are_refused(string version, string size, string url)
    {
        Assert.Throws<FormatException>(() => AppVersionStore.Validate(version, size, url));
    }
}
