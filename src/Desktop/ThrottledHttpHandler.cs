/*
 * Wraps each response body in a stream that hands out bytes no faster than a set rate. SendAsync
 * lets the request run at full speed and only swaps the content, so the slowness is felt when the
 * caller reads the body. SlowStream then paces each read against one clock that starts when the
 * stream is made.
 */
using System.Diagnostics;
using System.Net;

namespace Mainline.Desktop;

/// <summary>
/// Slows every answer's body to a set number of bytes per second, to rehearse a slow connection
/// (--net-kbps): the download screen's progress can be watched and photographed.
/// </summary>
internal sealed class ThrottledHttpHandler : DelegatingHandler
{
    private readonly int _bytesPerSecond;

    /// <summary>
    /// The floor of 1 keeps the rate usable as a divisor when pacing.
    /// </summary>
    public ThrottledHttpHandler(int bytesPerSecond)
        : base(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All, ConnectTimeout = TimeSpan.FromSeconds(30) }) =>
        _bytesPerSecond = Math.Max(1, bytesPerSecond);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        var inner = response.Content;
        var slow = new StreamContent(new SlowStream(await inner.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false), _bytesPerSecond));
        // The new content starts with no headers, so the body's type and, where present, its
        // length are carried over; a progress display needs the length. Skipping validation lets
        // odd values through unchanged.
        foreach (var h in inner.Headers) slow.Headers.TryAddWithoutValidation(h.Key, h.Value);
        response.Content = slow;
        return response;
    }

    private sealed class SlowStream(Stream inner, int bytesPerSecond) : Stream
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private long _sent;

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // A twentieth of a second's worth at a time, then wait until the rate allows the next piece.
            int n = await inner.ReadAsync(buffer[..Math.Min(buffer.Length, Math.Max(1, bytesPerSecond / 20))], cancellationToken).ConfigureAwait(false);
            _sent += n;
            // The wait comes from the running total, not from this piece alone, so timer errors
            // don't add up and a late piece shortens later waits. At 100000 bytes per second a
            // read gives at most 5000; after 15000 bytes, 0.15 s are due, and if 0.10 s have
            // passed it waits 0.05 s.
            var due = TimeSpan.FromSeconds((double)_sent / bytesPerSecond) - _clock.Elapsed;
            if (due > TimeSpan.Zero) await Task.Delay(due, cancellationToken).ConfigureAwait(false);
            return n;
        }

        /// <summary>
        /// Blocks the calling thread for the whole wait, so synchronous readers are held to the
        /// same rate.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _sent; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
