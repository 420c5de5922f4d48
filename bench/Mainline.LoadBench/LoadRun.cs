/*
 * Puts load on an HTTP service with a fixed number of clients and reports throughput, latency and
 * errors. RunAsync starts one task per client, and each sends its scenario's requests in rotation,
 * through a raw socket of its own or a shared HttpClient. Shared flags move the clients from
 * warm-up to measuring to stopping, while latencies and counts go to per-client slots that are
 * merged once the tasks have ended. Two totals come out: requests timed in the measured window,
 * and expected answers over the whole run.
 */
using System.Diagnostics;
using System.Net;

namespace Mainline.LoadBench;

/// <summary>What each simulated player asks for: the requests of one client, taken in turn.</summary>
public sealed record Scenario(string Name, Func<int, WireRequest[]> RequestsOfClient, int ExpectedStatus = 200);

/// <summary>The figures of one measured run.</summary>
public sealed record LoadResult(string Scenario, int Clients, double Seconds, long Requests, long Errors, LatencyHistogram Latency, string? FirstError, long AnsweredInWholeRun)
{
    public double PerSecond => Requests / Seconds;

    public override string ToString()
    {
        // The invariant culture keeps separators the same on every machine.
        var c = System.Globalization.CultureInfo.InvariantCulture;
        string figures = string.Create(c, $"{Requests:N0} requests ({PerSecond:N0}/s), p50 {Latency.PercentileMilliseconds(0.50):F2} ms, p99 {Latency.PercentileMilliseconds(0.99):F2} ms, p99.9 {Latency.PercentileMilliseconds(0.999):F2} ms, max {Latency.MaxMilliseconds:F1} ms");
        return string.Create(c, $"{Scenario}: {Clients} clients, {Seconds:F1} s: {figures}, {Errors:N0} errors") + (FirstError is null ? "" : $" (first: {FirstError})");
    }
}

