/*
 * Keeps named documents, one row per name, and reports changes to them. Put, PutIfAbsent and
 * Delete run in a transaction that also calls PublisherDatabase.MarkChanged when a row was
 * affected; the raised generation is what makes a CachedAnswer build its value again. Get reads
 * the table directly on a fresh connection each time.
 */
using System.Globalization;

namespace Mainline.PublisherService.Storage;

/// <summary>A stored document: its media type, body and when it was last written.</summary>
public sealed record StoredDocument(string Name, string MediaType, string Body, DateTimeOffset UpdatedUtc);

/// <summary>Reads and writes the <c>documents</c> table; every write tells answers kept in memory.</summary>
public sealed class DocumentStore
{
    private readonly PublisherDatabase _database;
    private readonly TimeProvider _time;

    public DocumentStore(PublisherDatabase database, TimeProvider time)
    {
        _database = database;
        _time = time;
    }

    /// <summary>
    /// Gives null when no row has that name.
    /// </summary>
    public StoredDocument? Get(string name)
    {
        using var connection = _database.Open();
        using var cmd = connection.Command("SELECT media_type, body, updated_utc FROM documents WHERE name = @name;", null, ("@name", name));
        using var reader = cmd.ExecuteReader();
        if (!reader.Read()) return null;
        return new StoredDocument(name, reader.GetString(0), reader.GetString(1),
            DateTimeOffset.Parse(reader.GetString(2), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal));
    }

    /// <summary>
    /// The conflict clause turns an insert into an update of the existing row. One row is affected
    /// either way, so even a Put with unchanged content raises the generation.
    /// </summary>
    public void Put(string name, string mediaType, string body) => Write(name, mediaType, body, """
        INSERT INTO documents (name, media_type, body, updated_utc) VALUES (@name, @type, @body, @updated)
        ON CONFLICT (name) DO UPDATE SET media_type = excluded.media_type, body = excluded.body, updated_utc = excluded.updated_utc;
        """);

    /// <summary>Inserts only when no document of that name exists (demo seeding never overwrites an operator's edit).</summary>
    public bool PutIfAbsent(string name, string mediaType, string body) => Write(name, mediaType, body, """
        INSERT INTO documents (name, media_type, body, updated_utc) VALUES (@name, @type, @body, @updated)
        ON CONFLICT (name) DO NOTHING;
        """);

    public bool Delete(string name)
    {
        using var connection = _database.Open();
        using var tx = connection.BeginTransaction();
        bool deleted = connection.Execute("DELETE FROM documents WHERE name = @name;", tx, ("@name", name)) == 1;
        // Marked before the commit and in the same transaction, so the deletion and the new
        // generation become visible together or not at all. Deleting an unknown name affects no
        // row, leaves the generation alone and returns false.
        if (deleted) _database.MarkChanged(connection, tx);
        tx.Commit();
        return deleted;
    }

    private bool Write(string name, string mediaType, string body, string sql)
    {
        using var connection = _database.Open();
        using var tx = connection.BeginTransaction();
        // The affected row count tells whether anything was stored: DO NOTHING on an existing name
        // gives 0, so PutIfAbsent returns false and cached answers stay as they are.
        bool written = connection.Execute(sql, tx, ("@name", name), ("@type", mediaType), ("@body", body),
            ("@updated", _time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture))) == 1;
        if (written) _database.MarkChanged(connection, tx);
        tx.Commit();
        return written;
    }
}
