using System.Text;
using Mainline.PublisherService.Storage;

namespace Mainline.PublisherService.Switchboard;

/// <summary>The switchboard record as stored: one document, served byte for byte.</summary>
public sealed class SwitchboardStore
{
    public const string DocumentName = "ads-switchboard";
    public const string MediaType = "application/json";

    private readonly DocumentStore _documents;
    private readonly DatabaseChanges _changes;
    private readonly CachedAnswer<byte[]> _served;

    public SwitchboardStore(DocumentStore documents, DatabaseChanges changes)
    {
        _documents = documents;
        _changes = changes;
        _served = new CachedAnswer<byte[]>(changes, () => GetBody() is { } body ? Encoding.UTF8.GetBytes(body) : null);
    }

    /// <summary>The stored body, or null when none was ever stored (read from the database).</summary>
    public string? GetBody() => _documents.Get(DocumentName)?.Body;

    /// <summary>
    /// The body the endpoint sends, kept in memory and read again only when the database changed
    /// (an admin command in another process included); null when none is stored.
    /// </summary>
    public byte[]? GetServedBody() => _served.Get();

    /// <summary>The stored record; throws <see cref="FormatException"/> when the stored body is not a valid record.</summary>
    public SwitchboardRecord? GetRecord()
    {
        var body = GetBody();
        return body is null ? null : SwitchboardRecord.Parse(body);
    }

    public void Put(SwitchboardRecord record) => Write(record.ToJson());

    /// <summary>
    /// Stores a body exactly as given, valid or not: lets an operator rehearse how the game copes
    /// with a broken or empty record.
    /// </summary>
    public void PutRaw(string body) => Write(body);

    /// <summary>Changes some switches of the stored record (the demo record when none is stored).</summary>
    public SwitchboardRecord Set(IEnumerable<KeyValuePair<string, int>> assignments)
    {
        SwitchboardRecord record;
        try { record = GetRecord() ?? SwitchboardRecord.Demo(); }
        catch (FormatException e)
        {
            throw new FormatException("the stored record is not valid (" + e.Message + "); import or reset it first", e);
        }
        foreach (var kv in assignments) record.Set(kv.Key, kv.Value);
        Put(record);
        return record;
    }

    /// <summary>Removes switches from the stored record (the game then reads them as 0).</summary>
    public SwitchboardRecord Unset(IEnumerable<string> keys)
    {
        var record = GetRecord() ?? SwitchboardRecord.Demo();
        foreach (var k in keys) record.Remove(k);
        Put(record);
        return record;
    }

    public bool SeedIfAbsent()
    {
        bool stored = _documents.PutIfAbsent(DocumentName, MediaType, SwitchboardRecord.Demo().ToJson());
        _changes.MarkChanged();
        return stored;
    }

    private void Write(string body)
    {
        _documents.Put(DocumentName, MediaType, body);
        _changes.MarkChanged();
    }
}
