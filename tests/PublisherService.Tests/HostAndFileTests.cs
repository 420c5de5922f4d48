/*
 * Checks two kinds of access control: which Host headers the service answers, and which file
 * permissions its database gets. The host tests send hand-written requests over a loopback socket
 * and compare the status code, while the settings and command-line tests check that unsuitable
 * host names are refused before anything is served. The permission tests start the service on a
 * temporary folder and read the Unix modes of the files it leaves there.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mainline.PublisherService.Tests;

/// <summary>Who the service answers, and who may read its file.</summary>
public sealed class HostAndFileTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    // A raw request, so the Host header is exactly what a rebinding page (or a broken client) sends.
    private static async Task<int> StatusForHostAsync(Uri baseUrl, string? host)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, baseUrl.Port);
        await using var stream = client.GetStream();
        // Null leaves the header out altogether, while an empty string sends it without a value;
        // the theory below has a row for each.
        string hostLine = host is null ? "" : $"Host: {host}\r\n";
        // Asking the server to close the connection keeps this to one exchange per call.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET /{PublisherSettings.DefaultAdsPath} HTTP/1.1\r\n{hostLine}Connection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        // Only the status line matters: "HTTP/1.1 400 Bad Request" splits at the spaces and its
        // second piece gives 400.
        string statusLine = await reader.ReadLineAsync() ?? "";
        return int.Parse(statusLine.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData("localhost", 200)]
    [InlineData("LocalHost:5080", 200)]
    [InlineData("127.0.0.1", 200)]
    [InlineData("127.0.0.1:1", 200)]
    [InlineData("[::1]:8080", 200)]
    [InlineData("attacker.example", 400)]            // a rebound name
    [InlineData("attacker.example:5080", 400)]
    [InlineData("localhost.attacker.example", 400)]
    [InlineData("127.0.0.1.nip.io", 400)]
    [InlineData("", 400)]
    [InlineData(null, 400)]
    public async Task A_loopback_service_answers_only_requests_addressed_to_loopback(string? host, int expected)
    {
        await using var pub = await EmbeddedPublisher.StartAsync(_dir.Path);
        Assert.Equal(expected, await StatusForHostAsync(pub.BaseUrl, host));
    }

    [Fact]
    public async Task A_service_listening_beyond_loopback_answers_its_configured_names()
    {
        // The test still connects through loopback, so the answers differ only by the Host header,
        // not by where the connection came from.
        var settings = new PublisherSettings { DataDirectory = _dir.Path, ListenAddress = IPAddress.Any, AllowedHosts = new[] { "trains.example.com", "[fd00::5]" } };
        await using var running = await PublisherApp.StartAsync(settings);

        Assert.Equal(200, await StatusForHostAsync(running.BaseUrl, "trains.example.com:443"));
        Assert.Equal(200, await StatusForHostAsync(running.BaseUrl, "[fd00::5]"));
        // Loopback names stay valid although AllowedHosts does not list them.
        Assert.Equal(200, await StatusForHostAsync(running.BaseUrl, "localhost"));
        Assert.Equal(400, await StatusForHostAsync(running.BaseUrl, "other.example.com"));
    }

    /// <summary>
    /// The first row lacks names for a wide listen address; the others give a wildcard, a port or a
    /// whole URL where a bare name is wanted. The last row shows that wildcards are refused on
    /// loopback too.
    /// </summary>
    [Theory]
    [InlineData("0.0.0.0")]
    [InlineData("0.0.0.0", "*")]
    [InlineData("0.0.0.0", "trains.example.com:80")]
    [InlineData("0.0.0.0", "http://trains.example.com/")]
    [InlineData("127.0.0.1", "*.example.com")]
    public void Host_names_must_be_plain_and_given_when_listening_beyond_loopback(string listen, params string[] hosts)
    {
        var settings = new PublisherSettings { DataDirectory = _dir.Path, ListenAddress = IPAddress.Parse(listen), AllowedHosts = hosts };
        Assert.Throws<ArgumentException>(settings.Validate);
    }

    [Fact]
    public async Task The_command_line_refuses_to_listen_beyond_loopback_without_host_names()
    {
        var error = new StringWriter();
        // The message has to name the option that is missing, so that the publisher can correct
        // the command.
        Assert.Equal(1, await PublisherHost.RunAsync(new[] { "serve", "--data", _dir.Path, "--listen", "0.0.0.0", "--port", "0" }, TextWriter.Null, error));
        Assert.Contains("--allowed-host", error.ToString());
    }

    /// <summary>
    /// Octal 600: read and write for the owner, nothing for group or others.
    /// </summary>
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public async Task The_database_and_its_journal_files_are_for_the_owner_only()
    {
        // Windows has no Unix file modes and the calls below would throw there, so the test ends
        // early.
        if (OperatingSystem.IsWindows()) return;
        await using var pub = await EmbeddedPublisher.StartAsync(_dir.Path);
        // A request makes the service use its database. The files are examined while it still
        // runs, because SQLite normally removes the -wal and -shm files when the last connection
        // closes.
        using (var http = new HttpClient()) await http.GetStringAsync(new Uri(pub.BaseUrl, PublisherSettings.DefaultAdsPath));

        string db = Path.Combine(_dir.Path, PublisherSettings.DatabaseFileName);
        foreach (var file in new[] { db, db + "-wal", db + "-shm" })
        {
            Assert.True(File.Exists(file), file);
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(file));
        }
    }

    [Fact]
    public async Task A_database_left_readable_by_an_older_version_is_tightened()
    {
        if (OperatingSystem.IsWindows()) return;
        await using (await EmbeddedPublisher.StartAsync(_dir.Path)) { }
        string db = Path.Combine(_dir.Path, PublisherSettings.DatabaseFileName);
        // Widens the mode from 600 to 644 between two runs, so only the second start can have
        // narrowed it again.
        File.SetUnixFileMode(db, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        await using (await EmbeddedPublisher.StartAsync(_dir.Path)) { }

        Assert.Equal(OwnerOnly, File.GetUnixFileMode(db));
    }
}
