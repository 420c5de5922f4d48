/*
 * Posts analytics batches over HTTP to a publisher service started inside the test, then checks
 * both the answer and what was stored. PostAsync sends the JSON and hands back status and body;
 * the stored counts are read straight from the service's analytics store, and once through the
 * admin command as well. The accepted batch is tried on each kind of storage, while the refusals
 * use SQLite alone. Each test makes its own storage and starts the service on those settings, so
 * counts begin at nothing.
 */
using System.Net;
using System.Text;
using Mainline.PublisherService.Analytics;

namespace Mainline.PublisherService.Tests;

/// <summary>Analytics batches as the game sends them, counted per event and parameter value.</summary>
public sealed class AnalyticsServiceTests : IDisposable
{
    private readonly HttpClient _http = new();

    public void Dispose() => _http.Dispose();

    private async Task<(HttpStatusCode Status, string Body)> PostAsync(Uri baseUrl, string json)
    {
        using var r = await _http.PostAsync(new Uri(baseUrl, AnalyticsEndpoints.Path), new StringContent(json, Encoding.UTF8, "application/json"));
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Five events under three names: weather_selected three times with two different values, one
    /// event with two parameters, and one with none. The expected numbers below all come from this
    /// text.
    /// </summary>
    private const string Batch = """
        {"batch":"3f2a9c1e-0001","events":[
          {"name":"weather_selected","parameters":{"preset":"Rain"}},
          {"name":"weather_selected","parameters":{"preset":"Sunny"}},
          {"name":"weather_selected","parameters":{"preset":"Rain"}},
          {"name":"locomotive_unlocked","parameters":{"id":"5","currency":"coins"}},
          {"name":"shunting_started"}
        ]}
        """;

    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task A_batch_is_counted_per_event_and_parameter_and_a_resend_counts_once(string kind)
    {
        await using var storage = TestStorage.Create(kind);
        // Create gives null for a kind that can't be used here; the test then ends as passed
        // without having checked anything.
        if (storage is null) return;
        await using var pub = await PublisherApp.StartAsync(storage.Settings());

        var first = await PostAsync(pub.BaseUrl, Batch);
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Contains("\"accepted\":5", first.Body);
        // The game lost the answer and sends the same batch again from its disk queue.
        var again = await PostAsync(pub.BaseUrl, Batch);
        Assert.Equal(HttpStatusCode.OK, again.Status);
        // The repeat still gets OK, so the sender can drop the batch from its queue; only the
        // duplicate flag tells the two answers apart.
        Assert.Contains("\"duplicate\":true", again.Body);

        var counts = pub.Stores.Analytics.Read(days: 1).ToDictionary(e => e.Event);
        Assert.Equal(3, counts["weather_selected"].Count);
        // The order counts in this comparison: Rain with 2 has to come before Sunny with 1. Had
        // the resend been counted, they would be 4 and 2.
        Assert.Equal(new[] { ("preset", "Rain", 2L), ("preset", "Sunny", 1L) }, counts["weather_selected"].Parameters);
        Assert.Equal(1, counts["shunting_started"].Count);
        Assert.Empty(counts["shunting_started"].Parameters);

        // The admin command reads the same storage while the service is running, so this also
        // shows that the counts are visible outside the service's own store object.
        var (exit, output, _) = await storage.AdminAsync("analytics", "--days", "7");
        Assert.Equal(0, exit);
        Assert.Contains("weather_selected: 3", output);
        Assert.Contains("  preset = Rain: 2", output);
        Assert.Contains("  currency = coins: 1", output);
    }

    [Theory]
    [InlineData("""{"events":[{"name":"a"}]}""")]                                         // no batch id
    [InlineData("""{"batch":"short","events":[{"name":"a"}]}""")]
    [InlineData("""{"batch":"abcdefgh","events":[]}""")]
    [InlineData("""{"batch":"abcdefgh","events":[{"name":"has space"}]}""")]
    [InlineData("""{"batch":"abcdefgh","events":[{"name":"a","parameters":{"n":5}}]}""")]   // parameters are text
    [InlineData("""{"batch":"abcdefgh","events":[{"name":"a","parameters":{"n":"x","n":"y"}}]}""")]
    [InlineData("""{"batch":"abcdefgh","events":[{"name":"a","parameters":["x"]}]}""")]
    [InlineData("""{"batch":"abcdefgh","events":[{"name":"a"},{"name":"b","parameters":{"v":"line\nbreak"}}]}""")]
    [InlineData("""{"batch":"abcdefgh","events":"a"}""")]
    [InlineData("""not json""")]
    public async Task A_batch_with_anything_malformed_is_refused_whole(string json)
    {
        await using var storage = TestStorage.Create("sqlite");
        await using var pub = await PublisherApp.StartAsync(storage!.Settings());

        // One case puts a well-formed event "a" before a bad "b". The empty store afterwards shows
        // that the good event was not kept either.
        Assert.Equal(HttpStatusCode.BadRequest, (await PostAsync(pub.BaseUrl, json)).Status);
        Assert.Empty(pub.Stores.Analytics.Read(days: 1));
    }

    [Fact]
    public async Task Batches_beyond_the_size_limits_are_refused()
    {
        await using var storage = TestStorage.Create("sqlite");
        await using var pub = await PublisherApp.StartAsync(storage!.Settings());
        // Both bodies go just one past their limit, one event or one character, and are otherwise
        // valid, so nothing but the limit can cause the refusal.
        string tooMany = "{\"batch\":\"abcdefgh\",\"events\":[" + string.Join(",", Enumerable.Repeat("{\"name\":\"a\"}", AnalyticsStore.MaxEventsPerBatch + 1)) + "]}";
        string tooLong = "{\"batch\":\"abcdefgh\",\"events\":[{\"name\":\"a\",\"parameters\":{\"v\":\"" + new string('x', AnalyticsStore.MaxValueLength + 1) + "\"}}]}";

        Assert.Equal(HttpStatusCode.BadRequest, (await PostAsync(pub.BaseUrl, tooMany)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await PostAsync(pub.BaseUrl, tooLong)).Status);
        using var huge = new HttpRequestMessage(HttpMethod.Post, new Uri(pub.BaseUrl, AnalyticsEndpoints.Path))
        {
            Content = new StringContent(new string(' ', AnalyticsEndpoints.MaxBodyBytes + 1), Encoding.UTF8, "application/json"),
        };
        // With Expect: 100-continue the client sends the headers and waits before sending the
        // body. The service can then answer 413 from the declared length, instead of closing the
        // connection in the middle of an upload, which the client might see as an exception.
        huge.Headers.ExpectContinue = true;
        using var r = await _http.SendAsync(huge);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
        Assert.Empty(pub.Stores.Analytics.Read(days: 1));
    }
}
