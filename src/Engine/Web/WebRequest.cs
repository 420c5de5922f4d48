using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Mainline.Engine;

public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: unreachable host, refused connection, time-out, unsupported address, aborted.</summary>
    ConnectionError,
    /// <summary>The server answered with an HTTP error status.</summary>
    ProtocolError,
    /// <summary>An answer arrived but could not be used (a texture that is not an image).</summary>
    DataProcessingError,
}

/// <summary>URL-encoded form fields of a POST, in the order they were added.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public void AddField(string name, string value) => _fields.Add(new(name ?? "", value ?? ""));

    public void AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

/// <summary>
/// One HTTP request of the game: GET of text or bytes, GET of a PNG texture, POST of form fields. It is sent
/// off the main thread on the context's HTTP client and ends on the main thread, at the start of a frame, so
/// a routine waiting on <see cref="SendWebRequest"/> resumes in that frame. Only http and https addresses are sent.
/// The time-out counts on the context's clock (real time in the game, simulated time in tests).
/// </summary>
public sealed class WebRequest : IDisposable
{
    private readonly WebForm? _form;
    private readonly List<(string Name, string Value)> _requestHeaders = new();
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private CancellationTokenSource? _cts;
    private WebRequestOperation? _operation;
    internal Task<Response>? Pending;
    internal DateTime StartedUtc;
    internal long RealStart;

    private WebRequest(string url, string method, bool texture, WebForm? form)
    {
        Url = url ?? "";
        Method = method;
        IsTextureRequest = texture;
        _form = form;
    }

    public static WebRequest Get(string url) => new(url, "GET", false, null);

    /// <summary>A GET whose answer is decoded as a PNG into <see cref="Texture"/>.</summary>
    public static WebRequest GetTexture(string url) => new(url, "GET", true, null);

