/*
 * Stores campaigns and their daily impression counts in the database and keeps a snapshot of the
 * campaigns in memory for the game's requests. Each request polls a change generation and reloads
 * the snapshot if it differs; cached list bodies and banners hang on the snapshot and go away with
 * it. Edits run in one transaction that finds, changes, marks and reads back the campaign, and
 * signal the change after the commit. Impressions are checked against the snapshot, queued to a
 * writer created on first use, and added up per campaign and day.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using Mainline.PublisherService.Storage;

namespace Mainline.PublisherService.Campaigns;

/// <summary>One campaign as the publisher keeps it (the banner bytes are read separately).</summary>
public sealed record Campaign(
    long Id, string Name, string Status, long Priority, string Action,
    string PrimaryButtonText, string PrimaryButtonColor, string PrimaryButtonTextColor,
    long SecondaryButton, long Reward, string ExternalUrl, string ImageUrl, bool HasImage,
    long Version, DateTimeOffset CreatedUtc, DateTimeOffset UpdatedUtc)
{
    public const string Active = "active";
    public const string Retired = "retired";
}

/// <summary>What an add or edit sets; null leaves a field as it is (or at its default when adding).</summary>
public sealed record CampaignChange
{
    public string? Action { get; init; }
    public string? PrimaryButtonText { get; init; }
    public string? PrimaryButtonColor { get; init; }
    public string? PrimaryButtonTextColor { get; init; }
    public string? ExternalUrl { get; init; }
    /// <summary>A banner served from elsewhere (http/https); replaces a stored banner.</summary>
    public string? ImageUrl { get; init; }
    /// <summary>A PNG banner served by this service; replaces a banner address.</summary>
    public byte[]? Image { get; init; }
    public long? Reward { get; init; }
    public long? SecondaryButton { get; init; }
}

/// <summary>Impressions of one campaign: the total and the count of each day (UTC).</summary>
public sealed record ImpressionCounts(long CampaignId, string Name, long Total, IReadOnlyList<(string Day, long Count)> Days);

/// <summary>
/// Campaigns, their banners and impressions. The list the game fetches and the banners are answered
/// from memory, read again when a campaign changes; impressions are written in group commits.
/// </summary>
public sealed class CampaignStore : IAsyncDisposable
{
    /// <summary>
    /// Read() picks these up by position, so a change in the order or number here must be matched
    /// there. The banner appears only as a yes or no at position 12, which keeps its bytes out of
    /// every list and lookup.
    /// </summary>
    private const string Columns = "id, name, status, priority, action, primary_button_text, primary_button_color, primary_button_text_color, secondary_button, reward, external_url, image_url, image IS NOT NULL, version, created_utc, updated_utc";

    private readonly PublisherDatabase _database;
    private readonly DatabaseChanges _changes;
    private readonly TimeProvider _time;
    /// <summary>
    /// Lets one thread reload while the others wait for its result, instead of each running the
    /// query.
    /// </summary>
    private readonly object _reload = new();
    /// <summary>
    /// Volatile because Current() reads it outside the lock and must see a fully built snapshot.
    /// </summary>
    private volatile Snapshot? _snapshot;
    private GroupCommit<long>? _impressions;
    private readonly object _impressionsGate = new();

    public CampaignStore(PublisherDatabase database, DatabaseChanges changes, TimeProvider time)
    {
        _database = database;
        _changes = changes;
        _time = time;
    }

    /// <summary>The campaigns and banners kept in memory, and the generation they were read at.</summary>
    public sealed class Snapshot
    {
        internal Snapshot(long generation, IReadOnlyList<Campaign> active, IReadOnlyDictionary<long, Campaign> all)
        {
            Generation = generation;
            ActiveInOrder = active;
            ById = all;
        }

        public long Generation { get; }
        /// <summary>Active campaigns in the order served: the game shows the last one.</summary>
        public IReadOnlyList<Campaign> ActiveInOrder { get; }
        /// <summary>Every campaign, retired ones included (their impressions still count).</summary>
        public IReadOnlyDictionary<long, Campaign> ById { get; }
        /// <summary>
        /// Keyed by base address. Neither this cache nor the banner cache is ever cleared: a change
        /// brings a new snapshot with empty ones.
        /// </summary>
        internal ConcurrentDictionary<string, byte[]> ListBodies { get; } = new(StringComparer.Ordinal);
        /// <summary>
        /// An empty array stands for a banner that was not found, so the lookup is not repeated.
        /// </summary>
        internal ConcurrentDictionary<long, byte[]> Images { get; } = new();
    }

    public Snapshot Current()
    {
        // The generation is polled before the rows are read. A change landing in between leaves
        // newer rows under an older number, which costs one extra reload; the other order could
        // file old rows under the new number and keep serving them.
        long generation = _changes.Poll();
        var s = _snapshot;
        if (s is not null && s.Generation == generation) return s;
        lock (_reload)
        {
            s = _snapshot;
            // Another thread may have finished the same reload while this one waited for the lock.
            if (s is not null && s.Generation == generation) return s;
            var all = List(includeRetired: true);
            // Ascending priority puts the highest last, with the id breaking ties: priorities 1, 3
            // and 2 are served as 1, 2, 3.
            var active = all.Where(c => c.Status == Campaign.Active).OrderBy(c => c.Priority).ThenBy(c => c.Id).ToList();
            s = new Snapshot(generation, active, all.ToDictionary(c => c.Id));
            _snapshot = s;
            return s;
        }
    }

    /// <summary>The stored banner of an active campaign at <paramref name="version"/>, or null.</summary>
    public byte[]? ServedImage(long id, long version)
    {
        var s = Current();
        // The version has to match exactly, because the answer is cached by clients as unchanging.
        // With the campaign at version 3, a request for version 2 gets null even though a banner
        // is stored.
        if (!s.ById.TryGetValue(id, out var c) || c.Status != Campaign.Active || !c.HasImage || c.Version != version) return null;
        // Parallel first requests may each read the database, but GetOrAdd keeps one array and
        // gives it to all of them.
        return s.Images.GetOrAdd(id, _ => ReadImage(id) ?? Array.Empty<byte>()) is { Length: > 0 } bytes ? bytes : null;
    }

    /// <summary>The list body for a base address, built once per snapshot and address.</summary>
    internal byte[] ListBody(Snapshot s, string baseUrl, Func<Snapshot, string, byte[]> build)
    {
        if (s.ListBodies.TryGetValue(baseUrl, out var body)) return body;
        body = build(s, baseUrl);
        // Host names are checked before this, but ports are free: keep a handful, build the rest.
        if (s.ListBodies.Count < 16) s.ListBodies.TryAdd(baseUrl, body);
        return body;
    }

    /// <summary>
    /// Reads the database directly, not the snapshot, in the same order the game is served.
    /// </summary>
    public IReadOnlyList<Campaign> List(bool includeRetired)
    {
        using var connection = _database.Open();
        using var cmd = connection.Command($"SELECT {Columns} FROM campaigns {(includeRetired ? "" : "WHERE status = @active")} ORDER BY priority, id;",
            null, ("@active", Campaign.Active));
        using var reader = cmd.ExecuteReader();
        var list = new List<Campaign>();
        while (reader.Read()) list.Add(Read(reader));
        return list;
    }

    public Campaign? Find(string name)
    {
        using var connection = _database.Open();
        return Find(connection, null, name);
    }

    /// <summary>
    /// Ignores status and version, unlike ServedImage, so a retired campaign's banner can still be
    /// read. A missing campaign gives null.
    /// </summary>
    public byte[]? ReadImage(long id)
    {
        using var connection = _database.Open();
        using var cmd = connection.Command("SELECT image FROM campaigns WHERE id = @id;", null, ("@id", id));
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? reader.Bytes(0) : null;
    }

    /// <summary>Adds an active campaign, shown from now on (it comes last in the list). Throws <see cref="FormatException"/>.</summary>
    public Campaign Add(string name, CampaignChange change)
    {
        // Name and fields are checked before a connection is opened, so bad input never starts a
        // transaction. Merging with no earlier campaign fills in the defaults and insists on a
        // banner.
        CampaignRules.ValidateName(name);
        var merged = Merge(null, change);
        using var connection = _database.Open();
        using var tx = connection.BeginTransaction();
        // The lookup covers retired campaigns too, so their names count as taken.
        if (Find(connection, tx, name) is not null)
            throw new FormatException($"a campaign called \"{name}\" exists already (names are never reused: the game caches banners by name)");
        string now = Now();
        // With a highest priority of 5 the new campaign gets 6; in an empty table COALESCE turns
        // the null into 0 and it gets 1. Retired campaigns take part in the maximum.
        long priority = connection.Scalar<long>("SELECT COALESCE(MAX(priority), 0) + 1 FROM campaigns;", tx);
        connection.Execute("""
            INSERT INTO campaigns (name, status, priority, action, primary_button_text, primary_button_color, primary_button_text_color,
                                   secondary_button, reward, external_url, image_url, image, version, created_utc, updated_utc)
            VALUES (@name, @status, @priority, @action, @text, @color, @textColor, @secondary, @reward, @external, @imageUrl, @image, 1, @now, @now);
            """, tx, ("@name", name), ("@status", Campaign.Active), ("@priority", priority), ("@action", merged.Action),
            ("@text", merged.PrimaryButtonText), ("@color", merged.PrimaryButtonColor), ("@textColor", merged.PrimaryButtonTextColor),
            ("@secondary", merged.SecondaryButton), ("@reward", merged.Reward), ("@external", merged.ExternalUrl),
            ("@imageUrl", merged.ImageUrl), ("@image", merged.Image), ("@now", now));
        // Marked inside the transaction, so the change mark and the new row are committed or
        // rolled back together.
        _database.MarkChanged(connection, tx);
        // Read back on the same transaction, which sees the uncommitted row and supplies the id
        // the database assigned.
        var added = Find(connection, tx, name)!;
        tx.Commit();
        // Signalled only after the commit, so that a reload it prompts can find the new rows.
        _changes.MarkChanged();
        return added;
    }

    /// <summary>Changes a campaign; its version goes up, so players' devices fetch the banner again.</summary>
    public Campaign Edit(string name, CampaignChange change) => Update(name, (connection, tx, c) =>
    {
        // Merging happens inside the transaction on the row just read, so fields left null in the
        // change take their current values. A FormatException here leaves Update before the
        // commit.
        var merged = Merge(c, change);
        // The CASE keeps a stored banner in place without loading its bytes. When a banner address
        // replaces it, keepImage is 0 and the image is null, which clears the column.
        connection.Execute("""
            UPDATE campaigns SET action = @action, primary_button_text = @text, primary_button_color = @color,
                primary_button_text_color = @textColor, secondary_button = @secondary, reward = @reward, external_url = @external,
                image_url = @imageUrl, image = CASE WHEN @keepImage = 1 THEN image ELSE @image END,
                version = version + 1, updated_utc = @now
            WHERE id = @id;
            """, tx, ("@action", merged.Action), ("@text", merged.PrimaryButtonText), ("@color", merged.PrimaryButtonColor),
            ("@textColor", merged.PrimaryButtonTextColor), ("@secondary", merged.SecondaryButton), ("@reward", merged.Reward),
            ("@external", merged.ExternalUrl), ("@imageUrl", merged.ImageUrl), ("@keepImage", merged.KeepStoredImage ? 1 : 0),
            ("@image", merged.Image), ("@now", Now()), ("@id", c.Id));
    });

    /// <summary>Stops showing a campaign; it stays stored with its counts, and its name stays taken.</summary>
    public Campaign Retire(string name) => SetStatus(name, Campaign.Retired);

    /// <summary>Shows a retired campaign again.</summary>
    public Campaign Restore(string name) => SetStatus(name, Campaign.Active);

    /// <summary>Makes a campaign the one players see (the last of the list).</summary>
    public Campaign Feature(string name) => Update(name, (connection, tx, c) =>
        connection.Execute("UPDATE campaigns SET priority = (SELECT COALESCE(MAX(priority), 0) + 1 FROM campaigns), updated_utc = @now WHERE id = @id;",
            tx, ("@now", Now()), ("@id", c.Id)));

    /// <summary>Counts one showing of a campaign once it is stored; false when there is no such campaign.</summary>
    public async Task<bool> CountImpressionAsync(long id, CancellationToken cancellationToken = default)
    {
        // Unknown ids are turned away from memory and never reach the write queue. The lookup
        // includes retired campaigns, so a late showing of one is still counted.
        if (!Current().ById.ContainsKey(id)) return false;
        await Impressions().WriteAsync(id, cancellationToken).ConfigureAwait(false);
        return true;
    }

    public IReadOnlyList<ImpressionCounts> ReadImpressions(string? name = null)
    {
        using var connection = _database.Open();
        // The left join keeps campaigns without impressions, as one row whose day is null.
        // Ordering by campaign id puts each campaign's rows side by side, which the single pass
        // below depends on.
        using var cmd = connection.Command($"""
            SELECT c.id, c.name, i.day, i.count FROM campaigns c LEFT JOIN campaign_impressions i ON i.campaign_id = c.id
            {(name is null ? "" : "WHERE c.name = @name")} ORDER BY c.id, i.day;
            """, null, ("@name", name ?? ""));
        using var reader = cmd.ExecuteReader();
        var result = new List<ImpressionCounts>();
        // Means that no campaign has been read yet, so the first Flush adds nothing.
        long currentId = -1;
        string currentName = "";
        var days = new List<(string, long)>();
        void Flush()
        {
            // The days are copied because the same list is cleared and filled again for the next
            // campaign. Rows of 2 and 3 showings for one campaign become a total of 5 with two
            // days.
            if (currentId >= 0) result.Add(new ImpressionCounts(currentId, currentName, days.Sum(d => d.Item2), days.ToList()));
            days.Clear();
        }
        while (reader.Read())
        {
            long id = reader.Int64(0);
            if (id != currentId)
            {
                Flush();
                currentId = id;
                currentName = reader.GetString(1);
            }
            // The null day of a campaign without impressions is skipped, so it is reported with a
            // total of 0 and no days.
            if (!reader.IsDBNull(2)) days.Add((reader.GetString(2), reader.Int64(3)));
        }
        // The loop flushes only when the id changes, so the last campaign is still pending here.
        // With no rows at all the result stays empty.
        Flush();
        return result;
    }

    /// <summary>Writes what is queued and stops the impression writer.</summary>
    public async ValueTask DisposeAsync()
    {
        GroupCommit<long>? writer;
        // The writer is picked up under the lock but disposed outside it, since C# does not allow
        // await inside a lock. It is null when no impression was ever counted.
        lock (_impressionsGate) writer = _impressions;
        if (writer is not null) await writer.DisposeAsync().ConfigureAwait(false);
    }

    private GroupCommit<long> Impressions()
    {
        // The common case skips the lock. The second check, in the ??= below, makes sure that two
        // first callers end up with the same writer.
        var w = _impressions;
        if (w is not null) return w;
        lock (_impressionsGate)
            return _impressions ??= new GroupCommit<long>(_database, WriteImpressions);
    }

    private void WriteImpressions(DbConnection connection, DbTransaction tx, IReadOnlyList<long> ids)
    {
        // One day is taken for the whole batch, at the time of writing. A showing queued just
        // before midnight UTC and written just after it counts for the new day.
        string day = _time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // Repeated ids collapse into one statement each: a batch of 7, 7, 9 adds 2 to campaign 7
        // and 1 to campaign 9.
        foreach (var group in ids.GroupBy(i => i))
        {
            // On a conflict, excluded.count is this batch's number and is added to the stored one,
            // so the day's first batch inserts a row and later ones raise it.
            connection.Execute("""
                INSERT INTO campaign_impressions (campaign_id, day, count) VALUES (@id, @day, @n)
                ON CONFLICT (campaign_id, day) DO UPDATE SET count = campaign_impressions.count + excluded.count;
                """, tx, ("@id", group.Key), ("@day", day), ("@n", (long)group.Count()));
        }
    }

    /// <summary>
    /// Leaves the version alone, so a restored campaign keeps the banner address it had before.
    /// </summary>
    private Campaign SetStatus(string name, string status) => Update(name, (connection, tx, c) =>
        connection.Execute("UPDATE campaigns SET status = @status, updated_utc = @now WHERE id = @id;", tx, ("@status", status), ("@now", Now()), ("@id", c.Id)));

    /// <summary>
    /// The shared frame for every change to an existing campaign. If the callback throws, Commit is
    /// not reached and disposing the transaction rolls everything back, including the change mark.
    /// </summary>
    private Campaign Update(string name, Action<DbConnection, DbTransaction, Campaign> change)
    {
        using var connection = _database.Open();
        using var tx = connection.BeginTransaction();
        var c = Find(connection, tx, name) ?? throw new FormatException($"there is no campaign called \"{name}\"");
        change(connection, tx, c);
        _database.MarkChanged(connection, tx);
        var updated = Find(connection, tx, name)!;
        tx.Commit();
        _changes.MarkChanged();
        return updated;
    }

    /// <summary>
    /// Callers inside a transaction must pass it, so that the lookup belongs to their work and sees
    /// their own uncommitted changes. Finds retired campaigns as well.
    /// </summary>
    private static Campaign? Find(DbConnection connection, DbTransaction? tx, string name)
    {
        using var cmd = connection.Command($"SELECT {Columns} FROM campaigns WHERE name = @name;", tx, ("@name", name));
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }

    /// <summary>
    /// Positions follow Columns. Convert.ToBoolean accepts the banner flag as either a boolean or a
    /// 0/1 integer, whichever the database returns, and a stored time without an offset is taken as
    /// UTC.
    /// </summary>
    private static Campaign Read(DbDataReader r) => new(
        r.Int64(0), r.GetString(1), r.GetString(2), r.Int64(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7),
        r.Int64(8), r.Int64(9), r.GetString(10), r.GetString(11), Convert.ToBoolean(r.GetValue(12), CultureInfo.InvariantCulture), r.Int64(13),
        DateTimeOffset.Parse(r.GetString(14), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal),
        DateTimeOffset.Parse(r.GetString(15), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal));

    /// <summary>
    /// The round-trip format writes the offset and full precision, so Read() gets back the same
    /// instant.
    /// </summary>
    private string Now() => _time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// At most one of Image and KeepStoredImage is set. With neither, the stored banner is dropped
    /// and ImageUrl is the only source.
    /// </summary>
    private sealed record Merged(string Action, string PrimaryButtonText, string PrimaryButtonColor, string PrimaryButtonTextColor,
        long SecondaryButton, long Reward, string ExternalUrl, string ImageUrl, byte[]? Image, bool KeepStoredImage);

    /// <summary>The campaign as it will be after <paramref name="change"/>, checked whole.</summary>
    private static Merged Merge(Campaign? before, CampaignChange change)
    {
        // Each field comes from the change first, then the earlier campaign, then a default. Only
        // null falls through: an empty button text or colour clears the stored one.
        if (change.Image is not null && change.ImageUrl is not null) throw new FormatException("give a banner file or a banner address, not both");
        string action = CampaignRules.ValidateAction(change.Action ?? before?.Action ?? CampaignRules.ActionReward);
        string text = CampaignRules.ValidateButtonText(change.PrimaryButtonText ?? before?.PrimaryButtonText ?? "");
        string color = CampaignRules.ValidateColor(change.PrimaryButtonColor ?? before?.PrimaryButtonColor ?? "", "the button colour");
        string textColor = CampaignRules.ValidateColor(change.PrimaryButtonTextColor ?? before?.PrimaryButtonTextColor ?? "", "the button text colour");
        string external = CampaignRules.ValidateUrl(change.ExternalUrl ?? before?.ExternalUrl ?? "", "the external address", optional: true);
        // Checked on the merged values, so switching to this action works if an address is already
        // stored, and clearing the address while the action stays is refused.
        if (action == CampaignRules.ActionExternalUrl && external.Length == 0)
            throw new FormatException($"the \"{CampaignRules.ActionExternalUrl}\" action needs an external address (--url)");
        long reward = change.Reward ?? before?.Reward ?? 0;
        if (reward is < 0 or > 1_000_000_000) throw new FormatException("the reward must be from 0 to 1000000000");
        long secondary = change.SecondaryButton ?? before?.SecondaryButton ?? 0;
        if (secondary is < 0 or > 1) throw new FormatException("the secondary button is 0 or 1");

        string imageUrl;
        byte[]? image = null;
        bool keep = false;
        if (change.Image is not null)
        {
            image = CampaignRules.ValidateImage(change.Image);
            // Emptying the address leaves the uploaded banner as the only source; the next branch
            // does the reverse by leaving both image and keep unset.
            imageUrl = "";
        }
        else if (change.ImageUrl is not null)
        {
            imageUrl = CampaignRules.ValidateUrl(change.ImageUrl, "the banner address", optional: false);
        }
        else
        {
            imageUrl = before?.ImageUrl ?? "";
            // With no banner in the change, the earlier source carries over, whether stored bytes
            // or an address. A new campaign has neither, so it fails the check below.
            keep = before?.HasImage == true;
            if (!keep && imageUrl.Length == 0) throw new FormatException("a campaign needs a banner: a PNG file (--image) or an address (--image-url)");
        }
        return new Merged(action, text, color, textColor, secondary, reward, external, imageUrl, image, keep);
    }
}
