using System.Collections;
using System.Net;
using System.Net.Sockets;
using Mainline.Engine;

namespace Mainline.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Owner : Behaviour { }

    private static LoopbackServer.Answer Route(LoopbackServer.Request r) => r.Path switch
    {
        "/version" => LoopbackServer.Text(200, "OK", "Grüße 1.2", ("X-Version", "3")),
        "/missing" => LoopbackServer.Text(404, "Not Found", "no such page"),
        "/banner.png" => new(200, "OK", "image/png", Banner()),
        "/notimage.png" => LoopbackServer.Text(200, "OK", "<html>not an image</html>"),
        _ => LoopbackServer.Text(200, "OK", "posted"),
    };

    private static byte[] Banner()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(2, 1, new Color32(200, 100, 50, 255));
        return t.EncodeToPNG();
    }

    /// <summary>Sends from a routine and records where and how it resumed.</summary>
    private (WebRequest Request, List<string> Events) SendFromRoutine(WebRequest request)
    {
        var events = new List<string>();
        var owner = new GameObject("owner").AddComponent<Owner>();
        IEnumerator Routine()
        {
            var op = request.SendWebRequest();
            op.Completed += _ => events.Add("completed");
            yield return op;
            events.Add($"resumed main={EngineContext.Current.IsMainThread} result={request.Result}");
        }
        owner.StartCoroutine(Routine());
        Assert.True(_host.RunUntil(() => events.Count == 2, 10f), "request did not end");
        return (request, events);
    }

    [Fact]
    public void A_get_succeeds_with_text_bytes_headers_and_resumes_the_routine_on_the_main_thread()
    {
        using var server = new LoopbackServer(Route);
        var (r, events) = SendFromRoutine(WebRequest.Get(server.Url("/version")));
        Assert.Equal(new[] { "completed", "resumed main=True result=Success" }, events);
        Assert.Equal((200L, "Grüße 1.2", (string?)null), (r.ResponseCode, r.Text, r.Error));
        Assert.Equal("Grüße 1.2"u8.ToArray(), r.Data);
        Assert.Equal("3", r.GetResponseHeader("x-version"));
        Assert.Equal("GET", server.Received.Single().Method);
    }

    [Fact]
    public void An_http_error_status_is_a_protocol_error_with_its_body()
    {
        using var server = new LoopbackServer(Route);
        var (r, _) = SendFromRoutine(WebRequest.Get(server.Url("/missing")));
        Assert.Equal(WebRequestResult.ProtocolError, r.Result);
        Assert.Equal(404L, r.ResponseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", r.Error);
        Assert.Equal("no such page", r.Text);
    }

    [Fact]
    public void An_unreachable_port_is_a_connection_error()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var (r, _) = SendFromRoutine(WebRequest.Get($"http://127.0.0.1:{port}/x"));
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal("Cannot connect to destination host", r.Error);
        Assert.Equal(0L, r.ResponseCode);
    }

    [Fact]
    public void A_server_that_never_answers_ends_at_the_time_out_as_a_connection_error()
    {
        using var server = new LoopbackServer(_ => null);
        WebState.Of(_host.Context).HeadlessPatience = TimeSpan.FromMilliseconds(300);
        var request = WebRequest.Get(server.Url("/hang"));
        request.TimeoutSeconds = 3;
        var start = _host.Clock.UtcNow;
        var op = request.SendWebRequest();
        _host.Run(2.9f);
        Assert.False(op.IsDone);
        Assert.True(_host.RunUntil(() => op.IsDone, 1f));
        Assert.InRange((_host.Clock.UtcNow - start).TotalSeconds, 3.0, 3.05);
        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (request.Result, request.Error));
        Assert.Equal(0, WebState.Of(_host.Context).InFlightCount);
    }

    [Fact]
    public void A_form_post_sends_url_encoded_fields_in_order()
    {
        using var server = new LoopbackServer(Route);
        var form = new WebForm();
        form.AddField("name", "Ada Lovelace");
        form.AddField("message", "5 stars & more=yes ✓");
        form.AddField("rating", 4);
        var request = WebRequest.Post(server.Url("/Review.php"), form);
        request.TimeoutSeconds = 10;
        var (r, _) = SendFromRoutine(request);
        Assert.Equal(WebRequestResult.Success, r.Result);
        var received = server.Received.Single();
        Assert.Equal(("POST", "/Review.php"), (received.Method, received.Path));
        Assert.StartsWith("application/x-www-form-urlencoded", received.Headers["Content-Type"]);
        Assert.Equal("name=Ada+Lovelace&message=5+stars+%26+more%3Dyes+%E2%9C%93&rating=4", received.BodyText);
    }

    [Theory]
    [InlineData("/banner.png", WebRequestResult.Success)]
    [InlineData("/notimage.png", WebRequestResult.DataProcessingError)]
    [InlineData("/missing", WebRequestResult.ProtocolError)]
    public void A_texture_request_decodes_png_answers_only(string path, WebRequestResult expected)
    {
        using var server = new LoopbackServer(Route);
        var (r, _) = SendFromRoutine(WebRequest.GetTexture(server.Url(path)));
        Assert.Equal(expected, r.Result);
        if (expected == WebRequestResult.Success)
        {
            Assert.Equal((3, 2), (r.Texture!.Width, r.Texture.Height));
            Assert.Equal(new Color32(200, 100, 50, 255), r.Texture.GetPixel(2, 1));
        }
        else
        {
            Assert.Null(r.Texture);
            Assert.False(string.IsNullOrEmpty(r.Error));
        }
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not an address")]
    [InlineData("")]
    public void Only_http_and_https_addresses_are_sent(string url)
    {
        var (r, _) = SendFromRoutine(WebRequest.Get(url));
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.False(string.IsNullOrEmpty(r.Error));
        Assert.Empty(r.Data);
    }

    private sealed class CannedHandler : HttpMessageHandler
    {
        public Uri? Seen;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            Seen = request.RequestUri;
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("[]") });
        }
    }

    [Fact]
    public void An_injected_handler_carries_the_requests()
    {
        var handler = new CannedHandler();
        using var host = new HeadlessHost(new HeadlessOptions { HttpHandler = handler });
        var request = WebRequest.Get("https://service.invalid/InAppMessaging.php");
        var op = request.SendWebRequest();
        Assert.True(host.RunUntil(() => op.IsDone, 1f));
        Assert.Equal(("[]", "https://service.invalid/InAppMessaging.php"), (request.Text, handler.Seen!.ToString()));
    }

    [Fact]
    public void A_request_is_sent_once_and_abort_ends_it()
    {
        using var server = new LoopbackServer(_ => null);
        var request = WebRequest.Get(server.Url("/hang"));
        var op = request.SendWebRequest();
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        request.Dispose();
        Assert.True(op.IsDone);
        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (request.Result, request.Error));
    }

    /// <summary>A body released in two halves, each when the test says so; with or without an announced length.</summary>
    private sealed class TwoHalvesHandler(byte[] body, bool announce) : HttpMessageHandler
    {
        public readonly SemaphoreSlim Release = new(0);

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            var content = new StreamContent(new Halves(body, Release));
            if (announce) content.Headers.ContentLength = body.Length;
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content });
        }

        private sealed class Halves(byte[] body, SemaphoreSlim release) : Stream
        {
            private int _pos;
            public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken token = default)
            {
                if (_pos >= body.Length) return 0;
                if (_pos == 0 || _pos == body.Length / 2) await release.WaitAsync(token);
                int end = _pos < body.Length / 2 ? body.Length / 2 : body.Length;
                int n = Math.Min(buffer.Length, end - _pos);
                body.AsMemory(_pos, n).CopyTo(buffer);
                _pos += n;
                return n;
            }
            public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
            public override bool CanRead => true;
            public override bool CanSeek => false;
            public override bool CanWrite => false;
            public override long Length => throw new NotSupportedException();
            public override long Position { get => _pos; set => throw new NotSupportedException(); }
            public override void Flush() { }
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
            public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        }
    }

    [Fact]
    public void While_the_body_arrives_the_request_tells_how_much_of_the_announced_length_has_come()
    {
        var body = Enumerable.Range(0, 40_000).Select(i => (byte)i).ToArray();
        var handler = new TwoHalvesHandler(body, announce: true);
        using var host = new HeadlessHost(new HeadlessOptions { HttpHandler = handler });
        var request = WebRequest.Get("http://content.invalid/file");
        var op = request.SendWebRequest();
        Assert.Equal((-1L, 0L), (request.ExpectedBytes, request.DownloadedBytes));
        handler.Release.Release();
        Assert.True(host.RunUntil(() => request.DownloadedBytes == body.Length / 2, 5f));
        Assert.Equal(body.Length, request.ExpectedBytes);
        Assert.Equal(0.5f, request.DownloadProgress, 3);
        Assert.False(op.IsDone);
        handler.Release.Release();
        Assert.True(host.RunUntil(() => op.IsDone, 5f));
        Assert.Equal((WebRequestResult.Success, 1f), (request.Result, request.DownloadProgress));
        Assert.Equal(body, request.Data);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_past_the_requests_cap_ends_it_as_a_connection_error_announced_or_not(bool announce)
    {
        var handler = new TwoHalvesHandler(new byte[50_000], announce);
        using var host = new HeadlessHost(new HeadlessOptions { HttpHandler = handler });
        var request = WebRequest.Get("http://content.invalid/file");
        request.MaxResponseBytes = 30_000;
        var op = request.SendWebRequest();
        handler.Release.Release(2);
        Assert.True(host.RunUntil(() => op.IsDone, 5f));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Response too large", request.Error);
        Assert.Empty(request.Data);
        // Announced, nothing of the body is read at all.
        if (announce) Assert.Equal(0, request.DownloadedBytes);
    }
}