    public static WebRequest Post(string url, WebForm form) => new(url, "POST", false, form ?? throw new ArgumentNullException(nameof(form)));

    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var form = new WebForm();
        foreach (var f in fields) form.AddField(f.Key, f.Value);
        return Post(url, form);
    }

    public string Url { get; }
    public string Method { get; }
    public bool IsTextureRequest { get; }

    /// <summary>Seconds before an unanswered request ends as a connection error; 0 waits for ever.</summary>
    public int TimeoutSeconds { get => _timeout; set => _timeout = Math.Max(0, value); }

    private int _timeout;

    /// <summary>Largest answer body this request accepts (0: the client's own cap); a larger one ends it as a connection error.</summary>
    public long MaxResponseBytes { get => _maxBytes; set => _maxBytes = Math.Max(0, value); }

    private long _maxBytes;
    private readonly Progress _progress = new();

    /// <summary>Body bytes received so far (updated while the answer arrives).</summary>
    public long DownloadedBytes => Interlocked.Read(ref _progress.Received);

    /// <summary>Body length the server announced; -1 until the headers arrive or when it gave none.</summary>
    public long ExpectedBytes => Interlocked.Read(ref _progress.Expected);

    /// <summary>0 to 1 while the body arrives, when its length is known; 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            long total = ExpectedBytes;
            return total > 0 ? Math.Clamp((float)((double)DownloadedBytes / total), 0f, 1f) : 0f;
        }
    }

    internal sealed class Progress
    {
        public long Received;
        public long Expected = -1;
    }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    public bool IsDone => Result != WebRequestResult.InProgress;
    public string? Error { get; private set; }

    /// <summary>HTTP status of the answer; 0 without one.</summary>
    public long ResponseCode { get; private set; }

    public byte[] Data { get; private set; } = Array.Empty<byte>();
    public string Text { get; private set; } = "";
    public Texture2D? Texture { get; private set; }
    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out var v) ? v : null;

    public void SetRequestHeader(string name, string value)
    {
        if (_operation is not null) throw new InvalidOperationException("the request has already been sent");
        _requestHeaders.Add((name, value));
    }

    /// <summary>Sends the request (once). Yield the returned operation from a routine to wait for the answer.</summary>
    public WebRequestOperation SendWebRequest()
    {
        if (_operation is not null) throw new InvalidOperationException("a request can be sent only once");
        var ctx = EngineContext.Current;
        var state = WebState.Of(ctx);
        _operation = new WebRequestOperation(this);
        StartedUtc = ctx.Clock.UtcNow;

        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
            Pending = Task.FromResult(Response.Failed("Malformed URL"));
        else if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            Pending = Task.FromResult(Response.Failed("Unsupported protocol"));
        else
        {
            _cts = new CancellationTokenSource();
            var message = BuildMessage(uri);
            var token = _cts.Token;
            bool texture = IsTextureRequest;
            long cap = _maxBytes > 0 ? Math.Min(_maxBytes, WebState.MaxResponseBytes) : WebState.MaxResponseBytes;
            var progress = _progress;
            Pending = Task.Run(() => Send(state.Client, message, texture, cap, progress, token));
        }
        state.Track(this);
        return _operation;
    }

    /// <summary>Stops a request in flight; it ends as a connection error "Request aborted".</summary>
    public void Abort() => Cancel("Request aborted");

    internal void Cancel(string error)
    {
        if (IsDone || _operation is null) return;
        _cts?.Cancel();
        Finish(Response.Failed(error));
    }

    public void Dispose()
    {
        Abort();
        _cts?.Dispose();
        _cts = null;
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var m = new HttpRequestMessage(Method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
        if (_form is not null) m.Content = new FormUrlEncodedContent(_form.Fields);
        foreach (var (name, value) in _requestHeaders)
            if (!m.Headers.TryAddWithoutValidation(name, value)) m.Content?.Headers.TryAddWithoutValidation(name, value);
        return m;
    }

    private static async Task<Response> Send(HttpClient client, HttpRequestMessage message, bool texture, long cap, Progress progress, CancellationToken token)
    {
        using var _ = message;
        try
        {
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            long? length = response.Content.Headers.ContentLength;
            if (length > cap) return Response.Failed($"Response too large ({length} bytes, at most {cap})");
            Interlocked.Exchange(ref progress.Expected, length ?? -1);
            var body = await ReadBody(response.Content, cap, progress, token).ConfigureAwait(false);
            if (body is null) return Response.Failed($"Response too large (more than {cap} bytes)");
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            var r = new Response
            {
                Code = (long)response.StatusCode,
                Body = body,
                Headers = headers,
                Text = texture ? "" : DecodeText(body, response.Content.Headers.ContentType),
            };
            if (!response.IsSuccessStatusCode)
            {
                r.Result = WebRequestResult.ProtocolError;
                r.Error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
            }
            else if (texture)
            {
                if (PngCodec.TryDecode(body, out int w, out int h, out var pixels, out var why)) r.Image = (w, h, pixels);
                else
                {
                    r.Result = WebRequestResult.DataProcessingError;
                    r.Error = "Failed to decode image: " + why;
                }
            }
            return r;
        }
        catch (OperationCanceledException) { return Response.Failed("Request aborted"); }
        catch (HttpRequestException e)
        {
            return Response.Failed(e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
                _ => "Cannot connect to destination host: " + e.Message,
            });
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            return Response.Failed("Cannot connect to destination host: " + e.Message);
        }
    }

    /// <summary>The whole body, counted as it arrives; null once it passes <paramref name="cap"/>.</summary>
    private static async Task<byte[]?> ReadBody(HttpContent content, long cap, Progress progress, CancellationToken token)
    {
        using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        long expected = Interlocked.Read(ref progress.Expected);
        using var ms = new MemoryStream(expected is > 0 and <= 64 << 20 ? (int)expected : 0);
        var buffer = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > cap) return null;
            ms.Write(buffer, 0, n);
            Interlocked.Add(ref progress.Received, n);
        }
        return ms.ToArray();
    }

    private static string DecodeText(byte[] body, MediaTypeHeaderValue? type)
    {
        Encoding enc = Encoding.UTF8;
        if (type?.CharSet is { Length: > 0 } cs)
        {
            try { enc = Encoding.GetEncoding(cs.Trim('"')); }
            catch (ArgumentException) { }
        }
        return enc.GetString(body);
    }

    /// <summary>Main thread: records the answer and completes the operation.</summary>
    internal void Finish(Response r)
    {
        if (IsDone) return;
        ResponseCode = r.Code;
        Data = r.Body;
        Text = r.Text;
        _responseHeaders = r.Headers;
        Error = r.Error;
        if (r.Image is { } img)
        {
            var tex = new Texture2D(img.W, img.H, "WebTexture");
            tex.SetPixels32(img.Pixels);
            tex.Apply();
            Texture = tex;
        }
        Result = r.Result;
        _operation?.Finish();
    }

    internal sealed class Response
    {
        public WebRequestResult Result = WebRequestResult.Success;
        public string? Error;
        public long Code;
        public byte[] Body = Array.Empty<byte>();
        public string Text = "";
        public Dictionary<string, string> Headers = new(StringComparer.OrdinalIgnoreCase);
        public (int W, int H, Color32[] Pixels)? Image;

        public static Response Failed(string error) => new() { Result = WebRequestResult.ConnectionError, Error = error };
    }
}