/// <summary>Runs many clients, each sending its next request as soon as the last one is answered.</summary>
public static class LoadRun
{
    public static async Task<LoadResult> RunAsync(Scenario scenario, Uri baseUrl, int clients, TimeSpan warmUp, TimeSpan measure, bool useHttpClient)
    {
        var endPoint = await ResolveAsync(baseUrl).ConfigureAwait(false);
        // One allowed connection per client, so that requests do not queue for a connection inside
        // the handler and add that wait to the latency.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan, UseProxy = false };
        using var http = new HttpClient(handler) { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(30) };
        // Clients stop between requests, never in the middle of one: every request sent is answered,
        // so what the service stored can be checked against what it answered.
        var stopping = new StrongBox<bool>();
        // A backstop for requests that hang: it cancels 60 s after the planned end. A normal run
        // ends through the stopping flag instead.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(warmUp.TotalSeconds + measure.TotalSeconds + 60));
        // Each client writes only its own index here and in the arrays below, so no locking is
        // needed. They are summed after all tasks have finished.
        var answered = new long[clients];

        var histograms = new LatencyHistogram[clients];
        var errors = new long[clients];
        string? firstError = null;
        var measuring = new StrongBox<bool>();
        var counting = new StrongBox<bool>(true);

        async Task Client(int index)
        {
            var requests = scenario.RequestsOfClient(index);
            var latency = histograms[index] = new LatencyHistogram();
            using var raw = new RawHttpConnection(endPoint);
            long seq = 0;
            while (!Volatile.Read(ref stopping.Value) && !stop.IsCancellationRequested)
            {
                var request = requests[seq++ % requests.Length];
                long t0 = Stopwatch.GetTimestamp();
                int status;
                try
                {
                    status = useHttpClient ? await SendWithHttpClientAsync(http, request, stop.Token).ConfigureAwait(false)
                                           : (await raw.SendAsync(request, stop.Token).ConfigureAwait(false)).Status;
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested) { break; }
                catch (Exception e) when (e is IOException or HttpRequestException or System.Net.Sockets.SocketException or InvalidDataException)
                {
                    // -1 stands for no usable answer. It goes on to the checks below, so a failure
                    // inside the window is timed and counted as an error.
                    status = -1;
                    Interlocked.CompareExchange(ref firstError, e.Message, null);
                    // Drops the broken socket and any half-read answer. The next SendAsync
                    // connects again.
                    raw.Dispose();
                }
                // Comes before the window check on purpose: warm-up requests and those answered
                // after the window count too, because the service has handled them as well.
                if (status == scenario.ExpectedStatus) answered[index]++;
                // The window is judged when the answer arrives. A request sent during warm-up but
                // answered while measuring is recorded with its full time.
                if (!Volatile.Read(ref measuring.Value) || !Volatile.Read(ref counting.Value)) continue;
                latency.Add((long)Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
                if (status != scenario.ExpectedStatus)
                {
                    errors[index]++;
                    // Writes only while firstError is null, so an exception message stored above
                    // is kept.
                    Interlocked.CompareExchange(ref firstError, $"status {status} for {request.Method} {request.PathAndQuery}", null);
                }
            }
        }

        var tasks = new Task[clients];
        for (int i = 0; i < clients; i++)
        {
            int index = i;
            tasks[i] = Task.Run(() => Client(index));
        }
        await Task.Delay(warmUp).ConfigureAwait(false);
        Volatile.Write(ref measuring.Value, true);
        var clock = Stopwatch.StartNew();
        await Task.Delay(measure).ConfigureAwait(false);
        // Counting ends before the clock is read and before clients are told to stop, so the last
        // answers, which arrive while the clients wind down, raise neither the request count nor
        // the rate.
        Volatile.Write(ref counting.Value, false);
        double seconds = clock.Elapsed.TotalSeconds;
        Volatile.Write(ref stopping.Value, true);
        await Task.WhenAll(tasks).ConfigureAwait(false);

        var all = new LatencyHistogram();
        foreach (var h in histograms) if (h is not null) all.Merge(h);
        return new LoadResult(scenario.Name, clients, seconds, all.Count, errors.Sum(), all, firstError, answered.Sum());
    }

    private static async Task<int> SendWithHttpClientAsync(HttpClient http, WireRequest request, CancellationToken ct)
    {
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), request.PathAndQuery);
        // HttpClient writes its own headers, so only the bytes after the blank line are reused,
        // and only when there are some.
        int bodyStart = IndexOfBody(request.Bytes);
        if (bodyStart < request.Bytes.Length)
        {
            message.Content = new ByteArrayContent(request.Bytes, bodyStart, request.Bytes.Length - bodyStart);
            message.Content.Headers.ContentType = new("application/x-www-form-urlencoded");
        }
        using var response = await http.SendAsync(message, ct).ConfigureAwait(false);
        await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
        return (int)response.StatusCode;
    }

    /// <summary>
    /// The bytes must contain the blank line. Without a body the result equals the array's length.
    /// </summary>
    private static int IndexOfBody(byte[] bytes) => bytes.AsSpan().IndexOf("\r\n\r\n"u8) + 4;

    private static async Task<IPEndPoint> ResolveAsync(Uri baseUrl)
    {
        // Uri.Host keeps the brackets of an IPv6 address, so "[::1]" is trimmed to "::1" before
        // parsing.
        if (IPAddress.TryParse(baseUrl.Host.Trim('[', ']'), out var ip)) return new IPEndPoint(ip, baseUrl.Port);
        var addresses = await Dns.GetHostAddressesAsync(baseUrl.Host).ConfigureAwait(false);
        return new IPEndPoint(addresses[0], baseUrl.Port);
    }

    /// <summary>
    /// A shared cell whose field can be passed by reference to Volatile, so that clients on other
    /// threads see a flag change.
    /// </summary>
    private sealed class StrongBox<T>(T value = default!)
    {
        public T Value = value;
    }
}
