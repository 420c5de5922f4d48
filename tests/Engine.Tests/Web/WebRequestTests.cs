/*
 * Exercises WebRequest from sending to result, against loopback servers and substitute message
 * handlers. A test builds a request, sends it directly or from a coroutine, and runs the
 * HeadlessHost's frames until the operation is done, then compares result, error, data and what
 * the server saw. Two clocks are involved: deadlines count the host's simulated time, while
 * sockets work in real time, and HeadlessPatience sets how long frames wait in real time for an
 * answer on its way. The first class covers ordinary exchanges and the second covers servers that
 * stall or send too much.
 */
using System.IO.Compression;
using System.Collections;
using System.Net;
using System.Net.Sockets;
using Mainline.Engine;

namespace Mainline.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gives the test a behaviour of its own to start the coroutine on.
    /// </summary>
    private sealed class Owner : Behaviour { }

    /// <summary>
    /// Any path not listed is answered with "posted", so tests that send data can use any address
    /// and look at the recorded request instead.
    /// </summary>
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
        // Only one pixel is marked, in a corner of an image with unequal sides, so a decoder that
        // flipped or swapped the axes would not find this colour at (2, 1).
        t.SetPixel(2, 1, new Color32(200, 100, 50, 255));
        return t.EncodeToPNG();
    }

    /// <summary>Sends from a routine and records where and how it resumed.</summary>
    private (WebRequest Request, List<string> Events) SendFromRoutine(WebRequest request)
    {
        var events = new List<string>();
        var owner = new GameObject("owner").AddComponent<Owner>();
        // The two events show the order of the end: the Completed callback first, then the
        // coroutine's resumption, which also notes its thread and the result it could already see.
        IEnumerator Routine()
        {
            var op = request.SendWebRequest();
            op.Completed += _ => events.Add("completed");
            yield return op;
            events.Add($"resumed main={EngineContext.Current.IsMainThread} result={request.Result}");
        }
        owner.StartCoroutine(Routine());
        // Waiting for both events, not just for the operation, ensures that the coroutine has
        // resumed before the caller inspects the request. The assertion fails with its message if
        // that takes more than 10 seconds of host time.
        Assert.True(_host.RunUntil(() => events.Count == 2, 10f), "request did not end");
        return (request, events);
    }

    /// <summary>
    /// The umlaut and sharp s take two bytes each in UTF-8, so comparing Text and Data separately
    /// checks the decoding and the raw bytes. The header is looked up in lower case although it was
    /// sent as "X-Version", so lookup must ignore case.
    /// </summary>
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

    /// <summary>
    /// An error status still counts as an answer: the code and the body stay readable, and Error
    /// holds the status line. Only Result tells it apart from a success.
    /// </summary>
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
        // Borrows a free port from the system and gives it back, which leaves an address where
        // nothing listens. The connection is refused, and the response code stays 0 because no
        // HTTP answer came.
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
        // The server will stay silent, so frames should wait only 300 milliseconds of real time
        // before simulated time runs on. The 3 second deadline is then measured on the host's
        // clock: still open at 2.9, ended between 3.0 and 3.05.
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
        // A timed-out request must also leave the set of requests in flight, or it would still be
        // counted after its end.
        Assert.Equal(0, WebState.Of(_host.Context).InFlightCount);
    }

    /// <summary>
    /// Fields keep the order in which they were added. A space becomes a plus sign, "&amp;" and "="
    /// inside a value become %26 and %3D so they cannot split it, and the check mark becomes its
    /// three UTF-8 bytes, %E2%9C%93.
    /// </summary>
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
    [InlineData("PUT", "application/octet-stream", new byte[] { 0, 1, 254, 255 })]
    [InlineData("DELETE", null, null)]
    public void A_request_of_any_method_carries_its_bytes_and_their_type(string method, string? type, byte[]? body)
    {
        using var server = new LoopbackServer(Route);
        // The row without a type uses the overload that has no body, and the server must then
        // record an empty one.
        var request = type is null ? WebRequest.Send(method, server.Url("/saves/gameData")) : WebRequest.Send(method, server.Url("/saves/gameData"), body, type);
        request.SetRequestHeader("If-Match", "\"3\"");
        if (body is not null) body[0] = 9; // the bytes were taken at the call
        var (r, _) = SendFromRoutine(request);
        Assert.Equal(WebRequestResult.Success, r.Result);
        var received = server.Received.Single();
        Assert.Equal((method, "/saves/gameData", "\"3\""), (received.Method, received.Path, received.Headers["If-Match"]));
        // The expected bytes are written out again because the array from the test row now starts
        // with 9.
        Assert.Equal(body is null ? Array.Empty<byte>() : new byte[] { 0, 1, 254, 255 }, received.Body);
        if (type is not null) Assert.Equal(type, received.Headers["Content-Type"]);
        // A method name with a semicolon and a space is not a valid HTTP token, so the call itself
        // throws before there is a request to send.
        Assert.Throws<ArgumentException>(() => WebRequest.Send("put; x", server.Url("/")));
    }

    /// <summary>
    /// Separates three outcomes: a PNG that decodes, a 200 answer whose body is no image, and a
    /// 404. The last is reported as a protocol error, so the status is judged before the content.
    /// Both failures leave Texture null and give an error text.
    /// </summary>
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

    /// <summary>
    /// The image is 3 by 2 and the limit applies to its larger side, so 3 is just enough and 2 is
    /// too small. The error text can be fixed because only the row with limit 2 fails.
    /// </summary>
    [Theory]
    [InlineData(3, WebRequestResult.Success)]
    [InlineData(2, WebRequestResult.DataProcessingError)]
    public void A_texture_wider_than_its_limit_is_refused_before_it_is_decoded(int limit, WebRequestResult expected)
    {
        using var server = new LoopbackServer(Route);
        var request = WebRequest.GetTexture(server.Url("/banner.png"));
        request.MaxTextureSize = limit;
        var (r, _) = SendFromRoutine(request);
        Assert.Equal(expected, r.Result);
        if (expected != WebRequestResult.Success)
        {
            Assert.Null(r.Texture);
            Assert.Equal("Image of 3 x 2 is larger than the limit of 2 x 2", r.Error);
        }
    }

    /// <summary>
    /// A bad address does not throw. It ends like any failed request, through the callback and the
    /// coroutine, with an error text and an empty rather than null Data.
    /// </summary>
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

    /// <summary>
    /// Answers at once without touching the network and keeps the address it was asked for, so a
    /// test can tell that the request came through it.
    /// </summary>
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
        // The handler is passed in when a host is created, so this test needs its own host. The
        // .invalid domain is reserved and does not resolve, so only the handler can have produced
        // the answer.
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
        // Disposing a request in flight ends it on the spot: the operation is done without another
        // frame having run, and the outcome is the same as for an abort.
        request.Dispose();
        Assert.True(op.IsDone);
        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (request.Result, request.Error));
    }

    /// <summary>A body released in two halves, each when the test says so; with or without an announced length.</summary>
    private sealed class TwoHalvesHandler(byte[] body, bool announce) : HttpMessageHandler
    {
        /// <summary>
        /// Starts at 0, so not even the first byte is delivered until the test calls Release. Each
        /// release lets one half through.
        /// </summary>
        public readonly SemaphoreSlim Release = new(0);

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            var content = new StreamContent(new Halves(body, Release));
            // The stream cannot seek, so StreamContent cannot work out a length by itself; the
            // header is present only if it is set here.
            if (announce) content.Headers.ContentLength = body.Length;
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content });
        }

        private sealed class Halves(byte[] body, SemaphoreSlim release) : Stream
        {
            private int _pos;
            /// <summary>
            /// Waits for a release at the start and again at the midpoint, and caps each read so
            /// that it never crosses the midpoint. With 40,000 bytes and a buffer of 8,192, the
            /// reads are 8,192, 8,192 and then 3,616, which lands exactly on 20,000. Without the
            /// cap the position could jump past the midpoint, and the second wait would be skipped.
            /// </summary>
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
            /// <summary>
            /// Goes through the asynchronous read, so a synchronous reader is held at the same two
            /// points.
            /// </summary>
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
        // Before any frame has run, -1 stands for a length that is not known yet, as distinct from
        // an announced length of 0.
        Assert.Equal((-1L, 0L), (request.ExpectedBytes, request.DownloadedBytes));
        handler.Release.Release();
        // Exact equality can be waited for because the stream pauses at the half. Progress is then
        // 20,000 / 40,000 = 0.5 and the operation must still be open.
        Assert.True(host.RunUntil(() => request.DownloadedBytes == body.Length / 2, 5f));
        Assert.Equal(body.Length, request.ExpectedBytes);
        Assert.Equal(0.5f, request.DownloadProgress, 3);
        Assert.False(op.IsDone);
        handler.Release.Release();
        Assert.True(host.RunUntil(() => op.IsDone, 5f));
        Assert.Equal((WebRequestResult.Success, 1f), (request.Result, request.DownloadProgress));
        Assert.Equal(body, request.Data);
    }
}