/// <summary>The sending of a <see cref="WebRequest"/>; done when the request has ended.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => WebRequest = request;

    public WebRequest WebRequest { get; }

    internal void Finish() => Complete();
}

/// <summary>The context's HTTP client and the requests in flight; ends them at the start of each frame.</summary>
public sealed class WebState : IFrameTicker
{
    private readonly EngineContext _ctx;
    private readonly List<WebRequest> _inFlight = new();
    private HttpClient? _client;

    private WebState(EngineContext ctx)
    {
        _ctx = ctx;
        ctx.AddTicker(FramePhase.EarlyUpdate, this);
    }

    public static WebState Of(EngineContext ctx) => ctx.GetState(c => new WebState(c));

    /// <summary>
    /// Headless only: how long (real time) a frame may wait for an answer that is on its way, so that
    /// simulated time does not race past a quick loopback answer. A request older than this is left to its time-out.
    /// </summary>
    public TimeSpan HeadlessPatience { get; set; } = TimeSpan.FromSeconds(2);

    public int InFlightCount => _inFlight.Count;

    /// <summary>Largest answer body held in memory; a larger one ends the request as a connection error.</summary>
    public const int MaxResponseBytes = 512 << 20;

    public HttpClient Client => _client ??= CreateClient();

    private HttpClient CreateClient()
    {
        var client = _ctx.HttpHandler is { } h
            ? new HttpClient(h, disposeHandler: false)
            : new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All, ConnectTimeout = TimeSpan.FromSeconds(30) });
        client.Timeout = Timeout.InfiniteTimeSpan;
        client.MaxResponseContentBufferSize = MaxResponseBytes;
        return client;
    }

    internal void Track(WebRequest r)
    {
        _inFlight.Add(r);
        r.RealStart = Environment.TickCount64;
    }

    void IFrameTicker.Tick(EngineContext context)
    {
        if (_inFlight.Count == 0) return;
        if (_ctx.Headless) WaitBriefly();
        var now = _ctx.Clock.UtcNow;
        for (int i = 0; i < _inFlight.Count; i++)
        {
            var r = _inFlight[i];
            if (r.IsDone) continue;
            if (r.Pending is { IsCompleted: true } t)
                r.Finish(t.IsCompletedSuccessfully ? t.Result : WebRequest.Response.Failed("Request failed: " + t.Exception?.GetBaseException().Message));
            else if (r.TimeoutSeconds > 0 && (now - r.StartedUtc).TotalSeconds >= r.TimeoutSeconds)
                r.Cancel("Request timeout");
        }
        _inFlight.RemoveAll(r => r.IsDone);
    }

    private void WaitBriefly()
    {
        long now = Environment.TickCount64;
        long patienceMs = (long)HeadlessPatience.TotalMilliseconds;
        var waiting = new List<Task>();
        long deadline = now;
        foreach (var r in _inFlight)
        {
            if (r.IsDone || r.Pending is not { IsCompleted: false } t) continue;
            long until = r.RealStart + patienceMs;
            if (until <= now) continue;
            waiting.Add(t);
            deadline = Math.Max(deadline, until);
        }
        if (waiting.Count == 0) return;
        // Wait in small slices so one slow request does not hold the frame for the others' whole patience.
        try { Task.WaitAll(waiting.ToArray(), (int)Math.Min(deadline - now, 50)); }
        catch (AggregateException) { }
    }
}
