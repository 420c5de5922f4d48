/*
 * Serves canned HTTP answers to the client under test over a real socket. The constructor starts
 * listening and runs AcceptLoop in the background, which hands each connection to its own Serve
 * task. Serve reads one request, records it in Received, asks the handler for an answer, writes it
 * and closes the connection. A null answer keeps the connection open until Dispose.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mainline.Engine.Tests.Web;

/// <summary>A tiny HTTP/1.1 server on a loopback port, one request per connection, for testing the client side.</summary>
internal sealed class LoopbackServer : IDisposable
{
    public sealed record Request(string Method, string Path, Dictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
    }

    /// <summary>Status, content type and body of an answer; null: accept and never answer.</summary>
    public sealed record Answer(int Status, string Reason, string ContentType, byte[] Body, params (string, string)[] Headers);

    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide; Port
    /// reads the chosen number back once the listener has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<Request, Answer?> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = new();

    public LoopbackServer(Func<Request, Answer?> handler)
    {
        _handler = handler;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Serve adds under a lock because connections run in parallel. The entry is made before the
    /// handler is called, so a client that has its answer finds its request here.
    /// </summary>
    public List<Request> Received { get; } = new();

    public static Answer Text(int status, string reason, string body, params (string, string)[] headers) =>
        new(status, reason, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(body), headers);

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        var stream = client.GetStream();
        var buffer = new List<byte>();
        // Reading one byte at a time stops exactly at the blank line, so no byte of the body is
        // swallowed with the head.
        var one = new byte[1];
        while (!EndsWithBlankLine(buffer))
        {
            if (await stream.ReadAsync(one) == 0) { client.Dispose(); return; }
            buffer.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var l in lines.Skip(1).Where(l => l.Contains(':')))
            headers[l[..l.IndexOf(':')].Trim()] = l[(l.IndexOf(':') + 1)..].Trim();
        // Without a Content-Length header the body is taken as empty and nothing more is read.
        var body = new byte[headers.TryGetValue("Content-Length", out var len) ? int.Parse(len) : 0];
        await stream.ReadExactlyAsync(body);
        var request = new Request(first[0], first[1], headers, body);
        lock (Received) Received.Add(request);
        var answer = _handler(request);
        if (answer is null)
        {
            lock (_held) _held.Add(client);
            return;
        }
        var head = new StringBuilder($"HTTP/1.1 {answer.Status} {answer.Reason}\r\nContent-Type: {answer.ContentType}\r\nContent-Length: {answer.Body.Length}\r\nConnection: close\r\n");
        foreach (var (k, v) in answer.Headers) head.Append(k).Append(": ").Append(v).Append("\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        await stream.WriteAsync(answer.Body);
        client.Dispose();
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}
