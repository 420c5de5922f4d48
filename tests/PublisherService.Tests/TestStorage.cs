using Npgsql;

namespace Mainline.PublisherService.Tests;

/// <summary>
/// A fresh database of either kind for one test: a SQLite file in a temporary folder, or a schema of
/// its own in the PostgreSQL database that MAINLINE_TEST_POSTGRES names (CI sets it; without it the
/// PostgreSQL cases are skipped on a developer machine and fail in CI).
/// </summary>
public sealed class TestStorage : IAsyncDisposable
{
    public const string PostgresVariable = "MAINLINE_TEST_POSTGRES";

    private readonly string? _schema;
    private readonly string? _baseConnection;

    /// <summary>The kinds every storage test runs on.</summary>
    public static TheoryData<string> Kinds => new() { "sqlite", "postgres" };

    private TestStorage(string kind)
    {
        Kind = kind;
        if (kind == "postgres")
        {
            _baseConnection = Environment.GetEnvironmentVariable(PostgresVariable);
            _schema = "test_" + Guid.NewGuid().ToString("N");
            using var c = new NpgsqlConnection(_baseConnection);
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE SCHEMA {_schema};"; // our own generated name
            cmd.ExecuteNonQuery();
            ConnectionString = new NpgsqlConnectionStringBuilder(_baseConnection) { SearchPath = _schema }.ConnectionString;
        }
    }

    public string Kind { get; }
    public TempFolder Folder { get; } = new();
    public string? ConnectionString { get; }

    /// <summary>Null when the kind cannot be had here (PostgreSQL without a server); fails in CI instead.</summary>
    public static TestStorage? Create(string kind)
    {
        if (kind == "postgres" && string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PostgresVariable)))
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", $"CI must set {PostgresVariable} for the PostgreSQL storage tests");
            return null;
        }
        return new TestStorage(kind);
    }

    public PublisherSettings Settings(bool seed = true) => new()
    {
        DataDirectory = Folder.Path,
        PostgresConnectionString = ConnectionString,
        SeedDemoData = seed,
    };

    /// <summary>The admin command line over this database.</summary>
    public async Task<(int Exit, string Output, string Error)> AdminAsync(params string[] args)
    {
        var all = args.Concat(ConnectionString is null ? new[] { "--data", Folder.Path } : new[] { "--postgres", ConnectionString }).ToArray();
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = await PublisherHost.RunAsync(all, output, error);
        return (exit, output.ToString(), error.ToString());
    }

    public PublisherStores Stores() => new(Settings());

    public async ValueTask DisposeAsync()
    {
        if (_schema is not null)
        {
            // This test's pool only: the others run alongside.
            using (var own = new NpgsqlConnection(ConnectionString)) NpgsqlConnection.ClearPool(own);
            await using var c = new NpgsqlConnection(_baseConnection);
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = $"DROP SCHEMA {_schema} CASCADE;";
            await cmd.ExecuteNonQueryAsync();
        }
        Folder.Dispose();
    }
}
