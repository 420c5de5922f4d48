/*
 * Runs load scenarios against the publisher service and checks the outcome. Main parses the
 * options, optionally creates a PostgreSQL schema, then starts or attaches to the service and
 * passes each chosen scenario to LoadRun, with admin edits running beside it if asked. The same
 * settings object serves the started service, the edits and the count of stored impressions, so
 * they work on the same storage. For impressions, the growth in storage must equal the number of
 * answers. Service and schema are released in reverse order of creation, so the service stops
 * before its schema is dropped.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Mainline.PublisherService;
using Mainline.PublisherService.Campaigns;
using Mainline.PublisherService.Switchboard;

namespace Mainline.LoadBench;

/// <summary>
/// Load on the publisher service as many players would put it.
/// <code>
/// dotnet run -c Release --project bench/Mainline.LoadBench -- [switchboard|health|all] [--clients 200]
///     [--seconds 10] [--warmup 3] [--http-client] [--edits-per-second N] [--url URL] [--in-process]
/// </code>
/// By default the service runs as its own process over a fresh data folder, as it would be deployed.
/// </summary>
public static class Program
{
    /// <summary>
    /// Returns 2 for arguments that do not parse, 1 when a run had errors or the impression counts
    /// differ, and 0 otherwise.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        Options o;
        try { o = Options.Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        if (o.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }

        string dataDir = Path.Combine(Path.GetTempPath(), "mainline-loadbench-" + Guid.NewGuid().ToString("N"));
        await using var schema = o.Postgres is null ? null : await BenchSchema.CreateAsync(o.Postgres);
        var settings = new PublisherSettings { DataDirectory = dataDir, PostgresConnectionString = schema?.ConnectionString };
        // An address given with --url wins over --in-process. The settings then play no part in
        // how that service runs.
        await using var service = o.Url is not null ? ServiceUnderLoad.External(o.Url)
            : o.InProcess ? await ServiceUnderLoad.StartInProcessAsync(settings)
            : await ServiceUnderLoad.StartProcessAsync(settings);
        try
        {
            Console.WriteLine($"storage: {(schema is null ? "SQLite" : "PostgreSQL")}");
            Console.WriteLine($"service at {service.BaseUrl} ({service.Kind}); {Environment.ProcessorCount} processors; client: {(o.HttpClient ? "HttpClient" : "raw keep-alive sockets")}");
            string host = service.BaseUrl.Authority;
            var scenarios = new Dictionary<string, Scenario>
            {
                ["health"] = new("health", _ => new[] { WireRequest.Build("GET", "/health", host) }),
                ["switchboard"] = new("switchboard", _ => new[] { WireRequest.Build("GET", "/" + PublisherSettings.DefaultAdsPath, host) }),
            };
            // Impressions need access to the service's storage for the before and after counts,
            // which a service at a given URL does not offer. With --url the scenario is therefore
            // unknown, and "all" leaves it out.
            if (o.Url is null)
            {
                // Every client reports showings of the campaigns the list offers, in turn.
                var ids = await CampaignIdsAsync(service.BaseUrl);
                // Each client starts one campaign further on, so they do not all report the same
                // one at once. With ids 7, 8, 9, client 1 asks for 8, 9, 7 and client 3 for 7, 8,
                // 9 again.
                scenarios["impressions"] = new("impressions", client => ids.Select((_, i) => ids[(i + client) % ids.Length])
                    .Select(id => WireRequest.Build("GET", $"/{CampaignEndpoints.ImpressionPath}?id={id}", host)).ToArray());
            }
            var chosen = o.Scenario == "all" ? scenarios.Values.ToList()
                : scenarios.TryGetValue(o.Scenario, out var one) ? new List<Scenario> { one }
                : throw new FormatException($"unknown scenario \"{o.Scenario}\"; known: all, {string.Join(", ", scenarios.Keys)}");

            int exitCode = 0;
            foreach (var scenario in chosen)
            {
                // Created anew for each scenario and disposed at the end of the loop body, so
                // edits from one run have stopped before the next begins. They write through the
                // settings' stores, hence none with --url.
                using var edits = o.EditsPerSecond > 0 && o.Url is null ? new AdminEdits(settings, o.EditsPerSecond) : null;
                // A baseline, so that only the growth during this run is compared.
                long storedBefore = scenario.Name == "impressions" ? StoredImpressions(settings) : 0;
                var result = await LoadRun.RunAsync(scenario, service.BaseUrl, o.Clients, TimeSpan.FromSeconds(o.WarmUpSeconds), TimeSpan.FromSeconds(o.Seconds), o.HttpClient);
                string extra = edits is null ? "" : $" [while {edits.Done:N0} admin edits ran, {o.EditsPerSecond}/s]";
                Console.WriteLine(result + extra);
                if (result.Errors > 0) exitCode = 1;
                if (scenario.Name == "impressions")
                {
                    // Compared with the answers of the whole run and not with result.Requests,
                    // because showings reported during warm-up are stored too. If 1,000 were
                    // stored before and 51,000 after, exactly 50,000 answers must have come back.
                    long stored = StoredImpressions(settings) - storedBefore;
                    bool exact = stored == result.AnsweredInWholeRun;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"impressions: {result.AnsweredInWholeRun:N0} answered ok over the whole run (warm-up included), {stored:N0} stored: {(exact ? "exact" : "MISMATCH")}"));
                    if (!exact) exitCode = 1;
                }
            }
            return exitCode;
        }
        finally
        {
            // The folder may not exist, for instance with --url. An IOException while deleting is
            // ignored so that it cannot replace the run's result.
            try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
    }

    private static async Task<long[]> CampaignIdsAsync(Uri baseUrl)
    {
        using var http = new HttpClient();
        using var doc = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync(new Uri(baseUrl, CampaignEndpoints.ListPath)));
        var ids = doc.RootElement.EnumerateArray().Select(c => c.GetProperty("Id").GetInt64()).ToArray();
        // An empty list must stop here: the clients would get no requests, and LoadRun takes its
        // sequence number modulo their count.
        return ids.Length > 0 ? ids : throw new InvalidOperationException("the service lists no campaign to count impressions for");
    }

    /// <summary>
    /// Opens stores of its own for each reading and closes them again, so nothing stays open during
    /// the load.
    /// </summary>
    private static long StoredImpressions(PublisherSettings settings)
    {
        using var stores = new PublisherStores(settings);
        return stores.Campaigns.ReadImpressions().Sum(c => c.Total);
    }

    private sealed class Options
    {
        public const string Usage = """
            usage: Mainline.LoadBench [switchboard|impressions|health|all] [--clients N] [--seconds S] [--warmup S]
                   [--http-client] [--edits-per-second N] [--url URL | --in-process] [--postgres CONN]
              --http-client        measure through HttpClient instead of lean keep-alive sockets
              --edits-per-second   change the switchboard with admin edits while the load runs
              --url                load a service that is already running (no edits then)
              --in-process         host the service inside the benchmark instead of its own process
              --postgres CONN      store in a fresh schema of this PostgreSQL database (dropped after)
            """;

        public string Scenario { get; private set; } = "switchboard";
        public int Clients { get; private set; } = 200;
        public double Seconds { get; private set; } = 10;
        public double WarmUpSeconds { get; private set; } = 3;
        public bool HttpClient { get; private set; }
        public int EditsPerSecond { get; private set; }
        public Uri? Url { get; private set; }
        public bool InProcess { get; private set; }
        public string? Postgres { get; private set; }
        public bool Help { get; private set; }

        public static Options Parse(string[] args)
        {
            var o = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                // Moves the outer loop's index, so the value is not read again as an option. When
                // the option is the last argument it throws, which Main turns into the usage text.
                string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{a} needs a value");
                // Both limits are inclusive, and NaN fails because its comparisons are false. The
                // invariant culture wants a point: "0.5" parses and "0,5" is refused.
                double Number(double min, double max)
                {
                    string v = Next();
                    return double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d >= min && d <= max
                        ? d : throw new FormatException($"{a} needs a number from {min} to {max}, got \"{v}\"");
                }
                switch (a)
                {
                    // The cast cuts off fractions, so 12.7 becomes 12. The minimum of 1 is checked
                    // first, so at least one client remains.
                    case "--clients": o.Clients = (int)Number(1, 10_000); break;
                    case "--seconds": o.Seconds = Number(0.5, 3600); break;
                    case "--warmup": o.WarmUpSeconds = Number(0, 600); break;
                    case "--http-client": o.HttpClient = true; break;
                    case "--edits-per-second": o.EditsPerSecond = (int)Number(0, 1000); break;
                    case "--url": o.Url = Uri.TryCreate(Next(), UriKind.Absolute, out var u) ? u : throw new FormatException("--url needs an absolute http address"); break;
                    case "--in-process": o.InProcess = true; break;
                    case "--postgres": o.Postgres = Next(); break;
                    case "-h" or "--help": o.Help = true; break;
                    default:
                        if (a.StartsWith("--", StringComparison.Ordinal)) throw new FormatException($"unknown option {a}");
                        // A bare word is the scenario, and the last one given wins. It is checked
                        // in Main, where the known names depend on the other options.
                        o.Scenario = a;
                        break;
                }
            }
            return o;
        }
    }
}

/// <summary>Operator edits made through the stores, as the admin command makes them, at a steady rate.</summary>
internal sealed class AdminEdits : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private long _done;

    public AdminEdits(PublisherSettings settings, int perSecond)
    {
        // The loop owns its stores and closes them when it ends. perSecond must be above zero,
        // since the period is its inverse; Main creates this object only then.
        _loop = Task.Run(async () =>
        {
            using var stores = new PublisherStores(settings);
            // The pause comes on top of the time each edit takes, so the real rate lies somewhat
            // below perSecond: at 10 per second, a 20 ms edit makes each round about 120 ms.
            var period = TimeSpan.FromSeconds(1.0 / perSecond);
            int value = 0;
            while (!_stop.IsCancellationRequested)
            {
                // The value flips 1, 0, 1, 0, so each edit differs from the one before it.
                stores.Switchboard.Set(new[] { new KeyValuePair<string, int>("BannerState", value ^= 1) });
                Interlocked.Increment(ref _done);
                // Cancelling wakes the loop from its pause. The exception is swallowed and the
                // loop condition then ends the task.
                try { await Task.Delay(period, _stop.Token); }
                catch (OperationCanceledException) { }
            }
        });
    }

    public long Done => Interlocked.Read(ref _done);

    public void Dispose()
    {
        // The order matters: cancel, wait until the loop has closed its stores, and only then
        // dispose the source whose token it uses. Wait also rethrows a failed edit, wrapped in an
        // AggregateException.
        _stop.Cancel();
        _loop.Wait();
        _stop.Dispose();
    }
}

/// <summary>The service being loaded: a child process, an in-process host or a given address.</summary>
internal sealed class ServiceUnderLoad : IAsyncDisposable
{
    /// <summary>
    /// At most one of these two is set, and it is what DisposeAsync shuts down. Both are null for
    /// an external service, which is left running.
    /// </summary>
    private readonly Process? _process;
    private readonly RunningPublisher? _inProcess;

    private ServiceUnderLoad(Uri baseUrl, string kind, Process? process, RunningPublisher? inProcess)
    {
        BaseUrl = baseUrl;
        Kind = kind;
        _process = process;
        _inProcess = inProcess;
    }

    public Uri BaseUrl { get; }
    public string Kind { get; }

    public static ServiceUnderLoad External(Uri url) => new(url, "already running", null, null);

    public static async Task<ServiceUnderLoad> StartInProcessAsync(PublisherSettings settings)
    {
        var running = await PublisherApp.StartAsync(settings);
        return new ServiceUnderLoad(running.BaseUrl, "in-process", null, running);
    }

    /// <summary>
    /// Starts the service as a child process and returns once its health address answers with
    /// success. If the child exits or stays silent, it is cleaned up and an exception is thrown.
    /// </summary>
    public static async Task<ServiceUnderLoad> StartProcessAsync(PublisherSettings settings)
    {
        string dataDir = settings.DataDirectory;
        int port = FreePort();
        string dll = Path.Combine(AppContext.BaseDirectory, "Mainline.PublisherService.dll");
        // Prefers the host named by the environment and falls back to the dotnet found on the
        // path.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p ? p : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The connection string goes by the environment, not the command line.
        if (settings.PostgresConnectionString is { } pg) start.Environment[PublisherHost.PostgresVariable] = pg;
        foreach (var arg in new[] { "exec", dll, "serve", "--port", port.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(arg);
        // The data folder is passed only for SQLite. With PostgreSQL the variable set above
        // selects the storage.
        if (settings.PostgresConnectionString is null)
        {
            start.ArgumentList.Add("--data");
            start.ArgumentList.Add(dataDir);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("the service did not start");
        // Drain its output so a chatty service never blocks on a full pipe.
        process.OutputDataReceived += (_, _) => { };
        // Error output is passed on with a prefix. A null Data marks the end of the stream.
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("service: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var baseUrl = new Uri($"http://127.0.0.1:{port}/");
        var service = new ServiceUnderLoad(baseUrl, $"own process {process.Id}", process, null);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // Up to 200 tries with 50 ms between them, so about 10 s of pauses, plus up to 2 s for
        // each request that times out.
        for (int i = 0; i < 200; i++)
        {
            // A child that has already exited will not answer, so the remaining tries are skipped.
            if (process.HasExited) break;
            try
            {
                using var r = await http.GetAsync(new Uri(baseUrl, "health"));
                if (r.IsSuccessStatusCode) return service;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(50);
        }
        // Kills a child that is still running, so a failed start leaves no process behind.
        await service.DisposeAsync();
        throw new InvalidOperationException("the service did not come up");
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. The listener closes on return so that the child
        // can bind it.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        if (_inProcess is not null) await _inProcess.DisposeAsync();
        if (_process is not null)
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                // Kill only asks for the end. Waiting makes sure the process is gone before Main
                // goes on to drop the schema.
                await _process.WaitForExitAsync();
            }
            _process.Dispose();
        }
    }
}

/// <summary>A schema of its own in a PostgreSQL database for one run, dropped afterwards.</summary>
internal sealed class BenchSchema : IAsyncDisposable
{
    private readonly string _base;
    private readonly string _name;

    private BenchSchema(string baseConnection, string name, string connectionString)
    {
        _base = baseConnection;
        _name = name;
        ConnectionString = connectionString;
    }

    public string ConnectionString { get; }

    public static async Task<BenchSchema> CreateAsync(string baseConnection)
    {
        // The prefix and 32 hex digits make 42 lower-case characters, within PostgreSQL's limit of
        // 63 and valid without quotes in the SQL here and in DisposeAsync.
        string name = "loadbench_" + Guid.NewGuid().ToString("N");
        await using (var c = new Npgsql.NpgsqlConnection(baseConnection))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE SCHEMA {name};"; // our own generated name
            await cmd.ExecuteNonQueryAsync();
        }
        // With this search path, unqualified table names resolve to the new schema, so users of
        // the string need not know its name.
        var cs = new Npgsql.NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = name }.ConnectionString;
        return new BenchSchema(baseConnection, name, cs);
    }

    public async ValueTask DisposeAsync()
    {
        // Closes this process's idle pooled connections, which may still use the schema, before
        // dropping it over a connection made from the base string.
        Npgsql.NpgsqlConnection.ClearAllPools();
        await using var c = new Npgsql.NpgsqlConnection(_base);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        // CASCADE is needed because PostgreSQL refuses to drop a schema that still holds tables.
        cmd.CommandText = $"DROP SCHEMA {_name} CASCADE;";
        await cmd.ExecuteNonQueryAsync();
    }
}
