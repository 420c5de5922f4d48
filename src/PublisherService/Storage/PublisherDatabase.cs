using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Mainline.PublisherService.Storage;

/// <summary>Which kind of database holds the service's data.</summary>
public enum StorageKind
{
    /// <summary>One file next to the service: nothing to install (the default).</summary>
    Sqlite,
    /// <summary>A PostgreSQL server, for a publisher with many players.</summary>
    Postgres,
}

/// <summary>
/// The service's database: a SQLite file, or a PostgreSQL database when a connection string is given.
/// Both get the same schema steps, in order, each applied once and recorded (SQLite in
/// <c>PRAGMA user_version</c>, PostgreSQL in <c>publisher_schema</c>); later features append steps,
/// never edit old ones. All SQL is parameterised.
/// </summary>
public sealed class PublisherDatabase
{
    /// <summary>PostgreSQL channel told after every write that answers kept in memory depend on.</summary>
    public const string ChangeChannel = "mainline_publisher_changes";

    // Step n brings the schema from version n to n + 1. Written once for both kinds; the tokens
    // {id}, {int64} and {blob} become each kind's own types.
    private static readonly string[] s_schemaSteps =
    {
        // Published documents: small records served as they are stored (the ad switchboard, the
        // version answers). Keyed by a fixed document name, not by the URL path, so that moving an
        // endpoint keeps its content.
        """
        CREATE TABLE documents (
            name        TEXT PRIMARY KEY NOT NULL,
            media_type  TEXT NOT NULL,
            body        TEXT NOT NULL,
            updated_utc TEXT NOT NULL
        );
        """,
        // Campaigns with their banners, impressions per campaign and day, players' reviews, and the
        // number that grows with every write the service keeps an answer in memory for.
        """
        CREATE TABLE change_generation (
            id         INTEGER PRIMARY KEY NOT NULL,
            generation {int64} NOT NULL
        );
        INSERT INTO change_generation (id, generation) VALUES (1, 0);
        CREATE TABLE campaigns (
            id                        {id},
            name                      TEXT NOT NULL UNIQUE,
            status                    TEXT NOT NULL,
            priority                  {int64} NOT NULL,
            action                    TEXT NOT NULL,
            primary_button_text       TEXT NOT NULL,
            primary_button_color      TEXT NOT NULL,
            primary_button_text_color TEXT NOT NULL,
            secondary_button          {int64} NOT NULL,
            reward                    {int64} NOT NULL,
            external_url              TEXT NOT NULL,
            image_url                 TEXT NOT NULL,
            image                     {blob},
            version                   {int64} NOT NULL,
            created_utc               TEXT NOT NULL,
            updated_utc               TEXT NOT NULL
        );
        CREATE TABLE campaign_impressions (
            campaign_id {int64} NOT NULL REFERENCES campaigns (id),
            day         TEXT NOT NULL,
            count       {int64} NOT NULL,
            PRIMARY KEY (campaign_id, day)
        );
        CREATE TABLE reviews (
            id           {id},
            received_utc TEXT NOT NULL,
            rating       {int64} NOT NULL,
            text         TEXT NOT NULL,
            app_version  TEXT NOT NULL
        );
        CREATE INDEX reviews_by_time ON reviews (received_utc);
        """,
        // Analytics counts per day, event and parameter value (batches remembered so a resend counts
        // once), and the games service: players with their sign-in tokens (only hashes are kept),
        // saved games, leaderboard scores and achievements.
        """
        CREATE TABLE analytics_batches (
            id           TEXT PRIMARY KEY NOT NULL,
            received_utc TEXT NOT NULL
        );
        CREATE INDEX analytics_batches_by_time ON analytics_batches (received_utc);
        CREATE TABLE analytics_event_counts (
            day   TEXT NOT NULL,
            event TEXT NOT NULL,
            count {int64} NOT NULL,
            PRIMARY KEY (day, event)
        );
        CREATE TABLE analytics_parameter_counts (
            day       TEXT NOT NULL,
            event     TEXT NOT NULL,
            parameter TEXT NOT NULL,
            value     TEXT NOT NULL,
            count     {int64} NOT NULL,
            PRIMARY KEY (day, event, parameter, value)
        );
        CREATE TABLE players (
            id              {id},
            account         TEXT NOT NULL UNIQUE,
            display_name    TEXT NOT NULL,
            password_hash   TEXT NOT NULL,
            picture         {blob},
            picture_version {int64} NOT NULL,
            created_utc     TEXT NOT NULL
        );
        CREATE TABLE player_tokens (
            token_hash  TEXT PRIMARY KEY NOT NULL,
            player_id   {int64} NOT NULL REFERENCES players (id),
            created_utc TEXT NOT NULL,
            expires_utc TEXT NOT NULL
        );
        CREATE TABLE saved_games (
            player_id   {int64} NOT NULL REFERENCES players (id),
            name        TEXT NOT NULL,
            data        {blob} NOT NULL,
            description TEXT NOT NULL,
            version     {int64} NOT NULL,
            updated_utc TEXT NOT NULL,
            PRIMARY KEY (player_id, name)
        );
        CREATE TABLE leaderboard_scores (
            board       TEXT NOT NULL,
            player_id   {int64} NOT NULL REFERENCES players (id),
            score       {int64} NOT NULL,
            updated_utc TEXT NOT NULL,
            PRIMARY KEY (board, player_id)
        );
        CREATE INDEX leaderboard_by_score ON leaderboard_scores (board, score);
        CREATE TABLE player_achievements (
            player_id    {int64} NOT NULL REFERENCES players (id),
            achievement  TEXT NOT NULL,
            unlocked_utc TEXT NOT NULL,
            PRIMARY KEY (player_id, achievement)
        );
        """,
    };

