using System.Net;
using System.Text;

namespace Mainline.Game.Tests.Platform;

/// <summary>
/// The publisher's service as the game meets it on the network, reduced to what a test needs: answers by
/// path, every request recorded, and a switch that cuts the connection.
/// </summary>
public sealed class ServiceFixture : HttpMessageHandler
{
    public static readonly Uri Base = new("http://publisher.test/");

    public sealed record Request(string Method, string Path, string Body, IReadOnlyDictionary<string, string> Headers);

    private readonly Dictionary<string, Func<Request, HttpResponseMessage>> _routes = new();
    private readonly List<Request> _requests = new();
    private readonly HashSet<string> _silent = new();

    /// <summary>Refuse every connection.</summary>
    public bool Down { get; set; }

    public IReadOnlyList<Request> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    public IEnumerable<Request> To(string path) => Requests.Where(r => r.Path == path);

    public ServiceFixture Answer(string path, HttpStatusCode status, string body) =>
        Answer(path, _ => new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") });

    public ServiceFixture Answer(string path, Func<Request, HttpResponseMessage> answer)
    {
        lock (_silent) _silent.Remove(path);
        _routes[path] = answer;
        return this;
    }

    /// <summary>Requests to <paramref name="path"/> get no answer at all (until the client gives up).</summary>
    public ServiceFixture NeverAnswer(string path)
    {
        lock (_silent) _silent.Add(path);
        return this;
    }

    /// <summary>The switchboard record the launch fetches.</summary>
    public ServiceFixture Switchboard(string json) => Answer("/ads/switchboard.json", HttpStatusCode.OK, json);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        string body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        var headers = request.Headers.ToDictionary(h => h.Key, h => string.Join(", ", h.Value), StringComparer.OrdinalIgnoreCase);
        var r = new Request(request.Method.Method, request.RequestUri!.AbsolutePath, body, headers);
        lock (_requests) _requests.Add(r);
        if (Down) throw new HttpRequestException(HttpRequestError.ConnectionError, "connection refused");
        bool silent;
        lock (_silent) silent = _silent.Contains(r.Path);
        if (silent) await Task.Delay(Timeout.Infinite, cancellationToken);
        return _routes.TryGetValue(r.Path, out var answer) ? answer(r) : new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("") };
    }
}
