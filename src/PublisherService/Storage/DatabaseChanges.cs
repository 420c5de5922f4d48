using System.Data.Common;
using Npgsql;

namespace Mainline.PublisherService.Storage;

/// <summary>
/// Notices writes that answers kept in memory depend on, made by any connection (an admin command in
/// another process included), so those answers are read again when, and only when, they changed.
/// Cheap enough to ask on every request: it looks at most once a millisecond, and a request that
/// comes while a look is under way waits for that one small read rather than answer from before it. SQLite: <c>PRAGMA data_version</c> (which moves with any
/// commit) says when to read the change generation; PostgreSQL: a listening connection is told.
/// </summary>
public sealed class DatabaseChanges : IDisposable
{
    private static readonly long s_lookInterval = System.Diagnostics.Stopwatch.Frequency / 1000;

    private readonly PublisherDatabase _database;
    private readonly object _gate = new();
    private DbConnection? _connection;
    private DbCommand? _dataVersion;
    private long _lastDataVersion = -1;
    private long _lastStoredGeneration = -1;
    private long _lastLook;
    private long _generation;
    private bool _disposed;
    // PostgreSQL: set by the listener when told of a change (or when it lost the connection).
    private volatile bool _told = true;
    private CancellationTokenSource? _listenerStop;
    private Task? _listener;

    public DatabaseChanges(PublisherDatabase database) => _database = database;

    /// <summary>A number that grows whenever something kept in memory may have changed.</summary>
    public long Generation => Volatile.Read(ref _generation);

    /// <summary>Looks for changes made since the last look and returns the current generation.</summary>
    public long Poll()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (now - Volatile.Read(ref _lastLook) < s_lookInterval) return Generation;
        // A look already under way is waited for (it is one small read): answering from before it could
        // serve the first request after an admin command the old answer, and the next start would miss it.
        // The time of a look is written once it has ended, so no request skips one that is still reading.
        Monitor.Enter(_gate);
        bool looked = false;
        try
        {
            if (_disposed || now - Volatile.Read(ref _lastLook) < s_lookInterval) return Generation;
            looked = true;
            if (_database.Kind == StorageKind.Sqlite) LookSqlite();
            else LookPostgres();
        }
        catch (DbException)
        {
            // The database is busy or gone for a moment: answer from what is kept, look afresh later.
            DropConnection();
        }
        finally
        {
            if (looked) Volatile.Write(ref _lastLook, now);
            Monitor.Exit(_gate);
        }
        return Generation;
    }

    /// <summary>Called after a write in this process, so the next answer does not wait for the next look.</summary>
    public void MarkChanged() => Interlocked.Increment(ref _generation);

    private void LookSqlite()
    {
        if (_dataVersion is null)
        {
            _connection = _database.Open();
            _dataVersion = _connection.CreateCommand();
            // Moves whenever another connection commits; our own writes use other connections.
            _dataVersion.CommandText = "PRAGMA data_version;";
            _dataVersion.Prepare();
        }
        long version = Convert.ToInt64(_dataVersion.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        if (version == _lastDataVersion) return;
        _lastDataVersion = version;
        ReadStoredGeneration();
    }

    private void LookPostgres()
    {
        _listener ??= StartListener();
        if (!_told) return;
        _told = false;
        _connection ??= _database.Open();
        ReadStoredGeneration();
    }

    private void ReadStoredGeneration()
    {
        long stored = _database.ReadGeneration(_connection!);
        if (stored == _lastStoredGeneration) return;
        _lastStoredGeneration = stored;
        Interlocked.Increment(ref _generation);
    }

    private Task StartListener()
    {
        _listenerStop = new CancellationTokenSource();
        var stop = _listenerStop.Token;
        return Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    await using var connection = (NpgsqlConnection)_database.Open();
                    connection.Notification += (_, _) => _told = true;
                    await using (var listen = connection.CreateCommand())
                    {
                        listen.CommandText = $"LISTEN {PublisherDatabase.ChangeChannel};"; // our constant
                        await listen.ExecuteNonQueryAsync(stop).ConfigureAwait(false);
                    }
                    // Anything written before the listening began is read once now.
                    _told = true;
                    while (!stop.IsCancellationRequested) await connection.WaitAsync(stop).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
                catch (Exception e) when (e is DbException or IOException or TimeoutException or InvalidOperationException)
                {
                    // Lost the server: read again once it is back, and keep answering from memory meanwhile.
                    _told = true;
                    try { await Task.Delay(TimeSpan.FromSeconds(1), stop).ConfigureAwait(false); }
                    catch (OperationCanceledException) { return; }
                }
            }
        });
    }

    public void Dispose()
    {
        Task? listener;
        lock (_gate)
        {
            _disposed = true;
            DropConnection();
            _listenerStop?.Cancel();
            listener = _listener;
        }
        try { listener?.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        _listenerStop?.Dispose();
    }

    private void DropConnection()
    {
        _dataVersion?.Dispose();
        _connection?.Dispose();
        _dataVersion = null;
        _connection = null;
        _lastDataVersion = -1;
        _told = true;
    }
}