    private readonly string _connectionString;

    private PublisherDatabase(StorageKind kind, string connectionString, string description, string? filePath)
    {
        Kind = kind;
        _connectionString = connectionString;
        Description = description;
        FilePath = filePath;
    }

    public StorageKind Kind { get; }

    /// <summary>What the database is, for operators, without any password ("SQLite file …", "PostgreSQL database … on …").</summary>
    public string Description { get; }

    /// <summary>The SQLite file, or null for PostgreSQL.</summary>
    public string? FilePath { get; }

    public static int SchemaVersion => s_schemaSteps.Length;

    public static PublisherDatabase Sqlite(string databasePath) => new(StorageKind.Sqlite,
        new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // No pooling: a stopped embedded service leaves no open file behind.
            Pooling = false,
            DefaultTimeout = 10,
        }.ToString(),
        "SQLite file " + Path.GetFullPath(databasePath), databasePath);

    /// <summary>A PostgreSQL database; throws <see cref="ArgumentException"/> for a connection string that does not parse.</summary>
    public static PublisherDatabase Postgres(string connectionString)
    {
        NpgsqlConnectionStringBuilder b;
        try { b = new NpgsqlConnectionStringBuilder(connectionString); }
        catch (Exception e) when (e is ArgumentException or FormatException or KeyNotFoundException)
        {
            // The message of a bad connection string can quote it, password and all: say only what is wrong.
            throw new ArgumentException("the PostgreSQL connection string does not parse (give Host=…;Database=…;Username=…)");
        }
        if (string.IsNullOrEmpty(b.Host)) throw new ArgumentException("the PostgreSQL connection string names no Host");
        if (b.CommandTimeout == 30) b.CommandTimeout = 15;
        string db = string.IsNullOrEmpty(b.Database) ? "(the user's)" : b.Database;
        return new PublisherDatabase(StorageKind.Postgres, b.ConnectionString, $"PostgreSQL database {db} on {b.Host}:{b.Port}", null);
    }

    public DbConnection Open()
    {
        DbConnection connection = Kind == StorageKind.Sqlite ? new SqliteConnection(_connectionString) : new NpgsqlConnection(_connectionString);
        try
        {
            connection.Open();
            if (Kind == StorageKind.Sqlite)
            {
                // Group commits make full syncs affordable; foreign keys are off by default in SQLite.
                using var pragma = connection.CreateCommand();
                pragma.CommandText = "PRAGMA foreign_keys = ON;";
                pragma.ExecuteNonQuery();
            }
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Creates what is missing (the file, the tables) and applies missing schema steps.</summary>
    public void Migrate()
    {
        if (Kind == StorageKind.Sqlite) MigrateSqlite();
        else MigratePostgres();
    }

    /// <summary>
    /// Records, inside the caller's transaction, that something answered from memory changed, so
    /// every service over this database reads it again (another process's included).
    /// </summary>
    public void MarkChanged(DbConnection connection, DbTransaction? transaction)
    {
        connection.Execute("UPDATE change_generation SET generation = generation + 1 WHERE id = 1;", transaction);
        if (Kind == StorageKind.Postgres)
            connection.Execute($"SELECT pg_notify('{ChangeChannel}', '');", transaction); // a constant of ours, not input
    }

    /// <summary>The number <see cref="MarkChanged"/> increments.</summary>
    public long ReadGeneration(DbConnection connection) =>
        connection.Scalar<long>("SELECT generation FROM change_generation WHERE id = 1;");

    private string StepSql(int step) => Kind == StorageKind.Sqlite
        ? s_schemaSteps[step].Replace("{id}", "INTEGER PRIMARY KEY AUTOINCREMENT NOT NULL").Replace("{int64}", "INTEGER").Replace("{blob}", "BLOB")
        : s_schemaSteps[step].Replace("{id}", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY").Replace("{int64}", "BIGINT").Replace("{blob}", "BYTEA");

    private void MigrateSqlite()
    {
        CreateOwnerOnly(FilePath!);
        using var connection = Open();
        // The admin command may write while a running service reads.
        connection.Execute("PRAGMA journal_mode = WAL;");
        int version = (int)connection.Scalar<long>("PRAGMA user_version;");
        if (version > s_schemaSteps.Length)
            throw new InvalidOperationException($"the database {FilePath} was written by a newer service (schema {version})");
        for (int step = version; step < s_schemaSteps.Length; step++)
        {
            using var tx = connection.BeginTransaction();
            connection.Execute(StepSql(step), tx);
            // PRAGMA takes no parameters; the value is our own loop counter.
            connection.Execute($"PRAGMA user_version = {step + 1};", tx);
            tx.Commit();
        }
    }

    private void MigratePostgres()
    {
        using var connection = Open();
        using var tx = connection.BeginTransaction(IsolationLevel.ReadCommitted);
        // One service or admin command migrates at a time; the others wait, then find it done.
        connection.Execute("SELECT pg_advisory_xact_lock(7140213);", tx);
        connection.Execute("CREATE TABLE IF NOT EXISTS publisher_schema (version INTEGER NOT NULL);", tx);
        long? stored = connection.ScalarOrNull<long>("SELECT version FROM publisher_schema;", tx);
        if (stored is null) connection.Execute("INSERT INTO publisher_schema (version) VALUES (0);", tx);
        int version = (int)(stored ?? 0);
        if (version > s_schemaSteps.Length)
            throw new InvalidOperationException($"the {Description} was written by a newer service (schema {version})");
        for (int step = version; step < s_schemaSteps.Length; step++)
        {
            connection.Execute(StepSql(step), tx);
            connection.Execute("UPDATE publisher_schema SET version = @v;", tx, ("@v", step + 1));
        }
        tx.Commit();
    }

    /// <summary>
    /// The file holds players' reviews and, later, accounts: only its owner may read it. SQLite gives
    /// its -wal and -shm files the mode of the database file, so creating that one right is enough;
    /// files left readable by an older version are tightened.
    /// </summary>
    private static void CreateOwnerOnly(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (OperatingSystem.IsWindows())
        {
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return;
        }
        const UnixFileMode ownerDir = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        const UnixFileMode ownerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir, ownerDir);
        try
        {
            using var created = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = ownerFile,
            });
        }
        catch (IOException) when (File.Exists(path))
        {
            // Already there (an earlier start, or another process just made it).
        }
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
        {
            if (!File.Exists(file)) continue;
            var mode = File.GetUnixFileMode(file);
            if ((mode & ~ownerFile) != 0) File.SetUnixFileMode(file, mode & ownerFile);
        }
    }
}

