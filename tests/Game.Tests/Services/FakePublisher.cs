/*
 * Answers the game's HTTP requests from a table in memory, so no network is used. Tests fill the
 * table by path and query, and SendAsync records each request before looking up its answer. The
 * counting methods then read that record, which is never emptied, so counts cover the whole life
 * of the instance. A path with no answer gives a 404.
 */
using System.Collections.Concurrent;
using System.Net;
using Mainline.Engine;

namespace Mainline.Game.Tests.Services;

/// <summary>
/// The publisher's service in process: each path answers what the test set for it (text, bytes, status),
/// never answers, or refuses the connection; every request is recorded with its form fields.
/// </summary>
public sealed class FakePublisher : HttpMessageHandler
{
    public const string Base = "http://publisher.test/";

    /// <summary>
    /// When Hang or Refuse is set, the status and body are never sent.
    /// </summary>
    public sealed record Answer(HttpStatusCode Status, byte[] Body, string ContentType)
    {
        public bool Hang { get; init; }
        public bool Refuse { get; init; }
    }

    public sealed record Received(string Method, string PathAndQuery, IReadOnlyList<KeyValuePair<string, string>> Form);

    /// <summary>
    /// Both collections are concurrent because requests can be handled on other threads while a
    /// test sets answers or counts.
    /// </summary>
    private readonly ConcurrentDictionary<string, Answer> _answers = new();
    private readonly ConcurrentQueue<Received> _received = new();

    public static Uri BaseUrl => new(Base);

    /// <summary>
    /// A second call for the same path replaces the first answer, which is how a test changes the
    /// service between two starts.
    /// </summary>
    public void Text(string pathAndQuery, string body, HttpStatusCode status = HttpStatusCode.OK) =>
        _answers[pathAndQuery] = new Answer(status, System.Text.Encoding.UTF8.GetBytes(body), "text/plain");

    public void Bytes(string pathAndQuery, byte[] body, HttpStatusCode status = HttpStatusCode.OK) =>
        _answers[pathAndQuery] = new Answer(status, body, "image/png");

    public void Hang(string pathAndQuery) => _answers[pathAndQuery] = new Answer(HttpStatusCode.OK, Array.Empty<byte>(), "") { Hang = true };

    public void Refuse(string pathAndQuery) => _answers[pathAndQuery] = new Answer(HttpStatusCode.OK, Array.Empty<byte>(), "") { Refuse = true };

    public IReadOnlyList<Received> Requests => _received.ToArray();

    /// <summary>
    /// The match is exact and includes the query, so "img/a.png" does not count "img/a.png?x=1".
    /// </summary>
    public int Count(string pathAndQuery) => _received.Count(r => r.PathAndQuery == pathAndQuery);

    public int CountStartingWith(string prefix) => _received.Count(r => r.PathAndQuery.StartsWith(prefix, StringComparison.Ordinal));

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var uri = request.RequestUri!;
        // The leading slash is dropped so that keys read as tests write them, such as
        // "InAppMessagingImpressions.php?id=7".
        string key = uri.PathAndQuery.TrimStart('/');
        var form = new List<KeyValuePair<string, string>>();
        if (request.Content is { } content)
        {
            var text = await content.ReadAsStringAsync(cancellationToken);
            foreach (var pair in text.Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                // Splits at the first equals sign only: "a=b=c" gives "a" and "b=c", and a lone
                // "a" gets an empty value.
                var kv = pair.Split('=', 2);
                form.Add(new(Decode(kv[0]), kv.Length > 1 ? Decode(kv[1]) : ""));
            }
        }
        // Recording comes first, so requests that hang, are refused or get a 404 are counted too.
        _received.Enqueue(new Received(request.Method.Method, key, form));
        if (!_answers.TryGetValue(key, out var answer))
            return new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("no such page") };
        // The endless delay ends only by cancellation, which throws, so a hanging request never
        // reaches the lines below.
        if (answer.Hang) await Task.Delay(Timeout.Infinite, cancellationToken);
        if (answer.Refuse) throw new HttpRequestException(HttpRequestError.ConnectionError, "connection refused");
        var body = new ByteArrayContent(answer.Body);
        body.Headers.TryAddWithoutValidation("Content-Type", answer.ContentType);
        return new HttpResponseMessage(answer.Status) { Content = body };
    }

    /// <summary>
    /// Form encoding writes a space as a plus sign, which UrlDecode turns back along with the
    /// percent codes.
    /// </summary>
    private static string Decode(string s) => WebUtility.UrlDecode(s);

    /// <summary>A small banner of one colour, as PNG.</summary>
    public static byte[] Png(int width, int height, Color32 colour) =>
        PngCodec.Encode(width, height, Enumerable.Repeat(colour, width * height).ToArray());
}
