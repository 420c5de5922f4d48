/*
 * Builds HTTP/1.1 requests as ready-made bytes and exchanges them over one reused socket.
 * WireRequest.Build does the formatting ahead of time, so sending only writes an array.
 * RawHttpConnection connects when needed, reads until the blank line after the headers, takes
 * status and length from them and discards the body. Calls on one connection must not overlap,
 * because they share its buffer and positions.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mainline.LoadBench;

/// <summary>One request as bytes on the wire, and the status it should get.</summary>
public sealed record WireRequest(string Method, string PathAndQuery, byte[] Bytes)
{
    public static WireRequest Build(string method, string pathAndQuery, string host, string? formBody = null)
    {
        var sb = new StringBuilder();
        sb.Append(method).Append(' ').Append(pathAndQuery).Append(" HTTP/1.1\r\nHost: ").Append(host).Append("\r\n");
        // Content-Length counts bytes, not characters: "é" is two in UTF-8.
        byte[] body = formBody is null ? Array.Empty<byte>() : Encoding.UTF8.GetBytes(formBody);
        if (formBody is not null)
            sb.Append("Content-Type: application/x-www-form-urlencoded\r\nContent-Length: ").Append(body.Length).Append("\r\n");
        else if (method != "GET")
            sb.Append("Content-Length: 0\r\n");
        sb.Append("\r\n");
        // The head is encoded as ASCII, which turns other characters into "?", so the path must
        // already be escaped.
        return new WireRequest(method, pathAndQuery, [.. Encoding.ASCII.GetBytes(sb.ToString()), .. body]);
    }
}

/// <summary>
/// A keep-alive HTTP/1.1 connection that writes prepared requests and reads answers with a
/// Content-Length: lean enough that the measured time is the service's, not the client's.
/// </summary>
public sealed class RawHttpConnection : IDisposable
{
    private readonly IPEndPoint _endPoint;
    private readonly byte[] _buffer = new byte[16 * 1024];
    private Socket? _socket;
    /// <summary>
    /// Received but unread bytes lie from _start up to, not including, _end.
    /// </summary>
    private int _start, _end;

    public RawHttpConnection(IPEndPoint endPoint) => _endPoint = endPoint;

    /// <summary>Sends the request, reads the whole answer, returns its status code and body length.</summary>
    public async ValueTask<(int Status, int BodyLength)> SendAsync(WireRequest request, CancellationToken ct)
    {
        if (_socket is null)
        {
            _socket = new Socket(_endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            await _socket.ConnectAsync(_endPoint, ct).ConfigureAwait(false);
            _start = _end = 0;
        }
        await _socket.SendAsync(request.Bytes, SocketFlags.None, ct).ConfigureAwait(false);

        int headerEnd;
        while ((headerEnd = IndexOfHeaderEnd()) < 0)
        {
            // The head must fit in the buffer. Receiving into a full one would return 0 and look
            // like a closed connection.
            if (_end == _buffer.Length) throw new InvalidDataException("answer headers too long");
            await ReceiveAsync(ct).ConfigureAwait(false);
        }
        var head = _buffer.AsSpan(_start, headerEnd - _start);
        int status = ParseStatus(head);
        int length = ParseContentLength(head);
        bool close = ContainsIgnoreCase(head, "\r\nconnection: close"u8);
        // Skips the blank line, so _start is at the first body byte.
        _start = headerEnd + 4;

        int remaining = length;
        while (remaining > 0)
        {
            // Rewinding once all is consumed frees the whole buffer, so a body of 40,000 bytes
            // passes through its 16 KB in pieces.
            if (_start == _end) { _start = _end = 0; await ReceiveAsync(ct).ConfigureAwait(false); }
            int take = Math.Min(remaining, _end - _start);
            _start += take;
            remaining -= take;
        }
        if (_start == _end) _start = _end = 0;
        // Only after the body has been read. The next SendAsync opens a new socket.
        if (close) Reset();
        return (status, length);
    }

    private async ValueTask ReceiveAsync(CancellationToken ct)
    {
        // Moves unread bytes to the front when there is no room behind them.
        if (_start > 0 && _end == _buffer.Length)
        {
            Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
            _end -= _start;
            _start = 0;
        }
        int n = await _socket!.ReceiveAsync(_buffer.AsMemory(_end), SocketFlags.None, ct).ConfigureAwait(false);
        if (n == 0) { Reset(); throw new IOException("the service closed the connection"); }
        _end += n;
    }

    private int IndexOfHeaderEnd()
    {
        int i = _buffer.AsSpan(_start, _end - _start).IndexOf("\r\n\r\n"u8);
        return i < 0 ? -1 : _start + i;
    }

    private static int ParseStatus(ReadOnlySpan<byte> head)
    {
        // "HTTP/1.1 200 OK"
        if (head.Length < 12 || !head.StartsWith("HTTP/1."u8)) throw new InvalidDataException("not an HTTP answer");
        // The digits stand at positions 9 to 11, which the length check covers: "404" gives 400 +
        // 0 + 4.
        return (head[9] - '0') * 100 + (head[10] - '0') * 10 + (head[11] - '0');
    }

    private static int ParseContentLength(ReadOnlySpan<byte> head)
    {
        // The leading line break ties the match to the start of a header line, so
        // "X-Content-Length:" does not match.
        var name = "\r\ncontent-length:"u8;
        for (int i = 0; i + name.Length <= head.Length; i++)
        {
            if (!EqualsIgnoreCase(head.Slice(i, name.Length), name)) continue;
            int p = i + name.Length, value = 0;
            while (p < head.Length && head[p] == ' ') p++;
            while (p < head.Length && head[p] is >= (byte)'0' and <= (byte)'9') value = value * 10 + (head[p++] - '0');
            return value;
        }
        // Without a length, a chunked body's end would go unnoticed and its bytes be taken for the
        // next answer. Other answers count as having no body.
        if (ContainsIgnoreCase(head, "\r\ntransfer-encoding:"u8)) throw new InvalidDataException("chunked answers are not read by this client");
        return 0;
    }

    private static bool ContainsIgnoreCase(ReadOnlySpan<byte> text, ReadOnlySpan<byte> lowerNeedle)
    {
        for (int i = 0; i + lowerNeedle.Length <= text.Length; i++)
            if (EqualsIgnoreCase(text.Slice(i, lowerNeedle.Length), lowerNeedle)) return true;
        return false;
    }

    /// <summary>
    /// The second span must be lower case already and at least as long as the first. Only A to Z
    /// are folded.
    /// </summary>
    private static bool EqualsIgnoreCase(ReadOnlySpan<byte> a, ReadOnlySpan<byte> lower)
    {
        for (int i = 0; i < a.Length; i++)
        {
            byte c = a[i];
            if (c is >= (byte)'A' and <= (byte)'Z') c = (byte)(c + 32);
            if (c != lower[i]) return false;
        }
        return true;
    }

    private void Reset()
    {
        _socket?.Dispose();
        _socket = null;
        // Leftover bytes belong to the old socket and must not be read as an answer on the next
        // one.
        _start = _end = 0;
    }

    /// <summary>
    /// The object stays usable: a later SendAsync reconnects, which LoadRun relies on after an
    /// error.
    /// </summary>
    public void Dispose() => Reset();
}