/// <summary>Parameterised commands on any of our connections: names are "@name" in the SQL and here.</summary>
public static class Sql
{
    public static DbCommand Command(this DbConnection connection, string sql, DbTransaction? transaction, params (string Name, object? Value)[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static int Execute(this DbConnection connection, string sql, DbTransaction? transaction = null, params (string Name, object? Value)[] parameters)
    {
        using var cmd = connection.Command(sql, transaction, parameters);
        return cmd.ExecuteNonQuery();
    }

    public static T Scalar<T>(this DbConnection connection, string sql, DbTransaction? transaction = null, params (string Name, object? Value)[] parameters) where T : struct =>
        connection.ScalarOrNull<T>(sql, transaction, parameters) ?? throw new InvalidOperationException("the query gave no value");

    public static T? ScalarOrNull<T>(this DbConnection connection, string sql, DbTransaction? transaction = null, params (string Name, object? Value)[] parameters) where T : struct
    {
        using var cmd = connection.Command(sql, transaction, parameters);
        var v = cmd.ExecuteScalar();
        if (v is null || v is DBNull) return null;
        return (T)Convert.ChangeType(v, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    public static long Int64(this DbDataReader reader, int ordinal) => Convert.ToInt64(reader.GetValue(ordinal), System.Globalization.CultureInfo.InvariantCulture);

    public static byte[]? Bytes(this DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : (byte[])reader.GetValue(ordinal);
}
