using System.Net;

namespace Mainline.PublisherService;

/// <summary>Where the service keeps its data, where it listens and at which paths it answers.</summary>
public sealed record PublisherSettings
{
    /// <summary>Relative path of the ad switchboard record under the base address.</summary>
    public const string DefaultAdsPath = "ads/switchboard.json";

    /// <summary>File name of the database inside <see cref="DataDirectory"/>.</summary>
    public const string DatabaseFileName = "publisher.db";

    /// <summary>Folder of the database (created when missing).</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Address to listen on; loopback unless an operator asks otherwise.</summary>
    public IPAddress ListenAddress { get; init; } = IPAddress.Loopback;

    /// <summary>
    /// Host names (no port) the service answers for besides the loopback names, which it always
    /// answers for. Any other <c>Host</c> header gets 400, so a page on another site that rebinds its
    /// name to this machine cannot read the service. Required when listening beyond loopback.
    /// </summary>
    public IReadOnlyList<string> AllowedHosts { get; init; } = Array.Empty<string>();

    /// <summary>Names a loopback listener is reached by; the port is not part of the check.</summary>
    public static readonly IReadOnlyList<string> LoopbackHosts = new[] { "localhost", "127.0.0.1", "[::1]" };

    /// <summary>Port to listen on; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Path of the ad switchboard record, relative to the base address.</summary>
    public string AdsPath { get; init; } = DefaultAdsPath;

    /// <summary>
    /// The review form's access key as the game build sends it. A setting: the standalone service reads
    /// it from MAINLINE_REVIEW_KEY or a file, the embedded one from the game. Never logged.
    /// </summary>
    public string ReviewKey { get; init; } = DefaultReviewKey;

    /// <summary>The key a build carries unless its maker sets another (36 characters, like every review key).</summary>
    public const string DefaultReviewKey = "a7c1e0f2-5b3d-4e69-8f12-9d0c6b4a2e71";

    /// <summary>PostgreSQL connection string; null keeps the data in the SQLite file of <see cref="DataDirectory"/>.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>
    /// The address players reach the service at, used in the banner addresses of the campaign list;
    /// null takes it from each request (the checked Host header). Set it behind a proxy that ends TLS.
    /// </summary>
    public Uri? PublicBaseUrl { get; init; }

    /// <summary>Fill an empty database with the demo content on start.</summary>
    public bool SeedDemoData { get; init; } = true;

    /// <summary>Write request logs to the console (standalone runs).</summary>
    public bool ConsoleLogging { get; init; }

    public string DatabasePath => Path.Combine(DataDirectory, DatabaseFileName);

    /// <summary>Checks the settings; throws <see cref="ArgumentException"/> naming the first bad one.</summary>
    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(DataDirectory)) throw new ArgumentException("the data directory is empty");
        if (Port is < 0 or > 65535) throw new ArgumentException($"port {Port} is out of range");
        ServicePath.Validate(AdsPath, "ads path");
        foreach (var host in AllowedHosts) ValidateHostName(host);
        if (ReviewKey.Length is < 16 or > 256 || ReviewKey.Any(char.IsControl))
            throw new ArgumentException("the review key must be 16 to 256 characters without control characters");
        if (PublicBaseUrl is not null && (!PublicBaseUrl.IsAbsoluteUri || PublicBaseUrl.Scheme is not ("http" or "https") || !PublicBaseUrl.AbsolutePath.EndsWith('/') || PublicBaseUrl.Query.Length > 0))
            throw new ArgumentException("the public address must be http:// or https:// and end with '/'");
        if (!IPAddress.IsLoopback(ListenAddress) && AllowedHosts.Count == 0)
            throw new ArgumentException($"listening on {ListenAddress} needs the host names the service is reached by (--allowed-host NAME)");
    }

    /// <summary>Every host name a request may carry: the loopback names and the configured ones.</summary>
    public IReadOnlyList<string> EffectiveAllowedHosts => LoopbackHosts.Concat(AllowedHosts).Distinct(StringComparer.OrdinalIgnoreCase).ToArray();

    private static void ValidateHostName(string host)
    {
        // A plain DNS name or an IP literal (IPv6 in brackets); no port, no wildcard, no path.
        string bare = host.Length > 2 && host[0] == '[' && host[^1] == ']' ? host[1..^1] : host;
        var kind = Uri.CheckHostName(bare);
        bool ok = kind is UriHostNameType.Dns or UriHostNameType.IPv4 || (kind == UriHostNameType.IPv6 && bare != host);
        if (!ok || host.Length > 253)
            throw new ArgumentException($"\"{host}\" is not a host name (give a name like games.example.com, an IPv4 address or [IPv6], without port)");
    }
}

/// <summary>Relative endpoint paths: plain segments only, so a setting can never escape the route table.</summary>
public static class ServicePath
{
    public static string Validate(string path, string what)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException($"the {what} is empty");
        if (path.Length > 200) throw new ArgumentException($"the {what} is too long");
        if (path[0] == '/' || path[^1] == '/') throw new ArgumentException($"the {what} must be relative, without a leading or trailing '/'");
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
                throw new ArgumentException($"the {what} has an empty or dot segment");
            foreach (char c in segment)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
                    throw new ArgumentException($"the {what} may hold only letters, digits, '-', '_', '.' and '/'");
        }
        return path;
    }
}