/// <summary>
/// Checks that every exchange ends at a deadline, at a size limit or on request, and that its
/// socket is really closed afterwards. RawServer tells when the client has closed its end, which
/// the request's own state cannot show.
/// </summary>
public sealed class WebRequestHostileServerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    // Frames wait (in real time) for answers on their way, so a loaded machine cannot make a quick answer late.
    public WebRequestHostileServerTests() => WebState.Of(_host.Context).HeadlessPatience = TimeSpan.FromSeconds(10);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Limits the waits on the server's tasks. These follow real sockets, so the limit is in real
    /// time and unrelated to the host's clock.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Never finishes by itself. RawServer stops waiting for its script when it is disposed, so a
    /// stalled script does not hold up the end of the test.
    /// </summary>
    private static async Task Stall(NetworkStream _) => await Task.Delay(Timeout.Infinite);

    /// <summary>
    /// Chooses where the server falls silent: before the head, after it, or inside the body. The
    /// last script promises 100 bytes and sends the 10 of "half of it", so the client has a valid
    /// start and no end.
    /// </summary>
    private static Func<NetworkStream, Task> Script(string what) => what switch
    {
        "nothing" => Stall,
        "headers" => async s =>
        {
            await s.WriteAsync(RawServer.Ascii("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 100\r\n\r\n"));
            await Stall(s);
        },
        _ => async s => // part of the body, then nothing
        {
            await s.WriteAsync(RawServer.Ascii("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 100\r\n\r\nhalf of it"));
            await Stall(s);
        },
    };

    /// <summary>
    /// A timeout of 0 in a row means that the property is left alone, so those rows expect the
    /// default. The silent point varies because the deadline must cover the whole exchange, not
    /// just the wait for the head.
    /// </summary>
    [Theory]
    [InlineData("nothing", 0, WebRequest.DefaultTimeoutSeconds)]
    [InlineData("headers", 0, WebRequest.DefaultTimeoutSeconds)]
    [InlineData("headers", 2, 2)]
    [InlineData("part of the body", 3, 3)]
    public async Task A_stalled_exchange_ends_at_its_deadline_and_the_connection_is_closed(string what, int timeout, int expected)
    {
        using var server = new RawServer(Script(what));
        // Nothing will come: let simulated time run on after a moment.
        WebState.Of(_host.Context).HeadlessPatience = TimeSpan.FromMilliseconds(200);
        var request = WebRequest.Get(server.Url("/ads/switchboard.json"));
        if (timeout > 0) request.TimeoutSeconds = timeout;
        var start = _host.Clock.UtcNow;
        var op = request.SendWebRequest();

        // Stops a tenth of a second before the deadline to show that the request does not end
        // early; the range below then allows it at most 0.05 seconds of delay.
        _host.Run(expected - 0.1f);
        Assert.False(op.IsDone);
        Assert.True(_host.RunUntil(() => op.IsDone, 1f));
        Assert.InRange((_host.Clock.UtcNow - start).TotalSeconds, expected, expected + 0.05);
        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (request.Result, request.Error));
        // The close travels over a real socket, so it is awaited in real time. WhenAny returns the
        // task that ended first, and getting the delay back means the connection stayed open.
        Assert.True(await Task.WhenAny(server.ClientClosed, Task.Delay(Patience)) == server.ClientClosed, "the transfer was left open");
    }

    [Theory]
    [InlineData("abort")]
    [InlineData("dispose")]
    public async Task Ending_a_request_early_closes_its_connection(string how)
    {
        using var server = new RawServer(Script("part of the body"));
        WebState.Of(_host.Context).HeadlessPatience = TimeSpan.FromMilliseconds(200);
        var request = WebRequest.Get(server.Url("/x"));
        var op = request.SendWebRequest();
        // Waits until the server has read the head, so there is a live connection to close. The
        // half second of frames that follows gives the partial body time to arrive before the
        // request is ended.
        Assert.True(await Task.WhenAny(server.HeadRead, Task.Delay(Patience)) == server.HeadRead);
        _host.Run(0.5f);
        if (how == "abort") request.Abort();
        else request.Dispose();

        Assert.True(op.IsDone);
        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (request.Result, request.Error));
        Assert.True(await Task.WhenAny(server.ClientClosed, Task.Delay(Patience)) == server.ClientClosed, "the transfer was left open");
    }

    /// <summary>A gzip body that inflates to <paramref name="inflated"/> bytes of zeros, flushed as it goes, then held open.</summary>
    private static Func<NetworkStream, Task> Gzip(long inflated, bool hold) => async s =>
    {
        // There is no Content-Length, so the client cannot tell the size in advance and the
        // closing of the connection marks the end of the body.
        await s.WriteAsync(RawServer.Ascii("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Encoding: gzip\r\nConnection: close\r\n\r\n"));
        var zeros = new byte[64 * 1024];
        using (var gz = new GZipStream(s, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (long sent = 0; sent < inflated; sent += zeros.Length)
            {
                // The last piece is cut to what is left, so the total is exact. A body of
                // 1,048,576 bytes takes 16 full pieces of 65,536.
                await gz.WriteAsync(zeros.AsMemory(0, (int)Math.Min(zeros.Length, inflated - sent)));
                // Flushing after each piece sends the compressed data on its way, so the client
                // can count inflated bytes while the body is still open.
                await gz.FlushAsync();
            }
            // Stalling inside the using block keeps the gzip stream from writing its ending. The
            // client has to refuse the body from what it has inflated so far.
            if (hold) await Stall(s);
        }
        s.Close();
    };

    /// <summary>
    /// Pairs sizes on both sides of the limit: a body of exactly the limit passes and one byte more
    /// fails. The gzip rows use 1 &lt;&lt; 20, or 1,048,576 bytes, and the refused one inflates to
    /// four times that. Zeros compress far below the limit, so counting the bytes on the wire would
    /// let it through.
    /// </summary>
    public static TheoryData<string, int, WebRequestResult> Bodies => new()
    {
        { "declared too long", 4096, WebRequestResult.DataProcessingError },
        { "gzip inflating past the limit", 1 << 20, WebRequestResult.DataProcessingError },
        { "plain, exactly the limit", 4096, WebRequestResult.Success },
        { "plain, one byte over", 4096, WebRequestResult.DataProcessingError },
        { "gzip, exactly the limit", 1 << 20, WebRequestResult.Success },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task Bodies_are_counted_after_decompression_and_refused_as_soon_as_they_pass_the_limit(string body, int limit, WebRequestResult expected)
    {
        Func<NetworkStream, Task> script = body switch
        {
            "declared too long" => async s =>
            {
                // Announces ten billion bytes, more than an int can hold, and sends only one. The
                // refusal therefore has to come from the announced length, as the bytes received
                // never reach the limit.
                await s.WriteAsync(RawServer.Ascii("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 10000000000\r\n\r\n{"));
                await Stall(s);
            },
            "gzip inflating past the limit" => Gzip(4L << 20, hold: true),
            "gzip, exactly the limit" => Gzip(limit, hold: false),
            _ => async s =>
            {
                // Both plain rows share this arm and are told apart by the word "over" in their
                // name: 4,097 bytes for that one, 4,096 for the other. Renaming a row can change
                // what it sends.
                int n = body.Contains("over") ? limit + 1 : limit;
                await s.WriteAsync(RawServer.Ascii($"HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: {n}\r\nConnection: close\r\n\r\n"));
                await s.WriteAsync(Enumerable.Repeat((byte)'a', n).ToArray());
            },
        };
        using var server = new RawServer(script);
        var request = WebRequest.Get(server.Url("/big"));
        request.MaxBodyBytes = limit;
        var op = request.SendWebRequest();

        // Far sooner than the deadline: a refused body is not waited for.
        Assert.True(_host.RunUntil(() => op.IsDone, 5f));
        Assert.Equal(expected, request.Result);
        if (expected == WebRequestResult.Success)
        {
            Assert.Equal(limit, request.Data.Length);
        }
        else
        {
            Assert.Equal($"Response body is larger than the limit of {limit} bytes", request.Error);
            // A refused body leaves no partial data behind, yet the status of 200 stays readable
            // because the head had arrived in order.
            Assert.Empty(request.Data);
            Assert.Equal(200L, request.ResponseCode);
            Assert.True(await Task.WhenAny(server.ClientClosed, Task.Delay(Patience)) == server.ClientClosed, "the transfer was left open");
        }
    }

    /// <summary>
    /// The setters correct values instead of throwing: a timeout of 0 gives the default, a huge one
    /// is cut to the maximum, and a negative body limit becomes 1. No setting here can switch a
    /// limit off.
    /// </summary>
    [Fact]
    public void Requests_have_their_kinds_limits_and_a_finite_deadline_unless_told_otherwise()
    {
        var text = WebRequest.Get("http://127.0.0.1/");
        var image = WebRequest.GetTexture("http://127.0.0.1/a.png");
        Assert.Equal((WebRequest.TextBodyLimit, WebRequest.ImageBodyLimit), (text.MaxBodyBytes, image.MaxBodyBytes));
        text.TimeoutSeconds = 0;
        Assert.Equal(WebRequest.DefaultTimeoutSeconds, text.TimeoutSeconds);
        text.TimeoutSeconds = int.MaxValue;
        Assert.Equal(WebRequest.MaxTimeoutSeconds, text.TimeoutSeconds);
        text.MaxBodyBytes = -5;
        Assert.Equal(1, text.MaxBodyBytes);
    }

    [Fact]
    public void A_parser_runs_off_the_main_thread_and_its_failure_ends_the_request_as_a_data_error()
    {
        using var server = new LoopbackServer(r => LoopbackServer.Text(200, "OK", r.Path == "/good" ? "42" : "forty-two"));
        // Null means that the parser has not run, and asserting false on null fails, so the later
        // check proves both that it ran and that it ran off the main thread.
        bool? onMain = null;
        object? Parse(string text)
        {
            onMain = EngineContext.Current.IsMainThread;
            return int.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        }
        var good = WebRequest.Get(server.Url("/good"));
        good.ParseText(Parse);
        var bad = WebRequest.Get(server.Url("/bad"));
        bad.ParseText(Parse);
        var a = good.SendWebRequest();
        var b = bad.SendWebRequest();
        // The parser has to be set before sending; once the request is on its way the call throws.
        Assert.Throws<InvalidOperationException>(() => good.ParseText(Parse));
        Assert.True(_host.RunUntil(() => a.IsDone && b.IsDone, 5f));

        Assert.Equal((WebRequestResult.Success, (object?)42), (good.Result, good.Parsed));
        Assert.False(onMain);
        // int.Parse throws on "forty-two". The exception does not escape into the frame loop; it
        // turns into a data processing error with a fixed prefix, and Parsed stays null.
        Assert.Equal(WebRequestResult.DataProcessingError, bad.Result);
        Assert.StartsWith("Failed to parse answer: ", bad.Error);
        Assert.Null(bad.Parsed);
    }
}
