using Microsoft.Data.Sqlite;

namespace Mainline.PublisherService.Storage;

/// <summary>
/// Notices writes to the database by any connection, an admin command in another process included,
/// so answers kept in memory can be refreshed when what they were made from changes. Cheap enough to
/// ask on every request: it looks at most once a millisecond, and never makes a request wait for
/// another one's look.
/// </summary>
public sealed class DatabaseChanges : IDisposable
{
    private static readonly long s_lookInterval = System.Diagnostics.Stopwatch.Frequency / 1000;

    private readonly PublisherDatabase _database;
    private readonly object _gate = new();
    private SqliteConnection? _connection;
    private SqliteCommand? _dataVersion;
    private long _lastDataVersion = -1;
    private long _lastLook;
    private long _generation;
    private bool _disposed;

    public DatabaseChanges(PublisherDatabase database) => _database = database;

    /// <summary>A number that grows whenever the database may have changed since it was last read.</summary>
    public long Generation => Volatile.Read(ref _generation);

    /// <summary>Looks for writes made since the last look and returns the current generation.</summary>
    public long Poll()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (now - Volatile.Read(ref _lastLook) < s_lookInterval || !Monitor.TryEnter(_gate)) return Generation;
        try
        {
            if (_disposed) return Generation;
            Volatile.Write(ref _lastLook, now);
            if (_dataVersion is null)
            {
                _connection = _database.Open();
                _dataVersion = _connection.CreateCommand();
                // Changes whenever another connection commits; our own writes use other connections.
                _dataVersion.CommandText = "PRAGMA data_version;";
                _dataVersion.Prepare();
            }
            long version = Convert.ToInt64(_dataVersion.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            if (version != _lastDataVersion)
            {
                _lastDataVersion = version;
                Interlocked.Increment(ref _generation);
            }
        }
        catch (SqliteException)
        {
            // The file is busy or gone for a moment: answer from what is kept, look again afresh later.
            DropConnection();
        }
        finally
        {
            Monitor.Exit(_gate);
        }
        return Generation;
    }

    /// <summary>Called after a write in this process, so the next answer does not wait for the next look.</summary>
    public void MarkChanged() => Interlocked.Increment(ref _generation);

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            DropConnection();
        }
    }

    private void DropConnection()
    {
        _dataVersion?.Dispose();
        _connection?.Dispose();
        _dataVersion = null;
        _connection = null;
        _lastDataVersion = -1;
    }
}
