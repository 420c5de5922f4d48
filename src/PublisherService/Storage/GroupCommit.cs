using System.Data.Common;
using System.Threading.Channels;

namespace Mainline.PublisherService.Storage;

/// <summary>
/// Writes many small requests in few transactions: each request waits for the commit that holds it,
/// so an answered request is stored, while one commit (one disk sync) serves every request that
/// arrived during the previous one. One writer per kind of record keeps SQLite's single writer busy
/// instead of queued behind its own lock.
/// </summary>
public sealed class GroupCommit<T> : IAsyncDisposable
{
    private readonly Channel<(T Item, TaskCompletionSource Done)> _queue;
    private readonly PublisherDatabase _database;
    private readonly Action<DbConnection, DbTransaction, IReadOnlyList<T>> _write;
    private readonly int _maxBatch;
    private readonly Task _loop;

    public GroupCommit(PublisherDatabase database, Action<DbConnection, DbTransaction, IReadOnlyList<T>> write, int maxBatch = 2000, int maxQueued = 50_000)
    {
        _database = database;
        _write = write;
        _maxBatch = maxBatch;
        // A full queue makes requests wait to be queued: the service slows down instead of growing without bound.
        _queue = Channel.CreateBounded<(T, TaskCompletionSource)>(new BoundedChannelOptions(maxQueued) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Completes once <paramref name="item"/> is committed; throws when the write failed.</summary>
    public async Task WriteAsync(T item, CancellationToken cancellationToken = default)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await _queue.Writer.WriteAsync((item, done), cancellationToken).ConfigureAwait(false);
        await done.Task.ConfigureAwait(false);
    }

    private async Task RunAsync()
    {
        var batch = new List<(T Item, TaskCompletionSource Done)>(_maxBatch);
        var items = new List<T>(_maxBatch);
        DbConnection? connection = null;
        try
        {
            while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (batch.Count < _maxBatch && _queue.Reader.TryRead(out var next)) batch.Add(next);
                items.Clear();
                foreach (var b in batch) items.Add(b.Item);
                try
                {
                    connection ??= _database.Open();
                    using (var tx = connection.BeginTransaction())
                    {
                        _write(connection, tx, items);
                        tx.Commit();
                    }
                    foreach (var b in batch) b.Done.TrySetResult();
                }
                catch (Exception e) when (e is DbException or InvalidOperationException or IOException or TimeoutException)
                {
                    connection?.Dispose();
                    connection = null;
                    foreach (var b in batch) b.Done.TrySetException(new StorageUnavailableException("the database did not take the write", e));
                }
                batch.Clear();
            }
        }
        finally
        {
            connection?.Dispose();
        }
    }

    /// <summary>Takes no more requests, writes what is queued and stops.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop.ConfigureAwait(false);
    }
}

/// <summary>The database could not be reached or refused a write; the request gets 503.</summary>
public sealed class StorageUnavailableException(string message, Exception inner) : Exception(message, inner);
