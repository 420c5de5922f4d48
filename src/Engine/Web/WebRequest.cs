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
    /// <summary>An answer arrived but could not be used (a body over its limit, a texture that is not an image, a parse failure).</summary>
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
/// One HTTP request of the game: GET of text or bytes, GET of a PNG texture, POST of form fields, or any method with a body of bytes. It is sent
/// off the main thread on the context's HTTP client and ends on the main thread, at the start of a frame, so
/// a routine waiting on <see cref="SendWebRequest"/> resumes in that frame. Only http and https addresses are sent.
/// Every request ends: the whole exchange (connect, headers, body) has a deadline, <see cref="DefaultTimeoutSeconds"/>
/// unless the caller sets another, counted in real time in the game and on the simulated clock in tests. The body
/// is counted as it streams in, after decompression, and an answer over <see cref="MaxBodyBytes"/> is refused
/// there and then. Decoding (text, image, the caller's <see cref="ParseText"/>) happens off the main thread too.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private readonly WebForm? _form;
    private readonly byte[]? _body;
    private readonly string? _bodyType;
    private readonly List<(string Name, string Value)> _requestHeaders = new();
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private CancellationTokenSource? _cts;
    private WebRequestOperation? _operation;
    private Func<string, object?>? _parser;
    internal Task<Response>? Pending;
    internal DateTime StartedUtc;
    internal long RealStart;

    /// <summary>Deadline of a request whose caller sets none: long enough for a slow line, never for ever.</summary>
    public const int DefaultTimeoutSeconds = 60;

    /// <summary>The longest deadline a caller may ask for (a large bundle on a slow line).</summary>
    public const int MaxTimeoutSeconds = 600;

    /// <summary>Default body limit of text requests (records, lists, form answers).</summary>
    public const int TextBodyLimit = 1 << 20;

    /// <summary>Default body limit of texture requests.</summary>
    public const int ImageBodyLimit = 8 << 20;

    /// <summary>Body limit for asset bundle downloads (callers set it).</summary>
    public const int BundleBodyLimit = 64 << 20;

    private WebRequest(string url, string method, bool texture, WebForm? form, byte[]? body = null, string? bodyType = null)
    {
        Url = url ?? "";
        Method = method;
        IsTextureRequest = texture;
        _form = form;
        _body = body;
        _bodyType = bodyType;
        _maxBody = texture ? ImageBodyLimit : TextBodyLimit;
    }

    public static WebRequest Get(string url) => new(url, "GET", false, null);

    /// <summary>A GET whose answer is decoded as a PNG into <see cref="Texture"/>.</summary>
    public static WebRequest GetTexture(string url) => new(url, "GET", true, null);

    public static WebRequest Post(string url, WebForm form) => new(url, "POST", false, form ?? throw new ArgumentNullException(nameof(form)));

    /// <summary>A request of any method whose body is <paramref name="body"/> (copied now) of <paramref name="contentType"/>; no body when null.</summary>
    public static WebRequest Send(string method, string url, byte[]? body = null, string contentType = "application/octet-stream")
    {
        if (string.IsNullOrWhiteSpace(method) || !method.All(char.IsAsciiLetterUpper))
            throw new ArgumentException("a method is upper-case letters (GET, PUT, DELETE ...)", nameof(method));
        return new WebRequest(url, method, false, null, body is null ? null : (byte[])body.Clone(), contentType);
    }

    /// <summary>A POST of a JSON text (UTF-8).</summary>
    public static WebRequest PostJson(string url, string json) => Send("POST", url, Encoding.UTF8.GetBytes(json ?? ""), "application/json");

    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var form = new WebForm();
        foreach (var f in fields) form.AddField(f.Key, f.Value);
        return Post(url, form);
    }

    public string Url { get; }
    public string Method { get; }
    public bool IsTextureRequest { get; }

    /// <summary>
    /// Seconds the whole exchange may take before it ends as a connection error "Request timeout";
    /// 0 or less gives the default, and no request waits longer than <see cref="MaxTimeoutSeconds"/>.
    /// </summary>
    public int TimeoutSeconds
    {
        get => _timeout;
        set => _timeout = value <= 0 ? DefaultTimeoutSeconds : Math.Min(value, MaxTimeoutSeconds);
    }

    private int _timeout = DefaultTimeoutSeconds;

    /// <summary>
    /// Largest body accepted, counted after decompression while it streams in; a larger answer ends as a
    /// data processing error without being read further. Defaults: <see cref="TextBodyLimit"/> for text and
    /// <see cref="ImageBodyLimit"/> for textures; bundles use <see cref="BundleBodyLimit"/>.
    /// </summary>
    public int MaxBodyBytes
    {
        get => _maxBody;
        set
        {
            ThrowIfSent();
            _maxBody = Math.Clamp(value, 1, WebState.MaxResponseBytes);
        }
    }

    private int _maxBody;

    /// <summary>
    /// Texture requests: the largest width and height accepted, read from the image's header before it is
    /// decoded; a larger image ends as a data processing error without its pixels being made.
    /// </summary>
    public int MaxTextureSize
    {
        get => _maxTextureSize;
        set
        {
            ThrowIfSent();
            _maxTextureSize = Math.Clamp(value, 1, PngCodec.MaxDimension);
        }
    }

    private int _maxTextureSize = PngCodec.MaxDimension;

    /// <summary>
    /// Parses the text of a successful answer off the main thread; the result is in <see cref="Parsed"/>. A parser
    /// that throws ends the request as a data processing error with the parser's message.
    /// </summary>
    public void ParseText(Func<string, object?> parser)
    {
        ThrowIfSent();
        _parser = parser ?? throw new ArgumentNullException(nameof(parser));
    }

    /// <summary>What the <see cref="ParseText"/> parser made of the answer; null without one.</summary>
    public object? Parsed { get; private set; }

    private void ThrowIfSent()
    {
        if (_operation is not null) throw new InvalidOperationException("the request has already been sent");
    }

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
        ThrowIfSent();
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
            var work = new Work(IsTextureRequest, _maxBody, _maxTextureSize, _parser, _cts.Token, ctx.Headless ? null : TimeSpan.FromSeconds(_timeout), _progress);
            Pending = Task.Run(() => Send(state.Client, message, work));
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
        var m = new HttpRequestMessage(HttpMethod.Parse(Method), uri);
        if (_form is not null) m.Content = new FormUrlEncodedContent(_form.Fields);
        else if (_body is not null)
        {
            m.Content = new ByteArrayContent(_body);
            if (MediaTypeHeaderValue.TryParse(_bodyType, out var type)) m.Content.Headers.ContentType = type;
        }
        foreach (var (name, value) in _requestHeaders)
            if (!m.Headers.TryAddWithoutValidation(name, value)) m.Content?.Headers.TryAddWithoutValidation(name, value);
        return m;
    }

    /// <summary>What the worker needs to know, captured when the request is sent; it counts the body into <see cref="Progress"/>.</summary>
    private sealed record Work(bool Texture, int MaxBody, int MaxTextureSize, Func<string, object?>? Parser, CancellationToken Abort, TimeSpan? RealDeadline, Progress Progress);

    private static async Task<Response> Send(HttpClient client, HttpRequestMessage message, Work work)
    {
        using var _ = message;
        // In the game the deadline also holds off the main thread, so a stalled frame loop cannot keep a transfer open.
        using var deadline = work.RealDeadline is { } d ? new CancellationTokenSource(d) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(work.Abort, deadline.Token);
        var token = linked.Token;
        try
        {
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            var r = new Response { Code = (long)response.StatusCode, Headers = headers };
            var body = await ReadBounded(response.Content, work.MaxBody, work.Progress, token).ConfigureAwait(false);
            if (body is null)
            {
                r.Result = WebRequestResult.DataProcessingError;
                r.Error = $"Response body is larger than the limit of {work.MaxBody} bytes";
                return r;
            }
            r.Body = body;
            if (!work.Texture) r.Text = DecodeText(body, response.Content.Headers.ContentType);
            if (!response.IsSuccessStatusCode)
            {
                r.Result = WebRequestResult.ProtocolError;
                r.Error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
            }
            else if (work.Texture)
            {
                if (PngCodec.TryReadSize(body, out int sw, out int sh) && (sw > work.MaxTextureSize || sh > work.MaxTextureSize))
                {
                    r.Result = WebRequestResult.DataProcessingError;
                    r.Error = $"Image of {sw} x {sh} is larger than the limit of {work.MaxTextureSize} x {work.MaxTextureSize}";
                }
                else if (PngCodec.TryDecode(body, out int w, out int h, out var pixels, out var why)) r.Image = (w, h, pixels);
                else
                {
                    r.Result = WebRequestResult.DataProcessingError;
                    r.Error = "Failed to decode image: " + why;
                }
            }
            else if (work.Parser is { } parse)
            {
                try { r.Parsed = parse(r.Text); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    r.Result = WebRequestResult.DataProcessingError;
                    r.Error = "Failed to parse answer: " + e.Message;
                }
            }
            return r;
        }
        catch (OperationCanceledException)
        {
            return Response.Failed(deadline.IsCancellationRequested && !work.Abort.IsCancellationRequested ? "Request timeout" : "Request aborted");
        }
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
        catch (Exception e) when (e is IOException or InvalidOperationException or InvalidDataException)
        {
            return Response.Failed("Cannot connect to destination host: " + e.Message);
        }
        catch (OutOfMemoryException)
        {
            return Response.Failed("Out of memory while reading the answer");
        }
    }

    /// <summary>Reads the body as it arrives (decompressed), giving up as soon as it passes <paramref name="limit"/>; null then.</summary>
    private static async Task<byte[]?> ReadBounded(HttpContent content, int limit, Progress progress, CancellationToken token)
    {
        long? declared = content.Headers.ContentLength;
        bool encoded = content.Headers.ContentEncoding.Count > 0;
        // A declared length is the decoded length unless the body is still encoded.
        if (declared > limit && !encoded) return null;
        if (!encoded) Interlocked.Exchange(ref progress.Expected, declared ?? -1);
        using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        long most = Math.Min(limit + 1L, 1 << 20);
        var buffer = new byte[(int)Math.Clamp(declared ?? 16 * 1024, Math.Min(256, most), most)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                // The buffer never outgrows limit + 1, so a full one past the limit means too much.
                if (length > limit) return null;
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, limit + 1L));
            }
            int n = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (n == 0) break;
            length += n;
            Interlocked.Add(ref progress.Received, n);
        }
        if (length != buffer.Length) Array.Resize(ref buffer, length);
        return buffer;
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
        Parsed = r.Parsed;
        // The pixels were decoded off the main thread; the texture takes them as they are.
        if (r.Image is { } img) Texture = new Texture2D(img.W, img.H, img.Pixels, "WebTexture");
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
        public object? Parsed;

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

    /// <summary>Largest body limit a request may set.</summary>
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
        long realNow = Environment.TickCount64;
        bool anyDone = false;
        for (int i = 0; i < _inFlight.Count; i++)
        {
            var r = _inFlight[i];
            if (!r.IsDone)
            {
                if (r.Pending is { IsCompleted: true } t)
                    r.Finish(t.IsCompletedSuccessfully ? t.Result : WebRequest.Response.Failed("Request failed: " + t.Exception?.GetBaseException().Message));
                else
                {
                    // Tests run on the simulated clock; the game on a clock that date changes cannot move.
                    double elapsed = _ctx.Headless ? (now - r.StartedUtc).TotalSeconds : (realNow - r.RealStart) / 1000.0;
                    if (elapsed >= r.TimeoutSeconds) r.Cancel("Request timeout");
                }
            }
            anyDone |= r.IsDone;
        }
        if (anyDone) _inFlight.RemoveAll(static r => r.IsDone);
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
