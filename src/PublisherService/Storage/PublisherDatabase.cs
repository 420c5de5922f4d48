using Microsoft.Data.Sqlite;

namespace Mainline.PublisherService.Storage;

/// <summary>
/// The service's SQLite file. Each schema step is applied once, in order, and recorded in
/// <c>PRAGMA user_version</c>; later features append steps, never edit old ones.
/// </summary>
public sealed class PublisherDatabase
{
    // Step n brings the schema from version n to n + 1.
    private static readonly string[] s_schemaSteps =
    {
        // Published documents: small records served as they are stored (the ad switchboard,
        // later the version answers). Keyed by a fixed document name, not by the URL path,
        // so that moving an endpoint keeps its content.
        """
        CREATE TABLE documents (
            name        TEXT PRIMARY KEY NOT NULL,
            media_type  TEXT NOT NULL,
            body        TEXT NOT NULL,
            updated_utc TEXT NOT NULL
        );
        """,
    };

    private readonly string _connectionString;

    public PublisherDatabase(string databasePath)
    {
        DatabasePath = databasePath;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // No pooling: a stopped embedded service leaves no open file behind.
            Pooling = false,
            DefaultTimeout = 10,
        }.ToString();
    }

    public string DatabasePath { get; }

    public static int SchemaVersion => s_schemaSteps.Length;

    /// <summary>Creates the file if needed and applies missing schema steps.</summary>
    public void Migrate()
    {
        CreateOwnerOnly(DatabasePath);
        using var connection = Open();
        using (var wal = connection.CreateCommand())
        {
            // The admin command may write while a running service reads.
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            wal.ExecuteNonQuery();
        }
        int version = ReadUserVersion(connection);
        if (version > s_schemaSteps.Length)
            throw new InvalidOperationException($"the database {DatabasePath} was written by a newer service (schema {version})");
        for (int step = version; step < s_schemaSteps.Length; step++)
        {
            using var tx = connection.BeginTransaction();
            using (var cmd = connection.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = s_schemaSteps[step];
                cmd.ExecuteNonQuery();
            }
            using (var cmd = connection.CreateCommand())
            {
                cmd.Transaction = tx;
                // PRAGMA takes no parameters; the value is our own loop counter.
                cmd.CommandText = $"PRAGMA user_version = {step + 1};";
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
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

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    private static int ReadUserVersion(SqliteConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA user_version;";
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
