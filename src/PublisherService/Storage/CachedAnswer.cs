namespace Mainline.PublisherService.Storage;

/// <summary>
/// An answer kept in memory and made again only when the database changed (another process's
/// writes included): the requests that every launch makes never wait on the database.
/// </summary>
public sealed class CachedAnswer<T> where T : class
{
    private readonly DatabaseChanges _changes;
    private readonly Func<T?> _make;
    private readonly object _reload = new();
    private volatile Held? _held;

    private sealed record Held(long Generation, T? Value);

    public CachedAnswer(DatabaseChanges changes, Func<T?> make)
    {
        _changes = changes;
        _make = make;
    }

    public T? Get()
    {
        long generation = _changes.Poll();
        var held = _held;
        if (held is not null && held.Generation == generation) return held.Value;
        lock (_reload)
        {
            held = _held;
            if (held is not null && held.Generation == generation) return held.Value;
            // A write landing after the generation was read moves it again, so it is never missed.
            held = new Held(generation, _make());
            _held = held;
            return held.Value;
        }
    }
}
