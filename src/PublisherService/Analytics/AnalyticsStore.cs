/*
 * Checks analytics batches, adds them up into daily counts and reads those counts back. Parse
 * turns JSON into a batch without touching the database. AddAsync queues the batch on a shared
 * group-commit writer, which calls Write with several batches in one transaction, and a small
 * array carries the duplicate verdict back to the waiting caller. Read opens its own connection
 * and sums the daily rows. Dispose the store at the end so that its writer is disposed too.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using Mainline.PublisherService.Storage;

namespace Mainline.PublisherService.Analytics;

/// <summary>One analytics event as the game logs it: a name and named text parameters.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<KeyValuePair<string, string>> Parameters);

/// <summary>A batch of events the game sends together, named by the game so a resend counts once.</summary>
public sealed record AnalyticsBatch(string Id, IReadOnlyList<AnalyticsEvent> Events);

/// <summary>Counts of one event (and of each of its parameter values) over the days asked for.</summary>
public sealed record EventCounts(string Event, long Count, IReadOnlyList<(string Parameter, string Value, long Count)> Parameters);

/// <summary>
/// Analytics: batches of events counted per day, event, and parameter value. Written in group
/// commits; a batch whose id was seen before is answered but not counted again.
/// </summary>
public sealed class AnalyticsStore : IAsyncDisposable
{
    public const int MaxEventsPerBatch = 500;
    /// <summary>
    /// Together with the event limit this bounds a batch at 500 × 25 = 12,500 parameter values.
    /// </summary>
    public const int MaxParametersPerEvent = 25;
    public const int MaxNameLength = 40;
    public const int MaxValueLength = 100;
    /// <summary>How long batch ids are remembered for spotting resends.</summary>
    public static readonly TimeSpan BatchMemory = TimeSpan.FromDays(30);

    private readonly PublisherDatabase _database;
    private readonly TimeProvider _time;
    /// <summary>
    /// Guards the creation of the writer and the look at it on disposal.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Stays null until the first AddAsync, so a store used only for reading starts no writer.
    /// </summary>
    private GroupCommit<(AnalyticsBatch Batch, bool[] Duplicate)>? _writer;
    /// <summary>
    /// Starting at the minimum makes the first Write prune straight away.
    /// </summary>
    private DateTimeOffset _lastPrune = DateTimeOffset.MinValue;

    public AnalyticsStore(PublisherDatabase database, TimeProvider time)
    {
        _database = database;
        _time = time;
    }

    /// <summary>Reads and checks a batch body; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static AnalyticsBatch Parse(JsonElement root)
    {
        string id = root.String("batch") ?? throw new FormatException("\"batch\" (an id of 8 to 64 letters, digits and '-') is missing");
        if (id.Length is < 8 or > 64 || !id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-')) throw new FormatException("\"batch\" must be 8 to 64 letters, digits and '-'");
        if (!root.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array) throw new FormatException("\"events\" must be an array");
        // An empty batch is refused as well, so no id is recorded for nothing.
        if (events.GetArrayLength() is 0 or > MaxEventsPerBatch) throw new FormatException($"a batch holds 1 to {MaxEventsPerBatch} events");
        var list = new List<AnalyticsEvent>();
        foreach (var e in events.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) throw new FormatException("each event must be an object");
            string name = CheckName(e.String("name"), "event name");
            var parameters = new List<KeyValuePair<string, string>>();
            // Parameters may be left out, which gives an empty list, but an explicit null is
            // refused because it is not an object.
            if (e.TryGetProperty("parameters", out var ps))
            {
                if (ps.ValueKind != JsonValueKind.Object) throw new FormatException($"the parameters of \"{name}\" must be an object");
                foreach (var p in ps.EnumerateObject())
                {
                    // Tested before adding, so the 25th parameter is accepted and the 26th throws.
                    if (parameters.Count == MaxParametersPerEvent) throw new FormatException($"an event holds at most {MaxParametersPerEvent} parameters");
                    CheckName(p.Name, "parameter name");
                    if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException($"parameter \"{p.Name}\" must be text");
                    string value = p.Value.GetString()!;
                    // Length counts UTF-16 units, so a character outside the basic plane, such as
                    // most emoji, uses two of the 100. Empty text is allowed.
                    if (value.Length > MaxValueLength || value.Any(char.IsControl)) throw new FormatException($"parameter \"{p.Name}\" must be at most {MaxValueLength} characters without control characters");
                    // JSON parsing lets a name repeat and the enumeration yields both. Without
                    // this check one event could add two to the same parameter's counts.
                    if (parameters.Any(x => x.Key == p.Name)) throw new FormatException($"parameter \"{p.Name}\" appears twice");
                    parameters.Add(new(p.Name, value));
                }
            }
            list.Add(new AnalyticsEvent(name, parameters));
        }
        return new AnalyticsBatch(id, list);
    }

    /// <summary>
    /// Returns the name so that callers can check and assign in one step. Unlike batch ids, names
    /// allow '_' and refuse '-'. A missing name arrives as null and gets the same message as a
    /// malformed one.
    /// </summary>
    private static string CheckName(string? name, string what)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            throw new FormatException($"the {what} must be 1 to {MaxNameLength} letters, digits and '_'");
        return name;
    }

    /// <summary>Counts a batch once it is stored; false when the batch was counted before.</summary>
    public async Task<bool> AddAsync(AnalyticsBatch batch, CancellationToken cancellationToken = default)
    {
        // The one-element array is the way back from Write: the queued item holds the same array,
        // and Write sets its element for a repeated id. It must be read only after the await,
        // since before that false merely means undecided.
        var duplicate = new bool[1];
        await Writer().WriteAsync((batch, duplicate), cancellationToken).ConfigureAwait(false);
        return !duplicate[0];
    }

    /// <summary>Counts per event and parameter value over the last <paramref name="days"/> days (UTC), optionally of one event.</summary>
    public IReadOnlyList<EventCounts> Read(int days, string? onlyEvent = null)
    {
        // Today counts as one of the days: 1 reads today alone, and 7 reads today and the six days
        // before it. The yyyy-MM-dd form sorts as text in date order, which the >= comparison in
        // the queries needs.
        string since = _time.GetUtcNow().UtcDateTime.AddDays(-(days - 1)).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // Only this fixed piece of SQL is spliced into the queries; the event name itself travels
        // as a bound parameter.
        string filter = onlyEvent is null ? "" : " AND event = @event";
        using var connection = _database.Open();
        var totals = new List<(string, long)>();
        using (var cmd = connection.Command($"SELECT event, SUM(count) FROM analytics_event_counts WHERE day >= @since{filter} GROUP BY event ORDER BY event;",
                   null, ("@since", since), ("@event", onlyEvent ?? "")))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) totals.Add((r.GetString(0), r.Int64(1)));
        // Gives each event in the totals a list of its own, so an event without parameters ends up
        // with an empty list, not a missing key.
        var byEvent = totals.ToDictionary(t => t.Item1, _ => new List<(string, string, long)>());
        // This is a second, separate query, so it may return an event that the totals lack, for
        // example one first stored in between. TryGetValue skips such rows.
        using (var cmd = connection.Command($"SELECT event, parameter, value, SUM(count) FROM analytics_parameter_counts WHERE day >= @since{filter} GROUP BY event, parameter, value ORDER BY event, parameter, value;",
                   null, ("@since", since), ("@event", onlyEvent ?? "")))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                if (byEvent.TryGetValue(r.GetString(0), out var list)) list.Add((r.GetString(1), r.GetString(2), r.Int64(3)));
        // Walks the totals, not the dictionary, to keep the events in the order the first query
        // sorted them.
        return totals.Select(t => new EventCounts(t.Item1, t.Item2, byEvent[t.Item1])).ToList();
    }

    private GroupCommit<(AnalyticsBatch, bool[])> Writer()
    {
        // The usual call finds the writer here without taking the lock. If it is still null, ??=
        // looks again under the lock, so two first callers end up sharing one writer.
        var w = _writer;
        if (w is not null) return w;
        lock (_gate) return _writer ??= new GroupCommit<(AnalyticsBatch, bool[])>(_database, Write, maxBatch: 200);
    }

    /// <summary>
    /// Runs for one group of batches. Every statement uses the given transaction, so the batch ids
    /// and the counts they led to are stored together or not at all.
    /// </summary>
    private void Write(DbConnection connection, DbTransaction tx, IReadOnlyList<(AnalyticsBatch Batch, bool[] Duplicate)> items)
    {
        // One reading of the clock serves the whole group. Events are therefore counted on the UTC
        // day they are written, not the day they happened in the game.
        var now = _time.GetUtcNow();
        string day = now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // The round-trip format has a fixed width and the offset is always zero, so these texts
        // sort by time. The pruning below compares them as text.
        string at = now.ToString("O", CultureInfo.InvariantCulture);
        // Sums over the whole group first, so each key costs one statement: batches with 3 and 2
        // events of the same name become a single upsert of 5.
        var events = new Dictionary<string, long>(StringComparer.Ordinal);
        var parameters = new Dictionary<(string, string, string), long>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (batch, duplicate) in items)
        {
            // Seen in this commit or before: answered, not counted again.
            if (!seen.Add(batch.Id) || connection.Execute("INSERT INTO analytics_batches (id, received_utc) VALUES (@id, @at) ON CONFLICT (id) DO NOTHING;", tx, ("@id", batch.Id), ("@at", at)) == 0)
            {
                // Skipping the rest keeps the whole batch out of the sums, even if its events
                // differ from those first sent under this id.
                duplicate[0] = true;
                continue;
            }
            foreach (var e in batch.Events)
            {
                events[e.Name] = events.GetValueOrDefault(e.Name) + 1;
                foreach (var (k, v) in e.Parameters) parameters[(e.Name, k, v)] = parameters.GetValueOrDefault((e.Name, k, v)) + 1;
            }
        }
        // Adds to the day's row or creates it: a stored 10 and a new 4 give 14. "excluded" is the
        // row that the insert tried to add.
        foreach (var (name, n) in events)
            connection.Execute("""
                INSERT INTO analytics_event_counts (day, event, count) VALUES (@day, @event, @n)
                ON CONFLICT (day, event) DO UPDATE SET count = analytics_event_counts.count + excluded.count;
                """, tx, ("@day", day), ("@event", name), ("@n", n));
        foreach (var ((name, k, v), n) in parameters)
            connection.Execute("""
                INSERT INTO analytics_parameter_counts (day, event, parameter, value, count) VALUES (@day, @event, @p, @v, @n)
                ON CONFLICT (day, event, parameter, value) DO UPDATE SET count = analytics_parameter_counts.count + excluded.count;
                """, tx, ("@day", day), ("@event", name), ("@p", k), ("@v", v), ("@n", n));
        // Pruning rides along with a write, at most about once an hour, so without new batches old
        // ids stay.
        if (now - _lastPrune > TimeSpan.FromHours(1))
        {
            _lastPrune = now;
            // Once an id is deleted, a resend of that batch counts as new. BatchMemory must
            // therefore outlast the time the game may keep retrying.
            connection.Execute("DELETE FROM analytics_batches WHERE received_utc < @before;", tx, ("@before", (now - BatchMemory).ToString("O", CultureInfo.InvariantCulture)));
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The writer is copied under the lock and disposed outside it, because C# does not allow
        // await inside a lock.
        GroupCommit<(AnalyticsBatch, bool[])>? w;
        lock (_gate) w = _writer;
        if (w is not null) await w.DisposeAsync().ConfigureAwait(false);
    }
}
