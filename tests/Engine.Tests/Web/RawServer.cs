using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mainline.Engine.Tests.Web;

/// <summary>
/// A loopback server that hands each connection, once the request head is read, to a script that writes raw
/// bytes, and then notes when the client closes its end.
/// </summary>
internal sealed class RawServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<NetworkStream, Task> _script;
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _clientClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _scriptDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _headRead = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public RawServer(Func<NetworkStream, Task> script)
    {
        _script = script;
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    /// <summary>Ends when the client has closed the connection (or reset it).</summary>
    public Task ClientClosed => _clientClosed.Task;

    /// <summary>Ends when the request head has been read and the script starts.</summary>
    public Task HeadRead => _headRead.Task;

    /// <summary>Ends when the script has written all it meant to.</summary>
    public Task ScriptDone => _scriptDone.Task;

    public static byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);

    private async Task Serve()
    {
        TcpClient client;
        try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
        catch (Exception) { return; }
        using (client)
        {
            var stream = client.GetStream();
            var head = new List<byte>();
            var one = new byte[1];
            while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
            {
                if (await stream.ReadAsync(one) == 0) { _clientClosed.TrySetResult(); return; }
                head.Add(one[0]);
            }
            _headRead.TrySetResult();
            // Watch for the client's close while the script writes (or stalls).
            var watch = Task.Run(async () =>
            {
                try
                {
                    var buffer = new byte[256];
                    while (await stream.ReadAsync(buffer, _stop.Token) > 0) { }
                }
                catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException) { }
                if (!_stop.IsCancellationRequested) _clientClosed.TrySetResult();
            });
            try { await _script(stream).WaitAsync(_stop.Token); }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException) { }
            _scriptDone.TrySetResult();
            await watch;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
